using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// The driving controls: on-screen buttons and steering wheel together with the keyboard and the gamepad, merged into one set
/// of inputs that the player's <see cref="VehicleController"/> reads. Keys and pad inputs come through <see cref="DriveInput"/>
/// with the player's bindings and tuning (defaults: W/Up gas, S/Down brake and reverse, A/D or Left/Right steer, Space
/// handbrake, Left Shift nitro, C camera, H horn, R reset; right trigger gas, left trigger brake, left stick steer, A
/// handbrake, B nitro, Y camera, X horn, Back reset, Start pause). Tilt steering (when chosen) reads the device tilt when the
/// back end reports one, and otherwise the mouse's horizontal offset from the screen centre.
/// </summary>
public sealed class MobileDriveButtons : Behaviour
{
    sealed class Slot { public MobileDriveButtons value; }
    /// <summary>The driving controls of the running game (one per runtime).</summary>
    public static MobileDriveButtons Current
    {
        get => GameRuntime.Current.TryService<Slot>()?.value;
        private set => GameRuntime.Current.Service(() => new Slot()).value = value;
    }

    public DriveButton gasButton, brakeButton, leftButton, rightButton, handbrakeButton, NOSButton;
    public SteeringWheel steeringWheel;
    public GameObject gearButton;

    /// <summary>Once the level is over the controls report full handbrake whatever is pressed.</summary>
    public bool isHandBreakByGameOver;

    public float gasInput { get; private set; }
    public float brakeInput { get; private set; }
    public float steerInput { get; private set; }
    public float handbrakeInput { get; private set; }
    public float nitroInput { get; private set; }
    public bool cameraPressed { get; private set; }
    public bool hornPressed { get; private set; }
    public bool pausePressed { get; private set; }
    public bool resetPressed { get; private set; }
    /// <summary>Multiplies the truck's own steering rate: the key steering sensitivity while keys steer, else 1.</summary>
    public float steerRateFactor { get; private set; } = 1f;

    /// <summary>Raised when the horn key is pressed (the spawner's horn listens).</summary>
    public event Action Horn;

    public override void Awake() => Current = this;
    public override void OnEnable() { Current = this; UISystem.Current.NavigationEnabled = false; }
    public override void OnDisable()
    {
        gasInput = brakeInput = steerInput = nitroInput = 0;
        steerRateFactor = 1f;
        handbrakeInput = isHandBreakByGameOver ? 1f : 0f;
        UISystem.Current.NavigationEnabled = true;
    }
    public override void OnDestroy() { if (Current == this) Current = null; }

    public override void Update()
    {
        var s = VehicleSettings.Instance;
        var pad = DriveInput.Read(GameRuntime.Current.Input, DriveInput.Settings);

        float uiSteer;
        if (s.useAccelerometerForSteering)
        {
            var acc = Input.acceleration;
            if (MathF.Abs(acc.X) > 1e-3f) uiSteer = acc.X * s.gyroSensitivity;
            else uiSteer = Screen.width > 0 ? (Input.mousePosition.X - Screen.width / 2f) / (Screen.width / 4f) : 0f;
        }
        else if (s.useSteeringWheelForSteering && steeringWheel != null && steeringWheel.isActiveAndEnabled) uiSteer = steeringWheel.input;
        else uiSteer = Val(rightButton) - Val(leftButton);

        gasInput = Clamp01(MathF.Max(pad.gas, Val(gasButton)));
        brakeInput = Clamp01(MathF.Max(pad.brake, Val(brakeButton)));
        steerInput = Math.Clamp(pad.steer + uiSteer, -1f, 1f);
        // Keys turn the wheel at the player's chosen share of the truck's rate; a stick or the screen sets it directly.
        steerRateFactor = pad.steerByKeys && MathF.Abs(uiSteer) < 1e-3f ? DriveInput.Settings.keySteering : 1f;
        handbrakeInput = isHandBreakByGameOver ? 1f : pad.handbrake > 0 || Val(handbrakeButton) > 0 ? 1f : 0f;
        nitroInput = pad.nitro > 0 || Val(NOSButton) > 0 ? 1f : 0f;
        cameraPressed = pad.camera;
        hornPressed = pad.horn;
        resetPressed = pad.reset;
        pausePressed = pad.pause;
        if (hornPressed) Horn?.Invoke();
        UpdateOnScreenShown(pad);
    }

    // ---- showing the on-screen controls only to a player who uses them

    /// <summary>Seconds the on-screen controls take to fade out or in.</summary>
    public const float FadeSeconds = 0.25f;
    /// <summary>The on-screen controls are meant to be seen: true until the player drives with keys or a pad, and again after a touch or click.</summary>
    public bool onScreenShown { get; private set; } = true;
    CanvasGroup group;

    void UpdateOnScreenShown(in DriveInputFrame pad)
    {
        bool keysOrPad = pad.gas > 0 || pad.brake > 0 || pad.steer != 0 || pad.handbrake > 0 || pad.nitro > 0;
        if (Input.GetMouseButtonDown(0)) onScreenShown = true;
        else if (keysOrPad) onScreenShown = false;
        group ??= GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        float target = onScreenShown ? 1f : 0f;
        group.alpha = Mathf.MoveTowards(group.alpha, target, Time.unscaledDeltaTime / FadeSeconds);
    }

    static float Val(DriveButton b) => b != null && b.isActiveAndEnabled ? b.Value : 0f;
    static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);

    /// <summary>Hides the gas, left, right and brake buttons, the steering wheel, the handbrake and nitro buttons and the gear button.</summary>
    public void disableControlles()
    {
        Hide(gasButton); Hide(leftButton); Hide(rightButton); Hide(brakeButton);
        if (steeringWheel != null) steeringWheel.gameObject.SetActive(false);
        Hide(handbrakeButton); Hide(NOSButton);
        if (gearButton != null) gearButton.SetActive(false);
    }

    /// <summary>
    /// Shows the gas, left, right and brake buttons and the steering wheel, and hides the nitro button; the handbrake and
    /// gear buttons stay as they are. Then the chosen scheme's controls are put right (see <see cref="ApplySteeringScheme"/>).
    /// </summary>
    public void enableControlles()
    {
        Show(gasButton); Show(leftButton); Show(rightButton); Show(brakeButton);
        if (steeringWheel != null) steeringWheel.gameObject.SetActive(true);
        Hide(NOSButton);
        // Showing the wheel and the arrows together puts two steering controls on top of each other (the wheel takes
        // the arrows' presses): keep only the chosen scheme's. The scheme also brings the handbrake and nitro buttons,
        // without which a player on the screen alone could use neither.
        ApplySteeringScheme();
    }

    static void Hide(DriveButton b) { if (b != null) b.gameObject.SetActive(false); }
    static void Show(DriveButton b) { if (b != null) b.gameObject.SetActive(true); }

    /// <summary>
    /// Shows the controls that fit the chosen steering scheme (buttons or wheel; tilt needs neither) and, while the pedals
    /// are on screen, the handbrake and nitro buttons, which every on-screen scheme has.
    /// </summary>
    public void ApplySteeringScheme()
    {
        var s = VehicleSettings.Instance;
        bool wheel = s.useSteeringWheelForSteering, tilt = s.useAccelerometerForSteering;
        if (steeringWheel != null) steeringWheel.gameObject.SetActive(wheel && !tilt);
        if (leftButton != null) leftButton.gameObject.SetActive(!wheel && !tilt);
        if (rightButton != null) rightButton.gameObject.SetActive(!wheel && !tilt);
        bool driving = gasButton != null && gasButton.gameObject.activeSelf;
        if (handbrakeButton != null) handbrakeButton.gameObject.SetActive(driving);
        if (NOSButton != null) NOSButton.gameObject.SetActive(driving);
    }
}
