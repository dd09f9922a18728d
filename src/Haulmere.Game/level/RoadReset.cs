using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// Back to the road (the reset action, R or the pad's Back by default): once the truck has been stuck, on its side or
/// roof, or off the road for <see cref="TroubleSeconds"/>, it puts the truck and its trailer on the road at rest, a few
/// metres behind the nearest point of the level's road (of any road in free drive), facing the way the level runs. In a
/// timed level it costs <see cref="PenaltySeconds"/> of the clock, shown beside the clock; free drive charges nothing.
/// The resets of a level are counted for its results.
/// </summary>
public class RoadReset : Behaviour
{
    [ThreadStatic] public static RoadReset instance;

    public const float TroubleSeconds = 3f, PenaltySeconds = 5f;
    /// <summary>Metres behind the nearest road point the truck is put, so it does not land on what it was stuck against.</summary>
    public const float BackOff = 4f;
    /// <summary>Beyond the road's edge by this much counts as off the road.</summary>
    public const float OffRoadMargin = 1.5f;

    /// <summary>Every road of the landscape (free drive resets onto the nearest).</summary>
    public Terrain terrain;
    /// <summary>The HUD's prompt, shown while a reset is allowed, and its text (the bound key or pad button).</summary>
    public GameObject prompt;
    public Text promptText;
    /// <summary>"-5 s" beside the clock after a reset in a timed level.</summary>
    public GameObject penaltyLabel;
    /// <summary>The short line that says why a reset was refused.</summary>
    public GameObject refusedLabel;

    /// <summary>Seconds the truck has been in trouble without a break.</summary>
    public float troubleTime { get; private set; }
    /// <summary>Resets in this level so far.</summary>
    public int resetCount { get; private set; }

    public override void Awake() { instance = this; ActiveDevice.Of(GameRuntime.Current); }
    public override void OnDestroy() { if (instance == this) instance = null; }

    static bool Running => MConstants.isGameStarted && !MConstants.isGameOver;

    public bool CanReset => Running && troubleTime >= TroubleSeconds && Truck() != null;

    static VehicleController Truck()
    {
        var spawner = VehicleSpawner.instance;
        var truck = spawner != null && spawner.newVehicle != null ? spawner.newVehicle.GetComponentInChildren<VehicleController>() : null;
        return truck != null && truck.rigid != null && !truck.rigid.isKinematic ? truck : null;
    }

    public override void FixedUpdate()
    {
        var truck = Truck();
        if (truck == null || !Running) { troubleTime = 0; return; }
        troubleTime = InTrouble(truck) ? troubleTime + Time.fixedDeltaTime : 0f;
    }

    bool InTrouble(VehicleController truck)
    {
        var t = truck.transform;
        if (t.up.Y < 0.5f) return true; // on its side or roof
        bool trying = truck.gasInput > 0.1f || truck.brakeInput > 0.1f;
        if (trying && MathF.Abs(truck.speed) < 2f) return true; // pedal down, going nowhere
        var p = t.position;
        return DistanceOffRoad(p) > OffRoadMargin;
    }

    /// <summary>Metres beyond the edge of the level's road (any road in free drive); negative on it.</summary>
    public float DistanceOffRoad(Vector3 p)
    {
        var layout = Layout();
        if (layout != null)
        {
            var pose = layout.Path[NearestIndex(layout.Path, p)];
            return Horizontal(p - pose.Position).Length() - pose.RoadWidth / 2f;
        }
        return terrain != null ? terrain.Roads.DistanceToRoadEdge(p.X, p.Z) : 0f;
    }

    public override void Update()
    {
        if (refusedLabel != null && refusedLabel.activeSelf && Time.unscaledTime > refusedUntil) refusedLabel.SetActive(false);
        bool can = CanReset;
        if (prompt != null && prompt.activeSelf != can) prompt.SetActive(can);
        // Both lines sit in the same place: once the reset is allowed, the reason it was refused no longer holds.
        if (can && refusedLabel != null && refusedLabel.activeSelf) refusedLabel.SetActive(false);
        if (can && promptText != null)
        {
            string text = PromptText();
            if (promptText.text != text) promptText.text = text;
        }
        var controls = MobileDriveButtons.Current;
        // The key is read here rather than from the driving controls, whose update may come after this one in the frame.
        if (controls != null && controls.isActiveAndEnabled && DriveInput.Pressed(DriveAction.Reset)) TryReset();
    }

    (bool pad, KeyCode key, PadInput button, bool costs) promptFor;
    string promptLine;

    /// <summary>The prompt's line, made again only when the binding, the device or the charge changes (it is asked every frame).</summary>
    string PromptText()
    {
        var c = DriveInput.Settings;
        var now = (pad: ActiveDevice.Current.padInUse, key: c.Key(DriveAction.Reset), button: c.Pad(DriveAction.Reset), costs: Costs());
        if (promptLine == null || !now.Equals(promptFor))
        {
            promptFor = now;
            string key = now.pad ? ControlsPage.PadName(now.button) : ControlsPage.KeyName(now.key);
            promptLine = $"{key}   BACK TO THE ROAD{(now.costs ? "  (-5 s)" : "")}";
        }
        return promptLine;
    }

    float refusedUntil;

    /// <summary>Resets the truck when allowed; otherwise says why not. True when the truck was moved.</summary>
    public bool TryReset()
    {
        if (!CanReset)
        {
            if (Running && refusedLabel != null) { refusedLabel.SetActive(true); refusedUntil = Time.unscaledTime + 2f; }
            return false;
        }
        var truck = Truck();
        var (pos, rot) = Target(truck.transform.position, truck.transform.forward);
        Place(truck, pos, rot);
        resetCount++;
        troubleTime = 0;
        if (Costs())
        {
            if (Timer.Instance != null) Timer.Instance.AddPenalty(PenaltySeconds);
            if (penaltyLabel != null)
            {
                penaltyLabel.SetActive(true);
                CancelInvoke(nameof(HidePenalty));
                Invoke(nameof(HidePenalty), 2f);
            }
        }
        return true;
    }

    public void HidePenalty() { if (penaltyLabel != null) penaltyLabel.SetActive(false); }

    /// <summary>A timed level's clock pays for a reset; free drive and untimed levels do not.</summary>
    public static bool Costs()
    {
        if (MConstants.CurrentGameMode == MConstants.GAME_MODES.FREE) return false;
        var lm = LevelsManager.instance;
        if (lm == null) return false;
        int i = MConstants.CurrentLevelNumber - 1;
        return i >= 0 && i < lm.Levels.Length && lm.Levels[i].isTimedMission;
    }

    static LevelLayout Layout()
    {
        if (MConstants.CurrentGameMode == MConstants.GAME_MODES.FREE) return null;
        var lm = LevelsManager.instance;
        var level = lm?.CurrentLevel;
        return level != null ? level.GetComponent<LevelRoute>()?.Layout : null;
    }

    /// <summary>Where a reset puts a truck that stands at <paramref name="p"/> facing <paramref name="forward"/>: on the road's
    /// centre a little behind its nearest point, facing along the road (the level's direction, or the nearer one in free drive).</summary>
    public (Vector3 position, Quaternion rotation) Target(Vector3 p, Vector3 forward)
    {
        var layout = Layout();
        if (layout != null)
        {
            var path = layout.Path;
            int i = NearestIndex(path, p);
            float along = MathF.Max(path[0].Along, path[i].Along - BackOff);
            var pose = layout.At(along);
            return (pose.Position + new Vector3(0, VehicleSpawner.SpawnHeight, 0), pose.Rotation);
        }
        if (terrain == null) return (p + new Vector3(0, VehicleSpawner.SpawnHeight, 0), Quaternion.Identity);
        var hit = terrain.Roads.Nearest(p.X, p.Z);
        var route = terrain.Roads.Routes[hit.Route];
        // Face the way the truck was heading along this road; "behind" is against that way.
        float sign = Vector3.Dot(Horizontal(forward), Horizontal(hit.Sample.Tangent)) >= 0 ? 1f : -1f;
        float d = hit.Along - sign * BackOff;
        if (!route.Loop) d = Math.Clamp(d, 0f, route.Length);
        var s = route.SampleAt(d);
        var tangent = s.Tangent * sign;
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(tangent.X, tangent.Z));
        return (s.Position + new Vector3(0, VehicleSpawner.SpawnHeight, 0), yaw);
    }

    static int NearestIndex(RoadPose[] path, Vector3 p)
    {
        int best = 0; float bestD = float.MaxValue;
        for (int i = 0; i < path.Length; i++)
        {
            float d = Horizontal(path[i].Position - p).LengthSquared();
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    static Vector3 Horizontal(Vector3 v) => new(v.X, 0, v.Z);

    // Trailers' places under the truck, as built (a trailer swings on its hitch while driving).
    readonly Dictionary<Transform, (Vector3 position, Quaternion rotation)> trailerRest = new();

    void Place(VehicleController truck, Vector3 pos, Quaternion rot)
    {
        var t = truck.transform;
        var trailers = new List<Rigidbody>();
        foreach (var child in t.children)
        {
            var rb = child.gameObject.GetComponent<Rigidbody>();
            if (rb == null || rb.holdWithParent || !child.gameObject.activeInHierarchy) continue;
            trailers.Add(rb);
        }
        var body = truck.rigid;
        body.velocity = Vector3.Zero;
        body.angularVelocity = Vector3.Zero;
        t.SetPositionAndRotation(pos, rot);
        foreach (var rb in trailers)
        {
            var ct = rb.transform;
            if (trailerRest.TryGetValue(ct, out var rest)) { ct.localPosition = rest.position; ct.localRotation = rest.rotation; }
            else ct.localRotation = Quaternion.Identity;
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
        }
    }

    public override void LateUpdate()
    {
        // Learn each trailer's place behind the truck while it is coupled straight (at the start, before any swing).
        var truck = Truck();
        if (truck == null) return;
        foreach (var child in truck.transform.children)
        {
            var rb = child.gameObject.GetComponent<Rigidbody>();
            if (rb == null || rb.holdWithParent || trailerRest.ContainsKey(child)) continue;
            trailerRest[child] = (child.localPosition, child.localRotation);
        }
    }
}

/// <summary>The results screen's line with the level's resets ("Back to the road: 2 times"); empty when there were none.</summary>
public class ResetCountLabel : Behaviour
{
    public Text label;

    public override void OnEnable()
    {
        int n = RoadReset.instance != null ? RoadReset.instance.resetCount : 0;
        if (label != null) label.text = n == 0 ? "" : n == 1 ? "Back to the road: once" : $"Back to the road: {n} times";
    }
}
