using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

public enum WheelDrive { FWD, RWD, AWD }

/// <summary>
/// Drives a truck: engine with a torque curve, automatic gearbox with reverse, brakes, handbrake, nitro, speed-sensitive
/// steering, anti-roll bars and air drag, acting on the truck's wheel colliders every physics step. The player's inputs come
/// from <see cref="MobileDriveButtons"/> (buttons, keyboard, gamepad) while <see cref="canControl"/> is set; an AI driver
/// writes them itself (<see cref="externalController"/>). The game adds its own rules through the partial hooks below.
/// </summary>
public partial class VehicleController : Behaviour
{
    public bool canControl = true;
    /// <summary>Inputs are written by another component (an AI driver) instead of the driving controls.</summary>
    public bool externalController;

    [NonSerialized] public Rigidbody rigid;
    public WheelCollider FrontLeftWheelCollider, FrontRightWheelCollider, RearLeftWheelCollider, RearRightWheelCollider;
    /// <summary>Further wheels (a six-wheeler's second rear axle).</summary>
    public WheelCollider[] ExtraRearWheelColliders = Array.Empty<WheelCollider>();
    /// <summary>Visual wheels, in the order of <see cref="AllWheelColliders"/>.</summary>
    public Transform[] wheelModels = Array.Empty<Transform>();

    public WheelDrive wheelTypeChoise = WheelDrive.AWD;

    // Engine and gearbox.
    public float maxEngineTorque = 600f;
    public float minEngineRPM = 800f, maxEngineRPM = 5500f, peakTorqueRPM = 3000f;
    public float[] gearRatios = { 3.8f, 2.2f, 1.5f, 1.1f, 0.85f };
    public float reverseGearRatio = 3.5f, finalDriveRatio = 3.9f, drivetrainEfficiency = 0.9f;
    public float gearShiftUpRPM = 0.85f, gearShiftDownRPM = 0.4f; // fractions of maxEngineRPM
    public float gearShiftingDelay = 0.25f;
    public float maxspeed = 150f;        // km/h
    public float brakeTorque = 3000f, handbrakeTorque = 4000f;
    public float maxSteerAngle = 35f, highspeedsteerAngle = 12f, highspeedsteerAngleAtspeed = 100f;
    public float steeringSpeed = 2.5f;   // full lock per second
    public float antiRollFrontHorizontal = 10000f, antiRollRear = 10000f;
    public float dragCoefficient = 0.5f, frontalArea = 3f;
    public float nitroMultiplier = 1.5f;
    public float NoS = 100f;             // nitro left, 0..100
    public float NoSConsumption = 25f, NoSRegenerateTime = 10f;

    // Inputs (0..1, steer -1..1).
    public float gasInput, brakeInput, steerInput, handbrakeInput, boostInput;
    /// <summary>The player's key steering sensitivity, multiplied into <see cref="steeringSpeed"/> (1 for sticks, screens and AI).</summary>
    public float steerRateFactor = 1f;

    // State.
    public float speed;          // km/h, along the truck's forward axis (negative backwards)
    public float engineRPM;
    public int currentGear;      // 0-based forward gear
    public int direction = 1;    // 1 forward, -1 reverse
    public bool changingGear;
    public bool isGrounded { get; private set; }
    public float currentSteerAngle { get; private set; }

    // Loss-rule fields the game's rules use.
    public float inAirTime;
    public float AirTimeToGameOver = 3.0f;

    float shiftTimer;
    float steerSmoothed;

    public WheelCollider[] AllWheelColliders
    {
        get
        {
            var list = new List<WheelCollider>(4 + ExtraRearWheelColliders.Length);
            foreach (var w in new[] { FrontLeftWheelCollider, FrontRightWheelCollider, RearLeftWheelCollider, RearRightWheelCollider }) if (w != null) list.Add(w);
            foreach (var w in ExtraRearWheelColliders) if (w != null) list.Add(w);
            return list.ToArray();
        }
    }

    // The wheel list of every step, rebuilt only when the wheel fields change (no allocation per step).
    WheelCollider[] wheelCache;
    WheelCollider cachedFL, cachedFR, cachedRL, cachedRR; WheelCollider[] cachedExtra;

    WheelCollider[] Wheels()
    {
        bool stale = wheelCache == null || !ReferenceEquals(cachedFL, FrontLeftWheelCollider) || !ReferenceEquals(cachedFR, FrontRightWheelCollider)
            || !ReferenceEquals(cachedRL, RearLeftWheelCollider) || !ReferenceEquals(cachedRR, RearRightWheelCollider) || !ReferenceEquals(cachedExtra, ExtraRearWheelColliders);
        if (!stale) foreach (var w in wheelCache) if (!w) { stale = true; break; }
        if (stale)
        {
            wheelCache = AllWheelColliders;
            cachedFL = FrontLeftWheelCollider; cachedFR = FrontRightWheelCollider; cachedRL = RearLeftWheelCollider; cachedRR = RearRightWheelCollider;
            cachedExtra = ExtraRearWheelColliders;
        }
        return wheelCache;
    }

    /// <summary>Whether any of the four main wheels touches the ground.</summary>
    public bool AnyWheelGrounded =>
        (FrontLeftWheelCollider?.isGrounded ?? false) || (FrontRightWheelCollider?.isGrounded ?? false) ||
        (RearLeftWheelCollider?.isGrounded ?? false) || (RearRightWheelCollider?.isGrounded ?? false);

    // Hooks the game's own rules implement (airborne and water loss).
    partial void AfterDrivingStep();
    partial void TriggerEntered(Collider other);

    public override void Awake()
    {
        rigid = GetComponent<Rigidbody>();
    }

    public override void Start()
    {
        rigid ??= GetComponent<Rigidbody>();
        if (rigid != null) { rigid.neverSleep = true; rigid.drag = 0f; rigid.angularDrag = 0.25f; }
    }

    /// <summary>Torque-curve factor at an engine speed: rises from idle to the peak, falls off towards the limiter.</summary>
    public float TorqueCurve(float rpm)
    {
        if (rpm <= peakTorqueRPM)
        {
            float t = Math.Clamp((rpm - minEngineRPM) / MathF.Max(1f, peakTorqueRPM - minEngineRPM), 0f, 1f);
            return 0.7f + 0.3f * MathF.Sin(t * MathF.PI / 2);
        }
        float u = Math.Clamp((rpm - peakTorqueRPM) / MathF.Max(1f, maxEngineRPM - peakTorqueRPM), 0f, 1f);
        return 1f - 0.35f * u * u;
    }

    void ReadInputs()
    {
        if (externalController) return;
        var controls = MobileDriveButtons.Current;
        steerRateFactor = 1f;
        if (!canControl)
        {
            gasInput = 0; brakeInput = 0; steerInput = 0; boostInput = 0;
            handbrakeInput = 1f; // an idle truck stays where it was left
            if (controls != null && controls.isHandBreakByGameOver) handbrakeInput = 1f;
            return;
        }
        if (controls != null && controls.isActiveAndEnabled)
        {
            gasInput = controls.gasInput; brakeInput = controls.brakeInput; steerInput = controls.steerInput;
            handbrakeInput = controls.handbrakeInput; boostInput = controls.nitroInput;
            steerRateFactor = controls.steerRateFactor;
        }
        else if (controls != null)
        {
            // The scene holds its controls back (the start countdown, a free drive before its start button, a level's
            // end): the truck waits on its handbrake rather than taking the keyboard or rolling away down the slope.
            gasInput = brakeInput = steerInput = boostInput = 0; handbrakeInput = 1f;
        }
        else
        {
            // No on-screen controls in the scene: read the keyboard and gamepad through the player's bindings.
            var f = DriveInput.Read(GameRuntime.Current.Input, DriveInput.Settings);
            gasInput = f.gas; brakeInput = f.brake; steerInput = f.steer; handbrakeInput = f.handbrake; boostInput = f.nitro;
            if (f.steerByKeys) steerRateFactor = DriveInput.Settings.keySteering;
        }
    }

    public override void FixedUpdate()
    {
        rigid ??= GetComponent<Rigidbody>();
        if (rigid == null) return;
        float dt = Time.fixedDeltaTime;
        ReadInputs();
        gasInput = Math.Clamp(gasInput, 0f, 1f); brakeInput = Math.Clamp(brakeInput, 0f, 1f);
        steerInput = Math.Clamp(steerInput, -1f, 1f); handbrakeInput = Math.Clamp(handbrakeInput, 0f, 1f);

        var fwd = transform.forward;
        var vel = rigid.velocity;
        float v = Vector3.Dot(vel, fwd);
        speed = v * 3.6f;
        var wheels = Wheels();
        isGrounded = false;
        foreach (var w in wheels) if (w.isGrounded) { isGrounded = true; break; }

        // Direction: braking from (almost) standstill selects reverse; gas selects forward again.
        if (direction == 1 && brakeInput > 0.1f && gasInput < 0.1f && speed < 1.5f) direction = -1;
        else if (direction == -1 && gasInput > 0.1f && speed > -1.5f) direction = 1;
        float throttle = direction == 1 ? gasInput : brakeInput;
        float braking = direction == 1 ? brakeInput : gasInput;

        // Engine speed follows the driven wheels through the gearbox.
        float ratio = (direction == 1 ? gearRatios[Math.Clamp(currentGear, 0, gearRatios.Length - 1)] : reverseGearRatio) * finalDriveRatio;
        float wheelRpm = 0; int driven = 0;
        foreach (var w in wheels) if (IsDriven(w)) { wheelRpm += MathF.Abs(w.rpm); driven++; }
        wheelRpm = driven > 0 ? wheelRpm / driven : 0;
        float targetRpm = Math.Clamp(wheelRpm * ratio, minEngineRPM, maxEngineRPM * 1.05f);
        engineRPM = Mathf.Lerp(engineRPM < minEngineRPM ? minEngineRPM : engineRPM, MathF.Max(targetRpm, minEngineRPM + throttle * (isGrounded ? 0 : 2000)), dt * 10f);

        // Automatic gearbox.
        if (shiftTimer > 0) { shiftTimer -= dt; changingGear = shiftTimer > 0; }
        if (direction == 1 && !changingGear)
        {
            if (engineRPM > maxEngineRPM * gearShiftUpRPM && currentGear < gearRatios.Length - 1 && isGrounded && throttle > 0.1f) Shift(currentGear + 1);
            else if (currentGear > 0 && targetRpm < maxEngineRPM * gearShiftDownRPM * gearRatios[currentGear] / gearRatios[currentGear - 1]) Shift(currentGear - 1);
        }
        if (direction == -1) currentGear = 0;

        // Drive torque at the driven wheels.
        float boost = boostInput > 0.1f && NoS > 1f ? nitroMultiplier : 1f;
        if (boost > 1f) NoS = MathF.Max(0f, NoS - NoSConsumption * dt); else NoS = MathF.Min(100f, NoS + 100f / NoSRegenerateTime * dt);
        float engineTorque = maxEngineTorque * TorqueCurve(engineRPM) * throttle * boost;
        if (changingGear) engineTorque *= 0.2f;
        if (engineRPM >= maxEngineRPM) engineTorque = 0;
        float limit = direction == 1 ? maxspeed * (boost > 1f ? 1.1f : 1f) : maxspeed * 0.3f;
        if (MathF.Abs(speed) > limit) engineTorque = 0;
        float wheelTorque = driven > 0 ? engineTorque * ratio * drivetrainEfficiency / driven * direction : 0;

        // Speed-sensitive steering, eased in at steeringSpeed.
        float lockAngle = Mathf.Lerp(maxSteerAngle, highspeedsteerAngle, MathF.Abs(speed) / MathF.Max(1f, highspeedsteerAngleAtspeed));
        steerSmoothed = Mathf.MoveTowards(steerSmoothed, steerInput, steeringSpeed * steerRateFactor * dt);
        currentSteerAngle = steerSmoothed * lockAngle;

        // Hill hold: a truck standing still with no pedal pressed stays put instead of rolling down a slope.
        bool hold = isGrounded && gasInput < 0.05f && brakeInput < 0.05f && MathF.Abs(v) < 0.5f;
        foreach (var w in wheels)
        {
            w.motorTorque = IsDriven(w) ? wheelTorque : 0f;
            float b = braking * brakeTorque;
            if (handbrakeInput > 0.01f) b = MathF.Max(b, handbrakeInput * handbrakeTorque);
            if (hold) b = MathF.Max(b, handbrakeTorque);
            w.brakeTorque = b;
            w.steerAngle = IsSteered(w) ? currentSteerAngle : 0f;
        }

        AntiRoll(FrontLeftWheelCollider, FrontRightWheelCollider, antiRollFrontHorizontal);
        AntiRoll(RearLeftWheelCollider, RearRightWheelCollider, antiRollRear);

        // Air drag, quadratic in speed, at the centre of mass.
        float sp = vel.Length();
        if (sp > 0.1f) rigid.AddForce(-vel / sp * (0.5f * 1.2f * dragCoefficient * frontalArea * sp * sp), ForceMode.Force);

        AfterDrivingStep();
    }

    void Shift(int gear)
    {
        currentGear = gear;
        changingGear = true;
        shiftTimer = gearShiftingDelay;
    }

    bool IsDriven(WheelCollider w)
    {
        bool front = w == FrontLeftWheelCollider || w == FrontRightWheelCollider;
        return wheelTypeChoise switch { WheelDrive.FWD => front, WheelDrive.RWD => !front, _ => true };
    }

    bool IsSteered(WheelCollider w) => w == FrontLeftWheelCollider || w == FrontRightWheelCollider;

    /// <summary>Pushes the more compressed side of an axle up and the other down, keeping the body flat in a turn.</summary>
    void AntiRoll(WheelCollider left, WheelCollider right, float stiffness)
    {
        if (left == null || right == null || stiffness <= 0) return;
        float travelL = left.isGrounded ? left.compression / MathF.Max(0.01f, left.suspensionDistance) : 0f;
        float travelR = right.isGrounded ? right.compression / MathF.Max(0.01f, right.suspensionDistance) : 0f;
        float force = (travelL - travelR) * stiffness;
        if (MathF.Abs(force) < 1e-3f) return;
        var up = transform.up;
        if (left.isGrounded) rigid.AddForceAtPosition(up * force, left.transform.position);
        if (right.isGrounded) rigid.AddForceAtPosition(up * -force, right.transform.position);
    }

    public override void LateUpdate()
    {
        var wheels = Wheels();
        for (int i = 0; i < wheels.Length && i < wheelModels.Length; i++)
        {
            if (wheelModels[i] == null) continue;
            wheels[i].GetWorldPose(out var p, out var q);
            wheelModels[i].SetPositionAndRotation(p, q);
        }
    }

    public override void OnTriggerEnter(Collider other) => TriggerEntered(other);
}
