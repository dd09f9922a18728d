using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// The driving controls: on-screen buttons and steering wheel together with the keyboard and the gamepad, merged into one set
/// of inputs that the player's <see cref="VehicleController"/> reads. Keyboard: W/Up gas, S/Down brake and reverse, A/D or
/// Left/Right steer, Space handbrake, Left Shift nitro, C camera, H horn. Gamepad: right trigger gas, left trigger brake, left
/// stick steer, A handbrake, B nitro, Y camera, Start pause. Tilt steering (when chosen) reads the device tilt when the back end
/// reports one, and otherwise the mouse's horizontal offset from the screen centre.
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

    /// <summary>Raised when the horn key is pressed (the spawner's horn listens).</summary>
    public event Action Horn;

    public override void Awake() => Current = this;
    public override void OnEnable() { Current = this; UISystem.Current.NavigationEnabled = false; }
    public override void OnDisable()
    {
        gasInput = brakeInput = steerInput = nitroInput = 0;
        handbrakeInput = isHandBreakByGameOver ? 1f : 0f;
        UISystem.Current.NavigationEnabled = true;
    }
    public override void OnDestroy() { if (Current == this) Current = null; }

    public override void Update()
    {
        var s = VehicleSettings.Instance;
        float keyGas = Input.GetKey(KeyCode.W) || Input.GetKey(KeyCode.UpArrow) ? 1f : 0f;
        float keyBrake = Input.GetKey(KeyCode.S) || Input.GetKey(KeyCode.DownArrow) ? 1f : 0f;
        float keySteer = (Input.GetKey(KeyCode.D) || Input.GetKey(KeyCode.RightArrow) ? 1f : 0f) - (Input.GetKey(KeyCode.A) || Input.GetKey(KeyCode.LeftArrow) ? 1f : 0f);

        float uiSteer;
        if (s.useAccelerometerForSteering)
        {
            var acc = Input.acceleration;
            if (MathF.Abs(acc.X) > 1e-3f) uiSteer = acc.X * s.gyroSensitivity;
            else uiSteer = Screen.width > 0 ? (Input.mousePosition.X - Screen.width / 2f) / (Screen.width / 4f) : 0f;
        }
        else if (s.useSteeringWheelForSteering && steeringWheel != null && steeringWheel.isActiveAndEnabled) uiSteer = steeringWheel.input;
        else uiSteer = Val(rightButton) - Val(leftButton);

        float pad = MathF.Abs(Input.leftStickX) > 0.12f ? Input.leftStickX : 0f;
        gasInput = Clamp01(MathF.Max(MathF.Max(keyGas, Val(gasButton)), Input.rightTrigger));
        brakeInput = Clamp01(MathF.Max(MathF.Max(keyBrake, Val(brakeButton)), Input.leftTrigger));
        steerInput = Math.Clamp(keySteer + uiSteer + pad, -1f, 1f);
        handbrakeInput = isHandBreakByGameOver ? 1f
            : (Input.GetKey(KeyCode.Space) || Input.GetGamepadButton(GamepadButton.A) || Val(handbrakeButton) > 0) ? 1f : 0f;
        nitroInput = Input.GetKey(KeyCode.LeftShift) || Input.GetGamepadButton(GamepadButton.B) || Val(NOSButton) > 0 ? 1f : 0f;
        cameraPressed = Input.GetKeyDown(KeyCode.C) || Input.GetGamepadButtonDown(GamepadButton.Y);
        hornPressed = Input.GetKeyDown(KeyCode.H);
        pausePressed = Input.GetGamepadButtonDown(GamepadButton.Start);
        if (hornPressed) Horn?.Invoke();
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

    /// <summary>Shows the gas, left, right and brake buttons and the steering wheel, and hides the nitro button; the handbrake and gear buttons stay as they are.</summary>
    public void enableControlles()
    {
        Show(gasButton); Show(leftButton); Show(rightButton); Show(brakeButton);
        if (steeringWheel != null) steeringWheel.gameObject.SetActive(true);
        Hide(NOSButton);
        // Showing the wheel and the arrows together puts two steering controls on top of each other (the wheel takes
        // the arrows' presses): keep only the chosen scheme's.
        ApplySteeringScheme();
    }

    static void Hide(DriveButton b) { if (b != null) b.gameObject.SetActive(false); }
    static void Show(DriveButton b) { if (b != null) b.gameObject.SetActive(true); }

    /// <summary>Shows the controls that fit the chosen steering scheme (buttons or wheel; tilt needs neither).</summary>
    public void ApplySteeringScheme()
    {
        var s = VehicleSettings.Instance;
        bool wheel = s.useSteeringWheelForSteering, tilt = s.useAccelerometerForSteering;
        if (steeringWheel != null) steeringWheel.gameObject.SetActive(wheel && !tilt);
        if (leftButton != null) leftButton.gameObject.SetActive(!wheel && !tilt);
        if (rightButton != null) rightButton.gameObject.SetActive(!wheel && !tilt);
    }
}
