using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// Builders for the mission objects of a level: loading zones with their loaders and log pile, pick-up and drop-off points
/// for passengers and towed loads, walking figures, coins and the coin effect, and the mission parts every truck carries.
/// Positions are world positions (what a level file holds), heights at the ground; rotations are headings about the
/// vertical. Each builder names its objects after the fields that hold them ("PickGoods", "GoodsToPick", "InnerCam").
/// </summary>
public static class MissionProps
{
    public static readonly Color Amber = Color.FromBytes(255, 179, 0);
    public static readonly Color PassengerBlue = Color.FromBytes(60, 160, 255);
    public static readonly Color TowGreen = Color.FromBytes(70, 210, 120);
    public static readonly Color CoinGold = Color.FromBytes(255, 200, 40);

    /// <summary>Heading (degrees about the vertical, 0 = +Z) as a rotation.</summary>
    public static Quaternion Heading(float degrees) => VectorMath.Euler(0, degrees, 0);

    // ---- a level's mission point ----

    /// <summary>
    /// The mission point of a level on its road: the loading zone (goods), the passenger pick-up point, or the tow pick-up
    /// or drop-off point, centred on <see cref="MissionSite.Pose"/>, with what waits there standing beside the road on the
    /// ground. Returns the point's object (it carries <see cref="PickGoods"/> or <see cref="PickPassengers"/>).
    /// </summary>
    public static GameObject Build(MissionSite site)
    {
        var pose = site.Pose;
        float side = site.Size.X / 2;
        Vector3 Beside(float right, float along) => OnGround(site, pose.Position + pose.Right * right + pose.Forward * along);

        switch (site.Kind)
        {
            case MissionKind.Goods:
            {
                var loaders = new[]
                {
                    new[] { Beside(side + 6f, -3f), Beside(side + 1.4f, -1.5f) },
                    new[] { Beside(side + 6.5f, 2.5f), Beside(side + 1.4f, 1.5f) },
                };
                var zone = LoadingZone(site.Parent, pose.Position, pose.Rotation, site.Size, loaders, groundAt: Ground(site));
                Settle(site, zone.GoodsToPick.transform);
                foreach (var w in zone.passenger) Settle(site, w.transform);
                return zone.gameObject;
            }
            case MissionKind.Passenger:
            {
                var paths = new[]
                {
                    new[] { Beside(side + 9f, -2f), Beside(side + 1.6f, -1.2f) },
                    new[] { Beside(side + 9.5f, 0.5f), Beside(side + 1.6f, 0f) },
                    new[] { Beside(side + 10f, 3f), Beside(side + 1.6f, 1.2f) },
                };
                var group = PassengerGroup(null, paths);
                return PickUpPoint(site.Parent, pose.Position, pose.Rotation, site.Size, pose.Position, pose.Rotation, dropOff: false, group, groundAt: Ground(site)).gameObject;
            }
            case MissionKind.TowPickup:
            case MissionKind.TowDropoff:
            {
                var tanker = WaitingTanker(null, Beside(side + 2f, -2f), pose.Rotation);
                return PickUpPoint(site.Parent, pose.Position, pose.Rotation, site.Size, pose.Position, pose.Rotation,
                    dropOff: site.Kind == MissionKind.TowDropoff, tanker, TowGreen, Ground(site)).gameObject;
            }
            default:
                throw new ArgumentException($"a {site.Kind} level has no mission point", nameof(site));
        }
    }

    /// <summary>Ground height at a world point: the terrain beside the road, never below the road surface within it.</summary>
    static Func<Vector3, float> Ground(MissionSite site)
    {
        if (site.Terrain == null) return null;
        var pose = site.Pose;
        return w =>
        {
            if (!site.Terrain.Contains(w.X, w.Z)) return pose.Position.Y;
            float across = MathF.Abs(Vector3.Dot(w - pose.Position, pose.Right));
            return across <= pose.RoadWidth / 2 ? pose.Position.Y : site.Terrain.HeightAt(w.X, w.Z);
        };
    }

    static Vector3 OnGround(MissionSite site, Vector3 p) =>
        site.Terrain != null && site.Terrain.Contains(p.X, p.Z) ? new Vector3(p.X, site.Terrain.HeightAt(p.X, p.Z), p.Z) : p;

    static void Settle(MissionSite site, Transform t) => t.position = OnGround(site, t.position);

    // ---- the truck's mission parts ----

    /// <summary>Gives a built truck the cargo and tow switches the missions drive, on its root.</summary>
    public static (GoodsBehaviourController goods, PullVehicles tow) EquipTruck(TruckRig rig)
    {
        var goods = rig.Root.GetComponent<GoodsBehaviourController>() ?? rig.Root.AddComponent<GoodsBehaviourController>();
        goods.GoodsItemList = rig.Cargo;
        var tow = rig.Root.GetComponent<PullVehicles>() ?? rig.Root.AddComponent<PullVehicles>();
        tow.trailors = rig.Trailers;
        return (goods, tow);
    }

    // ---- goods ----

    /// <summary>
    /// A loading zone: the trigger volume with its marker (an amber frame with corner posts), the pile of logs waiting at
    /// its side, the cut-scene camera, two workers standing by, and loaders walking their paths (first point = start).
    /// </summary>
    public static PickGoods LoadingZone(Transform parent, Vector3 position, Quaternion rotation, Vector3 size,
        IReadOnlyList<Vector3[]> loaderPaths = null, bool hideWorkers = false, Func<Vector3, float> groundAt = null)
    {
        var go = new GameObject("PickGoods");
        Place(go, parent, position, rotation);
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = size;
        box.center = new Vector3(0, size.Y / 2, 0);
        var marker = go.AddComponent<MeshRenderer>();
        marker.mesh = ZoneMarker(size, Amber, square: true, LocalGround(position, rotation, groundAt)).ToMesh("LoadingZoneMarker");
        marker.material = Glow(Amber);

        var zone = go.AddComponent<PickGoods>();
        zone.GoodsToPick = LogPile(go.transform, new Vector3(size.X / 2 + 2.2f, 0, 0));
        zone.innerCam = InnerCamera(go.transform, new Vector3(size.X / 2 + 7f, 4.5f, -size.Z / 2 - 5f), new Vector3(0, 1.2f, 0)).gameObject;
        zone.hidePassengar = hideWorkers;

        var workers = new List<PassengersSitting>();
        foreach (var sx in new[] { -1f, 1f })
        {
            var w = Figure<PassengersSitting>(go.transform, "Worker", go.transform.TransformPoint(new Vector3(sx * (size.X / 2 + 1f), 0, size.Z / 2 + 1f)),
                Color.FromBytes(255, 140, 30), Array.Empty<Vector3>());
            workers.Add(w);
        }
        zone.passenger = workers.ToArray();

        if (loaderPaths != null)
            for (int i = 0; i < loaderPaths.Count; i++)
                Walker<GoodsSitting>(go.transform, "Loader" + (i + 1), loaderPaths[i], Color.FromBytes(230, 90, 40));
        return zone;
    }

    /// <summary>Logs stacked on the ground ("GoodsToPick"): the goods a loading zone hands to the truck.</summary>
    public static GameObject LogPile(Transform parent, Vector3 localPosition)
    {
        var bark = Color.FromBytes(120, 78, 42); var cut = Color.FromBytes(222, 184, 120);
        var m = new LowPolyMesh();
        const float r = 0.22f, len = 4f;
        for (int row = 0; row < 3; row++)
            for (int i = 0; i < 4 - row; i++)
                m.Cylinder(new Vector3(-(3 - row) * r + i * 2 * r, r + row * r * 1.7f, 0), Vector3.UnitZ, r, len, 8, bark, cut);
        var go = m.Attach(parent, "GoodsToPick", localPosition).gameObject;
        return go;
    }

    // ---- passengers and towed loads ----

    /// <summary>
    /// A pick-up point (or, with <paramref name="dropOff"/>, a drop-off point): the trigger volume with its ring marker,
    /// the parking spot the truck is put on (with a painted arrow), the cut-scene camera and the object that waits or is
    /// delivered there (<paramref name="goodsToPick"/>, made by <see cref="PassengerGroup"/> or <see cref="WaitingTanker"/>).
    /// </summary>
    public static PickPassengers PickUpPoint(Transform parent, Vector3 position, Quaternion rotation, Vector3 size,
        Vector3 parkPosition, Quaternion parkRotation, bool dropOff, GameObject goodsToPick, Color? colour = null, Func<Vector3, float> groundAt = null)
    {
        var c = colour ?? PassengerBlue;
        var go = new GameObject(dropOff ? "DropOffPoint" : "PickUpPoint");
        Place(go, parent, position, rotation);
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = size;
        box.center = new Vector3(0, size.Y / 2, 0);
        var marker = go.AddComponent<MeshRenderer>();
        marker.mesh = ZoneMarker(size, c, square: false, LocalGround(position, rotation, groundAt)).ToMesh("PickUpMarker");
        marker.material = Glow(c);

        var park = new GameObject("ParkPosition");
        park.transform.SetParent(go.transform, false);
        park.transform.SetPositionAndRotation(parkPosition, parkRotation);
        var arrow = new LowPolyMesh()
            .Box(new Vector3(0, 0.04f, -0.6f), new Vector3(0.5f, 0.04f, 2.2f), c)
            .Triangle(new Vector3(-0.9f, 0.05f, 0.5f), new Vector3(0, 0.05f, 1.8f), new Vector3(0.9f, 0.05f, 0.5f), c);
        var ar = park.AddComponent<MeshRenderer>();
        ar.mesh = arrow.ToMesh("ParkArrow");
        ar.material = Glow(c);
        ar.material.doubleSided = true;

        var point = go.AddComponent<PickPassengers>();
        point.parkPosition = park.transform;
        point.hidePassengar = dropOff;
        point.innerCam = InnerCamera(go.transform, go.transform.InverseTransformPoint(parkPosition + Vector3.Transform(new Vector3(9f, 4.5f, 6f), parkRotation)),
            go.transform.InverseTransformPoint(parkPosition + new Vector3(0, 1.2f, 0)));
        if (goodsToPick != null)
        {
            goodsToPick.name = "GoodsToPick";
            goodsToPick.transform.SetParent(go.transform, true);
            point.GoodsToPick = goodsToPick;
        }
        return point;
    }

    /// <summary>Passengers ("GoodsToPick") walking their paths to the point and waiting there; they board at the hand-over.</summary>
    public static GameObject PassengerGroup(Transform parent, IReadOnlyList<Vector3[]> paths)
    {
        var group = new GameObject("GoodsToPick");
        if (parent != null) group.transform.SetParent(parent, false);
        var shirts = new[] { Color.FromBytes(60, 160, 255), Color.FromBytes(230, 70, 90), Color.FromBytes(120, 200, 90), Color.FromBytes(250, 210, 60) };
        for (int i = 0; i < paths.Count; i++)
            Walker<PassengersSitting>(group.transform, "Passenger" + (i + 1), paths[i], shirts[i % shirts.Length]);
        return group;
    }

    /// <summary>A tanker trailer standing at a point ("GoodsToPick"): the load to hitch up, or the one delivered.</summary>
    public static GameObject WaitingTanker(Transform parent, Vector3 position, Quaternion rotation)
    {
        var go = new GameObject("GoodsToPick");
        Place(go, parent, position, rotation);
        const float len = 7.0f, width = 2.4f, ride = 0.75f, tankH = 1.9f;
        var m = new LowPolyMesh()
            .Box(new Vector3(0, ride + 0.1f, 0), new Vector3(width * 0.6f, 0.2f, len), Color.FromBytes(50, 50, 56))
            .Cylinder(new Vector3(0, ride + tankH / 2 + 0.1f, 0), Vector3.UnitZ, tankH / 2, len * 0.96f, 14, Color.FromBytes(30, 30, 34), Color.FromBytes(160, 160, 170))
            .Box(new Vector3(0, ride + tankH + 0.15f, 0), new Vector3(0.6f, 0.15f, len * 0.7f), Color.FromBytes(200, 200, 205))
            .Box(new Vector3(0, 0.55f, len / 2 + 0.6f), new Vector3(0.2f, 0.15f, 1.2f), Color.FromBytes(60, 60, 66))
            .Box(new Vector3(0, 0.25f, len / 2 + 1.1f), new Vector3(0.15f, 0.5f, 0.15f), Color.FromBytes(60, 60, 66)); // the stand it rests on
        foreach (var z in new[] { -len / 2 + 1.1f, -len / 2 + 2.3f })
            foreach (var x in new[] { -0.95f, 0.95f })
                m.Cylinder(new Vector3(x, 0.5f, z), Vector3.UnitX, 0.5f, 0.35f, 12, Color.FromBytes(34, 34, 38), Color.FromBytes(190, 190, 196));
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = m.ToMesh("WaitingTanker");
        r.material = new Material(Color.white);
        return go;
    }

    /// <summary>A tow pick-up point: the tanker waits beside the parking spot and is coupled to the truck at the hand-over.</summary>
    public static PickPassengers TowHitchUp(Transform parent, Vector3 position, Quaternion rotation, Vector3 size, Vector3 parkPosition, Quaternion parkRotation)
        => PickUpPoint(parent, position, rotation, size, parkPosition, parkRotation, dropOff: false,
            WaitingTanker(null, parkPosition + Vector3.Transform(new Vector3(4.5f, 0, 0), parkRotation), parkRotation), TowGreen);

    /// <summary>A tow drop-off point: the truck's tanker is uncoupled at the hand-over and left standing beside the spot.</summary>
    public static PickPassengers TowDropOff(Transform parent, Vector3 position, Quaternion rotation, Vector3 size, Vector3 parkPosition, Quaternion parkRotation)
        => PickUpPoint(parent, position, rotation, size, parkPosition, parkRotation, dropOff: true,
            WaitingTanker(null, parkPosition + Vector3.Transform(new Vector3(4.5f, 0, 0), parkRotation), parkRotation), TowGreen);

    // ---- walking figures ----

    /// <summary>A figure that walks <paramref name="path"/> from its first point (it starts there and walks the rest).</summary>
    public static T Walker<T>(Transform parent, string name, IReadOnlyList<Vector3> path, Color shirt) where T : WalkingFigure, new()
    {
        if (path == null || path.Count == 0) throw new ArgumentException("a walking figure needs at least its start point", nameof(path));
        var waypoints = path.Skip(1).ToArray();
        return Figure<T>(parent, name, path[0], shirt, waypoints);
    }

    /// <summary>
    /// A low-poly person on a character mover with a walk animation driven by the animator's "walk" and "stop"
    /// parameters. With waypoints it walks them in order from the start; without, it stands.
    /// </summary>
    public static T Figure<T>(Transform parent, string name, Vector3 position, Color shirt, IReadOnlyList<Vector3> waypoints) where T : WalkingFigure, new()
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.position = position;
        if (waypoints.Count > 0)
        {
            var d = waypoints[0] - position;
            d.Y = 0;
            if (d.LengthSquared() > 1e-6f) go.transform.rotation = VectorMath.LookRotation(d, Vector3.UnitY);
        }

        var skin = Color.FromBytes(235, 190, 150); var trousers = Color.FromBytes(50, 60, 90); var boots = Color.FromBytes(40, 32, 28);
        var body = new LowPolyMesh()
            .Box(new Vector3(0, 1.2f, 0), new Vector3(0.46f, 0.62f, 0.26f), shirt)
            .Box(new Vector3(0, 1.68f, 0), new Vector3(0.26f, 0.28f, 0.26f), skin)
            .Box(new Vector3(0, 1.86f, -0.01f), new Vector3(0.3f, 0.1f, 0.3f), LowPolyMesh.Shade(shirt, 0.7f)); // cap
        body.Attach(go.transform, "Body");
        Limb(go.transform, "LegL", new Vector3(-0.12f, 0.88f, 0), new Vector3(0.17f, 0.88f, 0.2f), trousers, boots);
        Limb(go.transform, "LegR", new Vector3(0.12f, 0.88f, 0), new Vector3(0.17f, 0.88f, 0.2f), trousers, boots);
        Limb(go.transform, "ArmL", new Vector3(-0.31f, 1.48f, 0), new Vector3(0.13f, 0.6f, 0.15f), shirt, skin);
        Limb(go.transform, "ArmR", new Vector3(0.31f, 1.48f, 0), new Vector3(0.13f, 0.6f, 0.15f), shirt, skin);

        var cc = go.AddComponent<CharacterController>();
        cc.height = 1.8f;
        cc.radius = 0.3f;
        cc.center = new Vector3(0, 0.92f, 0);
        var anim = go.AddComponent<Animator>();
        anim.clip = WalkClip;

        var figure = go.AddComponent<T>();
        figure.tt = waypoints.Select((p, i) =>
        {
            var wp = new GameObject("Waypoint" + (i + 1));
            if (parent != null) wp.transform.SetParent(parent, false);
            wp.transform.position = p;
            return wp.transform;
        }).ToArray();
        figure.canISit = waypoints.Count > 0;
        return figure;
    }

    static void Limb(Transform parent, string name, Vector3 pivot, Vector3 size, Color upper, Color end)
    {
        var joint = new GameObject(name);
        joint.transform.SetParent(parent, false);
        joint.transform.localPosition = pivot;
        new LowPolyMesh()
            .Box(new Vector3(0, -size.Y * 0.42f, 0), new Vector3(size.X, size.Y * 0.84f, size.Z), upper)
            .Box(new Vector3(0, -size.Y * 0.92f, size.Z * 0.1f), new Vector3(size.X * 1.05f, size.Y * 0.16f, size.Z * 1.2f), end)
            .Attach(joint.transform, name + "Mesh");
    }

    /// <summary>Legs and arms swing while "walk" is set; "stop" puts them back at rest.</summary>
    static void WalkClip(Animator a, float dt)
    {
        var t = a.transform;
        if (a.ConsumeTrigger("stop")) a.Play("Idle");
        bool walking = a.GetBool("walk");
        if (walking && a.currentState != "Walk") a.Play("Walk");
        float swing = walking ? MathF.Sin(a.stateTime * 7.5f) * 32f : 0f;
        Pose(t, "LegL", swing); Pose(t, "LegR", -swing);
        Pose(t, "ArmL", -swing * 0.8f); Pose(t, "ArmR", swing * 0.8f);
    }

    static void Pose(Transform figure, string limb, float degrees)
    {
        var l = figure.Find(limb);
        if (l != null) l.localRotation = VectorMath.Euler(degrees, 0, 0);
    }

    // ---- coins ----

    /// <summary>A coin ("Coin") that spins and bobs above the track; driving through it pays 5 gold.</summary>
    public static GameObject Coin(Transform parent, Vector3 position)
    {
        var go = new GameObject("Coin");
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.position = position;
        var col = go.AddComponent<SphereCollider>();
        col.isTrigger = true;
        col.radius = 1.3f;
        col.center = new Vector3(0, 1.2f, 0);
        go.AddComponent<CoinCollector>();

        var rim = LowPolyMesh.Shade(CoinGold, 0.8f);
        var disc = new LowPolyMesh()
            .Cylinder(Vector3.Zero, Vector3.UnitZ, 0.7f, 0.14f, 16, rim, CoinGold)
            .Box(new Vector3(0, 0, 0.08f), new Vector3(0.16f, 0.7f, 0.02f), LowPolyMesh.Shade(CoinGold, 1.15f))
            .Box(new Vector3(0, 0, -0.08f), new Vector3(0.16f, 0.7f, 0.02f), LowPolyMesh.Shade(CoinGold, 1.15f));
        var spin = disc.Attach(go.transform, "Spin", new Vector3(0, 1.2f, 0), new Material(Color.white) { emissionColor = Color.FromBytes(90, 60, 0) });
        spin.castShadows = false;
        var anim = go.AddComponent<Animator>();
        float phase = position.X * 0.37f + position.Z * 0.11f; // coins in a row do not bob in step
        anim.clip = (a, dt) =>
        {
            spin.transform.localRotation = VectorMath.Euler(0, a.stateTime * 140f + phase * 57f, 0);
            spin.transform.localPosition = new Vector3(0, 1.2f + 0.15f * MathF.Sin(a.stateTime * 2.5f + phase), 0);
        };
        return go;
    }

    /// <summary>A group of coins at the given positions (the spawner's free-drive coins, or a level's).</summary>
    public static GameObject Coins(Transform parent, IEnumerable<Vector3> positions, string name = "Coins")
    {
        var group = new GameObject(name);
        if (parent != null) group.transform.SetParent(parent, false);
        foreach (var p in positions) Coin(group.transform, p);
        return group;
    }

    /// <summary>The coin effect ("coinAnim"): a burst of gold sparkles, inactive until a coin is collected.</summary>
    public static GameObject CoinEffect(Transform parent)
    {
        var go = new GameObject("coinAnim");
        if (parent != null) go.transform.SetParent(parent, false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.shape = ParticleShape.Sphere;
        ps.shapeRadius = 0.5f;
        ps.startSpeed = 3.5f;
        ps.startLifetime = 0.7f;
        ps.startSize = 0.35f;
        ps.endSize = 0.05f;
        ps.startColor = CoinGold;
        ps.endColor = new Color(1f, 0.95f, 0.6f, 0f);
        ps.emission.rateOverTime = 90f;
        ps.gravityModifier = -0.1f;
        ps.additive = true;
        ps.maxParticles = 120;
        go.SetActive(false);
        return go;
    }

    // ---- pieces ----

    static void Place(GameObject go, Transform parent, Vector3 position, Quaternion rotation)
    {
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.SetPositionAndRotation(position, rotation);
    }

    /// <summary>The ground under a point's local (x, z) as a local height, from a world ground function (none: flat).</summary>
    static Func<float, float, float> LocalGround(Vector3 position, Quaternion rotation, Func<Vector3, float> groundAt)
    {
        if (groundAt == null) return null;
        return (x, z) =>
        {
            var w = position + Vector3.Transform(new Vector3(x, 0, z), rotation);
            return groundAt(w) - position.Y;
        };
    }

    static Material Glow(Color c) => new(Color.white) { emissionColor = LowPolyMesh.Shade(c, 0.55f) };

    /// <summary>A zone marker: a flat frame on the ground with posts. Loading zones are square with four posts; pick-up points round with one tall pole.</summary>
    static LowPolyMesh ZoneMarker(Vector3 size, Color c, bool square, Func<float, float, float> groundY = null)
    {
        groundY ??= (_, _) => 0f;
        var m = new LowPolyMesh();
        float hx = size.X / 2, hz = size.Z / 2;
        const float band = 0.35f, y = 0.06f;
        // The outline runs in short pieces that follow the ground, so it lies on a bank beside the road rather than floating over it.
        void Edge(Vector3 a, Vector3 b, int pieces)
        {
            for (int i = 0; i < pieces; i++)
            {
                var p0 = Vector3.Lerp(a, b, i / (float)pieces); var p1 = Vector3.Lerp(a, b, (i + 1) / (float)pieces);
                p0.Y = groundY(p0.X, p0.Z) + y; p1.Y = groundY(p1.X, p1.Z) + y;
                var along = p1 - p0;
                float len = along.Length();
                if (len < 1e-4f) continue;
                m.Box((p0 + p1) / 2, new Vector3(band, 0.06f, len + 0.05f), c, VectorMath.LookRotation(along / len, Vector3.UnitY));
            }
        }
        void Post(float x, float z, float height, float width) => m.Box(new Vector3(x, groundY(x, z) + height / 2, z), new Vector3(width, height, width), c);

        if (square)
        {
            Edge(new Vector3(-hx, 0, hz), new Vector3(hx, 0, hz), 6);
            Edge(new Vector3(hx, 0, hz), new Vector3(hx, 0, -hz), 6);
            Edge(new Vector3(hx, 0, -hz), new Vector3(-hx, 0, -hz), 6);
            Edge(new Vector3(-hx, 0, -hz), new Vector3(-hx, 0, hz), 6);
            foreach (var sx in new[] { -1f, 1f })
                foreach (var sz in new[] { -1f, 1f })
                    Post(sx * hx, sz * hz, 2.8f, 0.25f);
        }
        else
        {
            const int n = 24;
            for (int i = 0; i < n; i++)
            {
                float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
                Edge(new Vector3(MathF.Sin(a0) * hx, 0, MathF.Cos(a0) * hz), new Vector3(MathF.Sin(a1) * hx, 0, MathF.Cos(a1) * hz), 1);
            }
            float g = groundY(hx, 0);
            Post(hx, 0, 5f, 0.2f);
            m.Box(new Vector3(hx + 0.6f, g + 4.6f, 0), new Vector3(1.2f, 0.7f, 0.06f), c);
        }
        return m;
    }

    /// <summary>The cut-scene camera, off until a hand-over: placed at <paramref name="localPosition"/> looking at <paramref name="localTarget"/>.</summary>
    static Camera InnerCamera(Transform parent, Vector3 localPosition, Vector3 localTarget)
    {
        var go = new GameObject("InnerCam");
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        var target = parent.TransformPoint(localTarget);
        go.transform.LookAt(target);
        var cam = go.AddComponent<Camera>();
        cam.depth = 5;
        cam.fieldOfView = 50f;
        cam.enabled = false;
        return cam;
    }
}
