using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

public enum WheelDrive { FWD, RWD, AWD }

/// <summary>
/// Drives a truck through its wheel colliders every physics step: an engine with a torque curve and inertia, a clutch that
/// slips at launch, an automatic gearbox with shift times and reverse, engine braking, a governor, service brakes that build up
/// and never lock (the wheels' anti-lock), a handbrake on the rearmost axle, hill hold, nitro, speed-sensitive steering with a
/// steering rate and self-centring, anti-roll bars and air drag. The player's inputs come from <see cref="MobileDriveButtons"/>
/// (buttons, keyboard, gamepad) while <see cref="canControl"/> is set; an AI driver writes them itself
/// (<see cref="externalController"/>). The game adds its own rules through the partial hooks below.
/// </summary>
public partial class VehicleController : Behaviour
{
    public bool canControl = true;
    /// <summary>Inputs are written by another component (an AI driver) instead of the driving controls.</summary>
    public bool externalController;

    [NonSerialized] public Rigidbody rigid;
    public WheelCollider FrontLeftWheelCollider, FrontRightWheelCollider, RearLeftWheelCollider, RearRightWheelCollider;
    /// <summary>Further wheels (a six-wheeler's second rear axle), in left-right pairs.</summary>
    public WheelCollider[] ExtraRearWheelColliders = Array.Empty<WheelCollider>();
    /// <summary>Visual wheels, in the order of <see cref="AllWheelColliders"/>.</summary>
    public Transform[] wheelModels = Array.Empty<Transform>();

    public WheelDrive wheelTypeChoise = WheelDrive.AWD;

    // Engine and gearbox.
    public float maxEngineTorque = 600f;
    public float minEngineRPM = 800f, maxEngineRPM = 5500f, peakTorqueRPM = 3000f;
    /// <summary>Torque curve as (rpm, N·m) points in rising rpm; empty uses a curve shaped around <see cref="peakTorqueRPM"/>.</summary>
    public Vector2[] torqueCurve = Array.Empty<Vector2>();
    /// <summary>Spin inertia of the engine and flywheel (kg·m²): what the wheels must also turn once the clutch is in.</summary>
    public float engineInertia = 0.6f;
    /// <summary>Drag of the closed throttle at the red line (N·m at the crank), falling to nothing at idle.</summary>
    public float engineBrakeTorque = 80f;
    /// <summary>Engine speed the clutch lets the engine rise to at full throttle when pulling away (its torque band).</summary>
    public float launchRPM = 2000f;
    public float[] gearRatios = { 3.8f, 2.2f, 1.5f, 1.1f, 0.85f };
    public float reverseGearRatio = 3.5f, finalDriveRatio = 3.9f, drivetrainEfficiency = 0.9f;
    public float gearShiftUpRPM = 0.9f, gearShiftDownRPM = 0.42f; // fractions of maxEngineRPM
    /// <summary>Seconds a gear change takes, with no drive meanwhile.</summary>
    public float gearShiftingDelay = 0.3f;
    /// <summary>Governed top speed (km/h): the engine gives no more drive above it.</summary>
    public float maxspeed = 150f;
    /// <summary>Service brake torque per wheel (N·m) and the seconds the brake takes to reach it.</summary>
    public float brakeTorque = 3000f, brakeBuildUp = 0.5f;
    /// <summary>Handbrake torque per wheel of the rearmost axle (N·m).</summary>
    public float handbrakeTorque = 4000f;
    public float maxSteerAngle = 35f, highspeedsteerAngle = 12f, highspeedsteerAngleAtspeed = 100f;
    /// <summary>Steering rate in full locks per second (centre to full lock takes 1 / steeringSpeed seconds); the wheel
    /// returns to the centre <see cref="centringSpeedFactor"/> times as fast when let go.</summary>
    public float steeringSpeed = 1.6f;
    public float centringSpeedFactor = 1.5f;
    /// <summary>Anti-roll bar rates (N per metre of difference in compression across an axle).</summary>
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
    /// <summary>Engine speed (rpm), from the driven wheels that touch the ground once the clutch is in.</summary>
    public float engineRPM;
    public int currentGear;      // 0-based forward gear
    public int direction = 1;    // 1 forward, -1 reverse
    public bool changingGear;
    public bool isGrounded { get; private set; }
    public float currentSteerAngle { get; private set; }
    /// <summary>Throttle the engine gets (0..1): the gas pedal, or the brake pedal in reverse; 0 while shifting.</summary>
    public float throttle { get; private set; }
    /// <summary>How hard the engine works (0..1): its torque against what it could give at this speed; 0 on a closed throttle.</summary>
    public float engineLoad { get; private set; }
    /// <summary>0 with the clutch out (idle, shifting), between 0 and 1 while it slips at launch, 1 when it is in.</summary>
    public float clutch { get; private set; }
    /// <summary>Service brake pressure (0..1), built up from the pedal over <see cref="brakeBuildUp"/>, let off over 0.3 s.</summary>
    public float brakePressure { get; private set; }
    /// <summary>Fastest tread speed over the ground of any wheel (m/s): wheelspin, a locked wheel or a slide.</summary>
    public float maxWheelSlip { get; private set; }
    /// <summary>Whether a driven wheel spins faster than the ground under it (past its grip).</summary>
    public bool wheelspin { get; private set; }

    // Loss-rule fields the game's rules use.
    public float inAirTime;
    public float AirTimeToGameOver = 3.0f;

    float shiftTimer;
    float lastDriveForce, resistance, lastV;
    float steerSmoothed;
    int pendingGear = -1;
    const float RpmToRad = MathF.PI / 30f;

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
            PairAxles();
        }
        return wheelCache;
    }

    /// <summary>Whether any of the four main wheels touches the ground.</summary>
    public bool AnyWheelGrounded =>
        (FrontLeftWheelCollider?.isGrounded ?? false) || (FrontRightWheelCollider?.isGrounded ?? false) ||
        (RearLeftWheelCollider?.isGrounded ?? false) || (RearRightWheelCollider?.isGrounded ?? false);

    /// <summary>Tread speed over the ground (m/s) of wheel <paramref name="index"/> of <see cref="AllWheelColliders"/>.</summary>
    public float WheelSlip(int index) { var w = Wheels(); return index >= 0 && index < w.Length ? w[index].slipSpeed : 0f; }

    /// <summary>The surface under wheel <paramref name="index"/> of <see cref="AllWheelColliders"/> (road when airborne).</summary>
    public GroundSurface WheelSurface(int index) { var w = Wheels(); return index >= 0 && index < w.Length ? (GroundSurface)w[index].surface.kind : GroundSurface.Road; }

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
        engineRPM = minEngineRPM;
        Wheels();
    }

    /// <summary>Torque-curve factor (0..1 of <see cref="maxEngineTorque"/>) at an engine speed.</summary>
    public float TorqueCurve(float rpm)
    {
        if (torqueCurve.Length > 0)
        {
            float peak = 1f;
            foreach (var p in torqueCurve) peak = MathF.Max(peak, p.Y);
            if (rpm <= torqueCurve[0].X) return torqueCurve[0].Y / peak;
            for (int i = 1; i < torqueCurve.Length; i++)
                if (rpm <= torqueCurve[i].X)
                {
                    var a = torqueCurve[i - 1]; var b = torqueCurve[i];
                    return (a.Y + (b.Y - a.Y) * (rpm - a.X) / MathF.Max(1f, b.X - a.X)) / peak;
                }
            return torqueCurve[^1].Y / peak;
        }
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
        if (dt <= 0) return;
        ReadInputs();
        gasInput = Math.Clamp(gasInput, 0f, 1f); brakeInput = Math.Clamp(brakeInput, 0f, 1f);
        steerInput = Math.Clamp(steerInput, -1f, 1f); handbrakeInput = Math.Clamp(handbrakeInput, 0f, 1f);
        if (!float.IsFinite(steerInput)) steerInput = 0;

        var fwd = transform.forward;
        var vel = rigid.velocity;
        float v = Vector3.Dot(vel, fwd);
        speed = v * 3.6f;
        // What holds the truck back (slope, drag, a load), from the drive force of the last step and the acceleration it gave,
        // smoothed over a few tenths of a second: the gearbox judges its shifts by it.
        float mass = rigid.mass;
        resistance += (lastDriveForce - mass * (v - lastV) / dt - resistance) * MathF.Min(1f, dt / 0.4f);
        lastV = v;
        var wheels = Wheels();
        isGrounded = false;
        foreach (var w in wheels) if (w.isGrounded) { isGrounded = true; break; }

        // Direction: braking from (almost) standstill selects reverse; gas selects forward again.
        if (direction == 1 && brakeInput > 0.1f && gasInput < 0.1f && speed < 1.5f) { direction = -1; currentGear = 0; }
        else if (direction == -1 && gasInput > 0.1f && speed > -1.5f) { direction = 1; currentGear = 0; }
        float pedal = direction == 1 ? gasInput : brakeInput;
        float braking = direction == 1 ? brakeInput : gasInput;

        Drivetrain(wheels, pedal, dt);
        Steering(dt);

        // Service brakes build up over brakeBuildUp and let go quickly. Hill hold: a truck standing still with no pedal
        // pressed is held by its brakes instead of rolling down a slope.
        brakePressure = braking > brakePressure
            ? MathF.Min(braking, brakePressure + dt / MathF.Max(0.02f, brakeBuildUp))
            : MathF.Max(braking, brakePressure - dt / 0.3f);
        bool hold = isGrounded && gasInput < 0.05f && brakeInput < 0.05f && MathF.Abs(v) < 0.5f;
        foreach (var w in wheels)
        {
            w.brakeTorque = hold ? brakeTorque : brakePressure * brakeTorque;
            // The handbrake holds the rearmost axle only: strong enough to lock it (a handbrake turn), weaker than the
            // footbrake as a stop since the other axles roll on.
            w.handbrakeTorque = w == RearLeftWheelCollider || w == RearRightWheelCollider ? handbrakeInput * handbrakeTorque : 0f;
            w.antiRollStiffness = IsFront(w) ? antiRollFrontHorizontal : antiRollRear;
            w.tractionControl = IsDriven(w);
            w.steerAngle = IsSteered(w) ? currentSteerAngle : 0f;
        }

        // Air drag, quadratic in speed, at the centre of mass.
        float sp = vel.Length();
        if (sp > 0.1f) rigid.AddForce(-vel / sp * (0.5f * 1.2f * dragCoefficient * frontalArea * sp * sp), ForceMode.Force);

        float slip = 0; bool spinning = false;
        foreach (var w in wheels)
        {
            slip = MathF.Max(slip, w.slipSpeed);
            if (IsDriven(w) && w.isGrounded && w.isSliding && w.angularVelocity * w.radius * direction > direction * v + 0.5f) spinning = true;
        }
        maxWheelSlip = slip; wheelspin = spinning;

        AfterDrivingStep();
    }

    /// <summary>Engine, clutch and gearbox: sets each driven wheel's torque and the engine inertia it turns.</summary>
    void Drivetrain(WheelCollider[] wheels, float pedal, float dt)
    {
        // The drivetrain turns with the driven wheels that touch the ground (all of them when none does).
        float spinSum = 0; int grounded = 0, driven = 0;
        foreach (var w in wheels)
        {
            if (!IsDriven(w)) continue;
            driven++;
            if (w.isGrounded) { spinSum += w.angularVelocity; grounded++; }
        }
        if (grounded == 0) foreach (var w in wheels) if (IsDriven(w)) spinSum += w.angularVelocity;
        float wheelSpin = driven == 0 ? 0f : spinSum / (grounded > 0 ? grounded : driven) * direction;

        int gear = Math.Clamp(currentGear, 0, gearRatios.Length - 1);
        float ratio = (direction == 1 ? gearRatios[gear] : reverseGearRatio) * finalDriveRatio;
        float geared = MathF.Max(0f, wheelSpin) * ratio / RpmToRad; // engine rpm the wheels ask for
        // Gears are chosen by the road speed, so a spinning wheel does not shift the box up.
        float wheelR = FrontLeftWheelCollider != null ? FrontLeftWheelCollider.radius : 0.5f;
        float roadRpm = MathF.Min(geared, MathF.Max(0f, speed / 3.6f * direction) / wheelR * ratio / RpmToRad * 1.05f);

        // Automatic gearbox: up near the red line, down when the engine would lug; never while the clutch slips.
        if (shiftTimer > 0)
        {
            shiftTimer -= dt;
            if (shiftTimer <= 0 && pendingGear >= 0) { currentGear = pendingGear; pendingGear = -1; }
        }
        changingGear = shiftTimer > 0;
        if (direction == 1 && !changingGear && grounded > 0)
        {
            if (roadRpm > maxEngineRPM * gearShiftUpRPM && gear < gearRatios.Length - 1 && pedal > 0.1f && NextGearPulls(gear, roadRpm, wheelR)) Shift(gear + 1);
            else if (gear > 0)
            {
                float lower = roadRpm * gearRatios[gear - 1] / gearRatios[gear];
                bool lugging = roadRpm < maxEngineRPM * gearShiftDownRPM;
                bool kickdown = pedal > 0.9f && roadRpm < peakTorqueRPM * 0.8f;
                if ((lugging || kickdown) && lower < maxEngineRPM * gearShiftUpRPM * 0.92f) Shift(gear - 1);
            }
        }
        if (direction == -1) currentGear = 0;

        float boost = boostInput > 0.1f && NoS > 1f ? nitroMultiplier : 1f;
        if (boost > 1f) NoS = MathF.Max(0f, NoS - NoSConsumption * dt); else NoS = MathF.Min(100f, NoS + 100f / NoSRegenerateTime * dt);
        bool governed = MathF.Abs(speed) > (direction == 1 ? maxspeed : maxspeed * 0.3f);
        throttle = changingGear || governed ? 0f : pedal;

        // Clutch: in once the wheels turn the engine at least as fast as the throttle holds it, slipping below that while
        // pulling away, out at a standstill and while shifting.
        float launch = minEngineRPM + (MathF.Max(launchRPM, minEngineRPM) - minEngineRPM) * throttle;
        float crankTorque;
        float target;
        // Standing on the handbrake the clutch stays out: the gas revs the engine but does not drag the truck off its brake.
        bool parked = handbrakeInput > 0.5f && MathF.Abs(speed) < 3.6f;
        if (parked && !changingGear)
        {
            clutch = 0f; crankTorque = 0f;
            target = minEngineRPM + (maxEngineRPM - minEngineRPM) * 0.8f * throttle;
        }
        else if (changingGear)
        {
            // Off the throttle between gears: the engine falls (or rises) towards the speed of the gear coming in.
            float next = pendingGear >= 0 ? gearRatios[Math.Clamp(pendingGear, 0, gearRatios.Length - 1)] / gearRatios[gear] : 1f;
            clutch = 0f; target = MathF.Max(minEngineRPM, geared * next); crankTorque = 0f;
        }
        else if (geared >= launch - 1f && geared >= minEngineRPM)
        {
            clutch = 1f;
            target = geared;
            float avail = maxEngineTorque * TorqueCurve(geared) * boost;
            float closed = -engineBrakeTorque * Math.Clamp((geared - minEngineRPM) / MathF.Max(1f, maxEngineRPM - minEngineRPM), 0f, 1f);
            crankTorque = geared >= maxEngineRPM ? MathF.Min(0f, closed) : throttle * avail + (1f - throttle) * closed;
        }
        else if (throttle > 0.02f)
        {
            clutch = Math.Clamp(0.3f + 0.7f * geared / MathF.Max(1f, launch), 0f, 1f);
            target = launch;
            crankTorque = throttle * maxEngineTorque * TorqueCurve(MathF.Max(engineRPM, minEngineRPM)) * boost;
        }
        else { clutch = 0f; target = minEngineRPM; crankTorque = 0f; }
        if (grounded == 0 && !changingGear)
        {
            // Airborne: the engine revs with the throttle against the free wheels.
            target = MathF.Max(target, minEngineRPM + (maxEngineRPM - minEngineRPM) * 0.8f * throttle);
        }
        // The engine follows the wheels at once when the clutch is in, and its own inertia otherwise.
        float rate = clutch >= 1f ? 1e6f : 4000f;
        engineRPM = Mathf.MoveTowards(MathF.Max(engineRPM, 1f), Math.Clamp(target, minEngineRPM * 0.9f, maxEngineRPM * 1.02f), rate * dt);
        float availNow = maxEngineTorque * TorqueCurve(engineRPM) * boost;
        engineLoad = crankTorque > 0 && availNow > 0 ? Math.Clamp(crankTorque / availNow, 0f, 1f) : 0f;

        // The locked differentials share the torque by the load on each driven wheel (the wheel that can pass more gets more),
        // among the wheels that touch the ground.
        float wheelTorque = crankTorque * ratio * drivetrainEfficiency * direction;
        lastDriveForce = crankTorque * ratio * drivetrainEfficiency / wheelR;
        float loadSum = 0;
        foreach (var w in wheels) if (IsDriven(w) && w.isGrounded) loadSum += w.load;
        float reflected = clutch >= 1f && driven > 0 ? engineInertia * ratio * ratio / driven : 0f;
        foreach (var w in wheels)
        {
            bool d = IsDriven(w);
            float part = !d ? 0f : loadSum > 1f ? (w.isGrounded ? w.load / loadSum : 0f) : grounded > 0 ? (w.isGrounded ? 1f / grounded : 0f) : 1f / MathF.Max(1, driven);
            w.motorTorque = wheelTorque * part;
            w.drivetrainInertia = d ? reflected : 0f;
        }
    }

    /// <summary>Whether the next gear up would still pull the truck against what holds it back now (a slope, a load), judged from
    /// the drive force and the truck's acceleration: on a steep climb the box holds the low gear rather than shifting into a gear
    /// that cannot climb and rolling back while it changes.</summary>
    bool NextGearPulls(int gear, float rpm, float wheelR)
    {
        float mass = rigid != null ? rigid.mass : 1000f;
        float resistance = MathF.Max(0f, this.resistance);
        // The speed left when the next gear comes in, after coasting against the resistance through the shift.
        float v = MathF.Max(0f, speed / 3.6f - resistance / mass * gearShiftingDelay);
        float next = v / wheelR * gearRatios[gear + 1] * finalDriveRatio / RpmToRad;
        if (next < MathF.Max(launchRPM, minEngineRPM * 1.2f)) return false;
        float nextForce = maxEngineTorque * TorqueCurve(next) * gearRatios[gear + 1] * finalDriveRatio * drivetrainEfficiency / wheelR;
        return nextForce > resistance * 1.15f;
    }

    /// <summary>Steering at the truck's rate towards the input (keys, stick or on-screen wheel, in proportion), back to the
    /// centre when let go, within a lock that narrows with speed.</summary>
    void Steering(float dt)
    {
        float lockAngle = SteerLock(speed);
        bool returning = MathF.Abs(steerInput) < MathF.Abs(steerSmoothed) || steerInput * steerSmoothed < 0;
        float rate = steeringSpeed * steerRateFactor * (returning ? centringSpeedFactor : 1f);
        steerSmoothed = Mathf.MoveTowards(steerSmoothed, steerInput, rate * dt);
        currentSteerAngle = steerSmoothed * lockAngle;
    }

    /// <summary>Full lock (degrees) at a speed (km/h): the whole <see cref="maxSteerAngle"/> at manoeuvring pace, narrowing
    /// with speed through <see cref="highspeedsteerAngle"/> at <see cref="highspeedsteerAngleAtspeed"/>, so that a flick of the
    /// wheel at speed is a lane change rather than a spin.</summary>
    public float SteerLock(float kmh)
    {
        const float free = 20f; // km/h up to which the whole lock is there (hairpins)
        float at = MathF.Max(free + 1f, highspeedsteerAngleAtspeed);
        float k = (maxSteerAngle / MathF.Max(0.5f, MathF.Min(highspeedsteerAngle, maxSteerAngle)) - 1f) / (at - free);
        return maxSteerAngle / (1f + k * MathF.Max(0f, MathF.Abs(kmh) - free));
    }

    void Shift(int gear)
    {
        pendingGear = gear;
        changingGear = true;
        shiftTimer = gearShiftingDelay;
        if (gear < currentGear) { currentGear = gear; pendingGear = -1; } // a downshift engages at once, then waits the shift out
    }

    bool IsDriven(WheelCollider w)
    {
        bool front = IsFront(w);
        return wheelTypeChoise switch { WheelDrive.FWD => front, WheelDrive.RWD => !front, _ => true };
    }

    bool IsFront(WheelCollider w) => w == FrontLeftWheelCollider || w == FrontRightWheelCollider;

    bool IsSteered(WheelCollider w) => IsFront(w);

    /// <summary>Joins each axle's left and right wheels with its anti-roll bar.</summary>
    void PairAxles()
    {
        void Pair(WheelCollider a, WheelCollider b, float k)
        {
            if (a == null || b == null) return;
            a.antiRollPartner = b; b.antiRollPartner = a;
            a.antiRollStiffness = b.antiRollStiffness = k;
        }
        Pair(FrontLeftWheelCollider, FrontRightWheelCollider, antiRollFrontHorizontal);
        Pair(RearLeftWheelCollider, RearRightWheelCollider, antiRollRear);
        for (int i = 0; i + 1 < ExtraRearWheelColliders.Length; i += 2) Pair(ExtraRearWheelColliders[i], ExtraRearWheelColliders[i + 1], antiRollRear);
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
