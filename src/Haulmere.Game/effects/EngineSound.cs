using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// On a truck's main object: its running sounds, set every frame from the drivetrain. The engine loop's pitch follows the
/// rpm and its loudness the throttle and the load, with a rougher layer that comes in under load; the tyres howl with
/// wheelspin and sliding, less on loose ground; the gearbox clunks at each change. Only the truck the chase camera follows
/// is heard, nothing while a menu pauses the game, and the engine dies away once the level is over. The sources only carry
/// the values: the desktop back end plays them (and is silent without an audio device).
/// </summary>
public sealed class EngineSound : Behaviour
{
    public VehicleController car;
    /// <summary>Loops: the engine (clip "engine"), its load layer ("engineload") and the tyres ("skid").</summary>
    public AudioSource engine, engineLoad, tyres;
    /// <summary>Plays the gear change ("gearshift") as a one-shot.</summary>
    public AudioSource gearbox;
    public AudioClip gearShiftClip = new("gearshift", 0.35f);

    /// <summary>The load layer's and the tyres' levels, smoothed, for tests and tools.</summary>
    public float LoadLevel { get; private set; }
    public float SkidLevel { get; private set; }

    int lastDirection;
    bool wasShifting;
    WheelCollider[] wheels = Array.Empty<WheelCollider>();
    float fade = 1f;
    VehicleCamera chase;

    public override void Start()
    {
        car ??= GetComponent<VehicleController>();
        if (car != null) wheels = car.AllWheelColliders;   // in the order of the controller's per-wheel members
        chase = FindObjectOfType<VehicleCamera>();
        foreach (var s in Loops()) if (s != null) { s.loop = true; s.volume = 0f; s.Play(); }
    }

    IEnumerable<AudioSource> Loops() { yield return engine; yield return engineLoad; yield return tyres; }

    // ---- the sound as a function of the drivetrain ----

    /// <summary>The idle speed the engine loop is made at: an engine that idles slower plays it lower.</summary>
    public const float LoopIdleRpm = 800f;

    /// <summary>
    /// Playback pitch of the engine loop: at idle, the engine's idle speed against the loop's (a big diesel idling at
    /// 600 rpm sounds deeper than a pickup at 800); from there it rises with the rpm, by about the square root of the rev
    /// range at the red line.
    /// </summary>
    public static float Pitch(float rpm, float idleRpm, float redlineRpm)
    {
        idleRpm = MathF.Max(1f, idleRpm);
        redlineRpm = MathF.Max(idleRpm + 1f, redlineRpm);
        float top = Math.Clamp(MathF.Sqrt(redlineRpm / idleRpm), 1.6f, 2.6f);
        return IdlePitch(idleRpm) * (1f + Rev(rpm, idleRpm, redlineRpm) * (top - 1f));
    }

    public static float IdlePitch(float idleRpm) => Math.Clamp(idleRpm / LoopIdleRpm, 0.6f, 1.25f);

    /// <summary>Where the rpm stands between idle (0) and the red line (1).</summary>
    public static float Rev(float rpm, float idleRpm, float redlineRpm) => Math.Clamp((rpm - idleRpm) / MathF.Max(1f, redlineRpm - idleRpm), 0f, 1.1f);

    /// <summary>
    /// How much of the rough layer is heard (0..1): mostly the engine's load (its torque against what it could give), and
    /// some of the throttle itself, so an engine revving free in the air or against a slipping clutch still sounds worked.
    /// </summary>
    public static float Effort(float throttle, float engineLoad) => Math.Clamp(0.35f * Math.Clamp(throttle, 0f, 1f) + 0.65f * Math.Clamp(engineLoad, 0f, 1f), 0f, 1f);

    /// <summary>Loudness of the engine (0..1): a steady idle, more with the revs, most of all with the effort.</summary>
    public static float Volume(float rev, float effort) => Math.Clamp(0.3f + 0.2f * Math.Clamp(rev, 0f, 1f) + 0.45f * effort, 0f, 1f);

    /// <summary>
    /// How loud one wheel's tyre is (0..1) from its tread's speed over the ground (wheelspin, a locked or sliding wheel):
    /// silent under about 1 m/s of creep, full by 4.5 m/s, and quieter on loose ground that does not squeal.
    /// </summary>
    public static float TyreNoise(float slipSpeed, GroundSurface surface)
        => Mathf.SmoothStep(0f, 1f, Mathf.InverseLerp(1f, 4.5f, MathF.Abs(slipSpeed))) * SurfaceLoudness(surface);

    /// <summary>A packed road squeals loudest; ice hisses, dirt, snow and grass scrub, water splashes more than it sounds.</summary>
    public static float SurfaceLoudness(GroundSurface surface) => surface switch
    {
        GroundSurface.Road => 1f,
        GroundSurface.Ice => 0.7f,
        GroundSurface.Dirt => 0.6f,
        GroundSurface.Snow => 0.5f,
        GroundSurface.Grass => 0.4f,
        GroundSurface.Water => 0.25f,
        _ => 1f,
    };

    // ---- every frame ----

    public override void Update()
    {
        if (car == null) return;
        float dt = Time.deltaTime;
        if (chase == null) chase = FindObjectOfType<VehicleCamera>();
        bool heard = chase == null || chase.playerController == null || chase.playerController == car;
        fade = MConstants.isGameOver ? MathF.Max(0f, fade - dt) : 1f;
        // A menu that pauses the game (time scale 0.001) holds the truck still: nothing of it is heard meanwhile.
        bool paused = Time.timeScale < 0.01f;
        float gain = heard && !paused ? fade : 0f;

        float rev = Rev(car.engineRPM, car.minEngineRPM, car.maxEngineRPM);
        float effort = Effort(car.throttle, car.engineLoad);
        // The rough layer swells in a tenth of a second and fades over a quarter, so a shift is heard as a dip.
        LoadLevel += (effort - LoadLevel) * (1f - MathF.Exp(-dt / (effort > LoadLevel ? 0.1f : 0.25f)));
        float pitch = Pitch(car.engineRPM, car.minEngineRPM, car.maxEngineRPM);
        float volume = Volume(rev, LoadLevel) * gain;
        Set(engine, volume * (1f - 0.5f * LoadLevel), pitch);
        Set(engineLoad, volume * LoadLevel, pitch);

        float worst = 0f, sum = 0f; int n = 0;
        for (int i = 0; i < wheels.Length; i++)
        {
            if (wheels[i] == null || !wheels[i].isGrounded) continue;
            float t = TyreNoise(car.WheelSlip(i), car.WheelSurface(i));
            worst = MathF.Max(worst, t); sum += t; n++;
        }
        // The worst wheel sets it, the others add body.
        float tyresNow = n > 0 ? worst * 0.7f + sum / n * 0.3f : 0f;
        SkidLevel += (tyresNow - SkidLevel) * (1f - MathF.Exp(-dt / (tyresNow > SkidLevel ? 0.05f : 0.15f)));
        Set(tyres, SkidLevel * 0.9f * gain, 0.9f + 0.25f * SkidLevel);

        // The clutch going out for a shift, or a change between forward and reverse, clunks.
        bool shiftStarts = car.changingGear && !wasShifting;
        bool turnsRound = lastDirection != 0 && car.direction != lastDirection;
        if ((shiftStarts || turnsRound) && gearbox != null && gain > 0f) gearbox.PlayOneShot(gearShiftClip, 0.55f * gain);
        wasShifting = car.changingGear; lastDirection = car.direction;
    }

    static void Set(AudioSource s, float volume, float pitch)
    {
        if (s == null) return;
        s.volume = Math.Clamp(volume, 0f, 1f);
        s.pitch = pitch;
    }
}
