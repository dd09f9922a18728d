/*
 * Builds the object tree of one level from its computed layout and returns the Level component at
 * its root. Build creates the root inactive, copies the definition's settings onto it, then calls
 * one helper after another to hang markers, cameras, gates and triggers beneath it. Most triggers
 * come from Volume, which centres a box at half its height above the road, so the meshes attached
 * to them count heights from the middle of the gate, not from the ground. The checkpoints are
 * linked through nextPoint: only the first starts active, and the last leads to the finish
 * display. Parking, lap and mission parts are added only when the layout has a pose for them.
 */
using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// Builds one level's objects under its (inactive) level object: the start marker, four intro cameras, the checkpoint
/// chain with its finish display, the parking finish or the lap volumes, and the mission point.
/// </summary>
public static class LevelSceneLevels
{
    public const float GateHeight = 6f, GateDepth = 4f;
    /// <summary>
    /// Shared by the intro cameras and the finish camera; the mission point's own camera uses 4,
    /// one below this.
    /// </summary>
    public const float IntroCameraDepth = 5f;

    static readonly Color GateColour = Color.FromBytes(255, 179, 0);
    static readonly Color FinishColour = Color.FromBytes(80, 220, 120);
    static readonly Color PostColour = Color.FromBytes(245, 245, 245);
    static readonly Color CheckerColour = Color.FromBytes(90, 200, 255);

    /// <summary>
    /// The layout needs at least one checkpoint. The environment may be null only for a level
    /// without a zone, because MissionPoint reads its terrain while FinishDisplay can do without
    /// it.
    /// </summary>
    public static Level Build(Transform parent, LevelLayout layout, EnvironmentScene env)
    {
        var d = layout.Definition;
        var go = new GameObject($"Level_{d.Number:00}");
        go.transform.SetParent(parent, false);
        // Switched off before any component or child is added, so nothing under the level is
        // active while it is still half wired.
        go.SetActive(false);
        var level = go.AddComponent<Level>();
        // An untimed level gets a time of 0, so read isTimedMission first: 0 here means no limit,
        // not a clock that has run out.
        level.isTimedMission = d.TimeLimit.HasValue;
        level.time = d.TimeLimit ?? 0f;
        level.isSurvivalMission = d.IsSurvival;
        level.towType = (MConstants.TOW_TYPES)d.TowType;
        level.goodType = (MConstants.GOOD_TYPE)d.GoodType;
        level.isPickUpLevel = d.IsPickUpLevel;
        level.hideTrailor = d.HideTrailer;
        level.lvlVehicleNum = d.Truck;
        level.MissionInfo = d.Mission;
        level.lvlEnv = (MConstants.LVL_ENV)d.LvlEnv;
        level.lapPar = d.LapPar ?? 0f;
        level.noLaps = layout.Laps;
        var route = go.AddComponent<LevelRoute>();
        route.Layout = layout;

        // The start marker doubles as the first LastKnownPosition, so the level has a valid pose
        // there before any checkpoint is passed.
        level.LastKnownPosition = StartMarker(go.transform, layout.Start);
        StartBanner(go.transform, layout);
        level.CamerasList = IntroCameras(go.transform, layout.Start);
        Chain(go.transform, layout, env);
        if (layout.ParkingChecker.HasValue) ParkingFinish(go.transform, layout);
        if (layout.LapLine.HasValue) LapVolumes(go.transform, layout);
        if (layout.Zone.HasValue) route.MissionPoint = MissionPoint(go.transform, level, layout, env);
        return level;
    }

    static GameObject StartMarker(Transform parent, RoadPose pose)
    {
        var go = new GameObject("StartMarker");
        go.transform.SetParent(parent, false);
        go.transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        // The line is 0.06 thick and centred 0.03 up, so its underside rests on the road; it
        // covers 80% of the road's width.
        new LowPolyMesh().Box(new Vector3(0, 0.03f, 0), new Vector3(pose.RoadWidth * 0.8f, 0.06f, 0.5f), Color.white).Attach(go.transform, "StartLine");
        return go;
    }

    /// <summary>A banner over the road just past the start that drops away once the truck has driven through it.</summary>
    static void StartBanner(Transform parent, LevelLayout layout)
    {
        var pose = layout.At(layout.Start.Along + 8f);
        var go = Volume(parent, "StartHider", pose, new Vector3(pose.RoadWidth + 4f, GateHeight, 2f), 0f);
        go.AddComponent<StartHider>();
        // The posts stand 1 m outside the road and the trigger reaches 1 m further: on a 10 m
        // road, posts at 6 m and trigger edge at 7 m from the centre.
        float half = pose.RoadWidth / 2f + 1f;
        // Heights count from the middle of the 6 m volume: posts centred on 0 reach from road to
        // top, and the banner at 3 - 0.6 = 2.4 hangs 5.4 m above the road.
        new LowPolyMesh()
            .Box(new Vector3(-half, 0, 0), new Vector3(0.3f, GateHeight, 0.3f), PostColour)
            .Box(new Vector3(half, 0, 0), new Vector3(0.3f, GateHeight, 0.3f), PostColour)
            .Box(new Vector3(0, GateHeight / 2f - 0.6f, 0), new Vector3(half * 2f, 0.9f, 0.1f), Color.white)
            .Attach(go.transform, "StartBanner").castShadows = false;
        var indicator = new GameObject("Indicator");
        indicator.transform.SetParent(go.transform, false);
        indicator.AddComponent<IndicatorController>();
    }

    /// <summary>Four views of the truck at the start: from ahead, from the side, from high behind, then close behind.</summary>
    static GameObject[] IntroCameras(Transform parent, RoadPose start)
    {
        // The cameras aim 1.5 m above the start pose, at the body of a truck rather than at the
        // road under it.
        var look = start.Position + new Vector3(0, 1.5f, 0);
        var spots = new[]
        {
            start.Position + start.Forward * 16f - start.Right * 7f + new Vector3(0, 4f, 0),
            start.Position + start.Right * 11f + new Vector3(0, 2.2f, 0),
            start.Position - start.Forward * 20f + new Vector3(0, 12f, 0),
            start.Position - start.Forward * 11f + start.Right * 3f + new Vector3(0, 4.5f, 0),
        };
        var cams = new GameObject[spots.Length];
        for (int i = 0; i < spots.Length; i++)
        {
            var go = new GameObject($"IntroCamera{i + 1}");
            go.transform.SetParent(parent, false);
            go.transform.SetPositionAndRotation(spots[i], VectorMath.LookRotation(look - spots[i], Vector3.UnitY));
            var cam = go.AddComponent<Camera>();
            cam.depth = IntroCameraDepth;
            cam.fieldOfView = 55f;
            cam.farClipPlane = 1200f;
            // Each camera waits on an inactive object; the array keeps the order of the spots,
            // which is the order of the views.
            go.SetActive(false);
            cams[i] = go;
        }
        return cams;
    }

    static void Chain(Transform parent, LevelLayout layout, EnvironmentScene env)
    {
        // Two arrays with the same index: gates holds the objects to link to, points the
        // components that carry the links.
        var gates = new GameObject[layout.Checkpoints.Length];
        var points = new CheckPoint[gates.Length];
        for (int i = 0; i < gates.Length; i++)
        {
            // With a single checkpoint this is true at index 0, and that gate is both start point
            // and finish point.
            bool finish = i == gates.Length - 1;
            var pose = layout.Checkpoints[i];
            var gate = Volume(parent, $"CheckPoint_{i + 1:00}", pose, new Vector3(pose.RoadWidth + 6f, GateHeight, GateDepth), 0f);
            GateMesh(gate.transform, pose.RoadWidth + 6f, finish ? FinishColour : GateColour, finish);
            var marker = new GameObject("Marker");
            marker.transform.SetParent(gate.transform, false);
            // The gate's origin is 3 m above the road, so the marker is given the checkpoint's own
            // pose in world space to bring it back down to road level.
            marker.transform.SetPositionAndRotation(pose.Position, pose.Rotation);
            var cp = gate.AddComponent<CheckPoint>();
            cp.target = marker;
            cp.isStartPoint = i == 0;
            cp.isFinishPoint = finish;
            // PickPoints holds zero-based indices, while the gate names count from 1: index 2 is
            // CheckPoint_03.
            cp.isPickPoint = layout.PickPoints.Contains(i);
            gates[i] = gate;
            points[i] = cp;
            if (i > 0)
            {
                // Dormant until the gate before it is passed.
                gate.GetComponent<BoxCollider>().enabled = false;
                // Collider and object are switched off separately, so opening a gate means turning
                // both back on.
                gate.SetActive(false);
            }
        }
        // A second loop, because a gate can only point to the next one once that exists. Three
        // gates give 0 to 1 and 1 to 2; the last is linked below.
        for (int i = 0; i < gates.Length - 1; i++) points[i].nextPoint = gates[i + 1];
        points[^1].nextPoint = FinishDisplay(parent, layout.Checkpoints[^1], env);
    }

    /// <summary>A trigger box standing on the road at a pose, <paramref name="right"/> metres off its centre.</summary>
    static GameObject Volume(Transform parent, string name, RoadPose pose, Vector3 size, float right)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        // Lifted by half the height so the box stands on the road. Children placed locally
        // therefore find the road at -size.Y / 2, and changing this shifts every gate mesh.
        go.transform.SetPositionAndRotation(pose.Offset(right) + new Vector3(0, size.Y / 2f, 0), pose.Rotation);
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = size;
        return go;
    }

    /// <summary>A tall glowing gate: two posts and a bar; the finish gate also carries a chequered banner (so it differs in shape, not only colour).</summary>
    static void GateMesh(Transform gate, float width, Color colour, bool finish)
    {
        float half = width / 2f, bottom = -GateHeight / 2f;
        var m = new LowPolyMesh()
            .Box(new Vector3(-half, 0, 0), new Vector3(0.45f, GateHeight, 0.45f), PostColour)
            .Box(new Vector3(half, 0, 0), new Vector3(0.45f, GateHeight, 0.45f), PostColour)
            .Box(new Vector3(0, GateHeight / 2f - 0.35f, 0), new Vector3(width, 0.5f, 0.3f), colour)
            .Box(new Vector3(-half, bottom + 0.1f, 0), new Vector3(1.2f, 0.2f, 1.2f), colour)
            .Box(new Vector3(half, bottom + 0.1f, 0), new Vector3(1.2f, 0.2f, 1.2f), colour);
        if (finish)
        {
            // Rounding down and then dividing the width by the count makes the squares fill the
            // bar exactly: a width of 16 gives 13 squares of about 1.23 m. Narrow gates still get
            // four.
            int squares = Math.Max(4, (int)(width / 1.2f));
            float s = width / squares;
            // Column plus row decides the colour, so neighbours differ both ways. The half step
            // puts the first square's centre half a square in from the left post.
            for (int i = 0; i < squares; i++)
                for (int row = 0; row < 2; row++)
                    m.Box(new Vector3(-half + s * (i + 0.5f), GateHeight / 2f - 1.0f - row * s, 0.02f), new Vector3(s, s, 0.1f), ((i + row) & 1) == 0 ? Color.white : Color.FromBytes(30, 30, 34));
        }
        var r = m.Attach(gate, "Gate", null, new Material(Color.white) { emissionColor = colour * 0.35f });
        r.castShadows = false;
    }

    /// <summary>
    /// What shows for five seconds after the finish point, while the chase camera is off: bursts of sparks over the
    /// finish gate, seen by a camera beside the gate a little past the line that turns to follow the truck as it stops.
    /// </summary>
    static GameObject FinishDisplay(Transform parent, RoadPose pose, EnvironmentScene env)
    {
        var go = new GameObject("FinishDisplay");
        go.transform.SetParent(parent, false);
        go.transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        var sparks = LevelScreens.Fireworks(go.transform, Vector3.Zero);
        // Replaces the zero local position given above: 9 m over the road is 3 m clear of the 6 m
        // gate.
        sparks.transform.SetPositionAndRotation(pose.Position + new Vector3(0, 9f, 0), pose.Rotation);
        // Fireworks returns its root inactive. It is switched on here so that activating the
        // display alone starts the sparks; the display itself is switched off at the end.
        sparks.SetActive(true);

        var spot = pose.Position + pose.Forward * FinishCameraAhead + pose.Right * (pose.RoadWidth / 2f + FinishCameraAside);
        float ground = env != null ? env.HeightAt(spot.X, spot.Z) : spot.Y;
        // Takes the higher of two limits. With the road at 20 and the ground at the spot at 23,
        // they are 24.5 and 26, so the camera stands at 26.
        spot.Y = MathF.Max(pose.Position.Y + FinishCameraHeight, ground + 3f); // never inside a bank beside the road
        var camGo = new GameObject("FinishCamera");
        camGo.transform.SetParent(go.transform, false);
        camGo.transform.SetPositionAndRotation(spot, VectorMath.LookRotation(pose.Position + new Vector3(0, FinishCamera.LookHeight, 0) - spot, Vector3.UnitY));
        var cam = camGo.AddComponent<Camera>();
        cam.depth = IntroCameraDepth;
        cam.fieldOfView = 55f;
        cam.farClipPlane = 1200f;
        camGo.AddComponent<FinishCamera>();
        go.SetActive(false);
        return go;
    }

    /// <summary>Where the finish camera stands: metres past the line, beside the road's edge and above the road.</summary>
    public const float FinishCameraAhead = 10f, FinishCameraAside = 7f, FinishCameraHeight = 4.5f;

    /// <summary>
    /// Called only when the layout has a parking checker; the definition's ParkingFinish must then
    /// be set too, as its hurdle flag and length are read here.
    /// </summary>
    static void ParkingFinish(Transform parent, LevelLayout layout)
    {
        var d = layout.Definition.ParkingFinish;
        var checkerPose = layout.ParkingChecker.Value;
        var checker = Volume(parent, "FinishChecker", checkerPose, new Vector3(checkerPose.RoadWidth + 6f, GateHeight, 3f), 0f);
        var mech = checker.AddComponent<FinishPointMechanism>();
        mech.isfinishLineCorectChecker = true;
        GateMesh(checker.transform, checkerPose.RoadWidth + 6f, CheckerColour, false);
        if (d.Hurdle)
        {
            // The hurdle stands 8 m along the route from the checker, which keeps a reference to
            // it.
            var hp = layout.At(checkerPose.Along + 8f);
            var hurdle = new GameObject("Hurdle");
            hurdle.transform.SetParent(parent, false);
            hurdle.transform.SetPositionAndRotation(hp.Position + new Vector3(0, 0.6f, 0), hp.Rotation);
            // Unlike the boxes from Volume, this one is not made a trigger. It is 1.2 m high and
            // centred 0.6 m up, so it stands on the road.
            hurdle.AddComponent<BoxCollider>().size = new Vector3(hp.RoadWidth + 2f, 1.2f, 0.5f);
            var stripes = new LowPolyMesh();
            // About one stripe per metre, stretched to fit: a 9.5 m road gives 11.5 m of hurdle
            // and 11 stripes of about 1.05 m.
            int n = Math.Max(4, (int)(hp.RoadWidth + 2f));
            float w = (hp.RoadWidth + 2f) / n;
            for (int i = 0; i < n; i++)
                stripes.Box(new Vector3(-(hp.RoadWidth + 2f) / 2f + w * (i + 0.5f), 0, 0), new Vector3(w, 1.2f, 0.5f), (i & 1) == 0 ? Color.FromBytes(230, 60, 40) : Color.white);
            stripes.Attach(hurdle.transform, "HurdleModel");
            mech.hurdle = hurdle;
        }
        // The finish line shares the last checkpoint's pose, so its trigger overlaps the finish
        // gate; its depth comes from the definition.
        var finish = layout.Checkpoints[^1];
        FinishLine(parent, finish, new Vector3(finish.RoadWidth + 4f, GateHeight, d.Length), 0f);
    }

    /// <summary>
    /// A layout with a lap line must also have a lap checker and a finish bay, since both are read
    /// without a test and a missing one throws.
    /// </summary>
    static void LapVolumes(Transform parent, LevelLayout layout)
    {
        var checkerPose = layout.LapChecker.Value;
        var checker = Volume(parent, "LapChecker", checkerPose, new Vector3(checkerPose.RoadWidth + 6f, GateHeight, 3f), 0f);
        checker.AddComponent<FinishPointMechanism>().isfinishLineCorectChecker = true;
        GateMesh(checker.transform, checkerPose.RoadWidth + 6f, CheckerColour, false);

        var linePose = layout.LapLine.Value;
        var line = Volume(parent, "LapLine", linePose, new Vector3(linePose.RoadWidth + 6f, GateHeight, 3f), 0f);
        // The checker flag is left unset here; that is what tells the lap line from the checker,
        // as both use the same component.
        line.AddComponent<FinishPointMechanism>();
        // The centre is 0.04 above the road and the mark 0.06 thick, so it floats 1 cm clear of
        // the surface.
        new LowPolyMesh().Box(new Vector3(0, -GateHeight / 2f + 0.04f, 0), new Vector3(linePose.RoadWidth, 0.06f, 1.2f), Color.white).Attach(line.transform, "LineMark");
        GateMesh(line.transform, linePose.RoadWidth + 6f, Color.white, true);

        // The finish line stands in a bay beside the road, off the racing line.
        var bay = layout.FinishBay.Value;
        FinishLine(parent, bay, new Vector3(8f, GateHeight, 10f), 0f);
    }

    static void FinishLine(Transform parent, RoadPose pose, Vector3 size, float right)
    {
        var go = Volume(parent, "FinishLine", pose, size, right);
        var line = go.AddComponent<FinishLineController>();
        var cyl = new GameObject("FinishCylinder");
        cyl.transform.SetParent(go.transform, false);
        var r = new LowPolyMesh().Cylinder(Vector3.Zero, Vector3.UnitY, 1.2f, GateHeight, 16, FinishColour.WithAlpha(0.5f), FinishColour.WithAlpha(0.5f))
            .Attach(cyl.transform, "Glow", null, new Material(Color.white) { transparent = true, emissionColor = FinishColour * 0.5f });
        r.castShadows = false;
        // The glow is a child of its own, so the controller can change it without touching the
        // trigger box on the parent.
        line.cylinder = cyl;
    }

    static GameObject MissionPoint(Transform parent, Level level, LevelLayout layout, EnvironmentScene env)
    {
        var d = layout.Definition;
        // Gathers what a mission point builder needs into one object. The truck's length is looked
        // up by its number, with 5 m used when the number is past the end of the template list.
        var site = new MissionSite
        {
            Kind = d.Kind,
            Parent = parent,
            Level = level,
            Definition = d,
            Pose = layout.Zone.Value,
            Size = new Vector3(d.Zone.Width, GateHeight, d.Zone.Length),
            Terrain = env.Terrain,
            TruckLength = d.Truck < TruckTemplates.All.Count ? TruckTemplates.All[d.Truck].Length : 5f,
        };
        return LevelScene.BuildMissionPoint(site);
    }
}
