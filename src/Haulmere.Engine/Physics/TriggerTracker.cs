using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Haulmere.Engine;

/// <summary>
/// Trigger volumes as the commercial engines report them, computed by overlap after each physics step (exact to the step, and
/// blind to sleeping): enter on the first step of an overlap, stay on every step while it lasts (also at rest), exit on the first
/// step without it. A pair counts when at least one side is a trigger and at least one side moves (belongs to a rigid body, is a
/// wheel or a character mover); colliders of the same rigid body never pair, nor do a body and the parts it holds. Static solids
/// pair only with moving triggers, and the terrain not at all (a truck's trigger volume would sit in it all the time). Each side's
/// object, and the object of its rigid body,
/// gets the other collider, on every component (also disabled ones) of active objects. A collider that is disabled, or whose object
/// is deactivated, while inside simply drops out: no exit is sent for it (the commercial engines behave so), and it enters afresh
/// if it comes back while still inside.
/// </summary>
internal sealed class TriggerTracker
{
    readonly PhysicsWorld world;
    readonly List<Collider> triggers = new();
    HashSet<(Collider a, Collider b)> inside = new(PairComparer.Instance), now = new(PairComparer.Instance);
    readonly List<(Collider a, Collider b)> enters = new(), stays = new(), exits = new();
    // What moves: the solids, wheels and characters are re-listed only when colliders or bodies change (baseMovers of them),
    // the triggers riding on bodies every step. Their boxes are refreshed every step and kept sorted by min x.
    readonly List<Collider> movers = new();
    int moversVersion = -1, baseMovers;
    Rigidbody[] triggerBodies = Array.Empty<Rigidbody>();
    (Vector3 min, Vector3 max)[] moverBoxes = Array.Empty<(Vector3, Vector3)>();
    int[] order = Array.Empty<int>();
    float[] orderMinX = Array.Empty<float>();
    int activeMovers;
    readonly List<Component> deliverBuffer = new();
    readonly List<int> nearStatics = new();

    public TriggerTracker(PhysicsWorld world) => this.world = world;

    public int Count => triggers.Count;
    public void Add(Collider c) { if (!triggers.Contains(c)) triggers.Add(c); }
    public void Remove(Collider c) => triggers.Remove(c);

    /// <summary>Drops every pair with a collider that left, without callbacks.</summary>
    public void Forget(Collider c)
    {
        if (inside.Count == 0) return;
        inside.RemoveWhere(p => ReferenceEquals(p.a, c) || ReferenceEquals(p.b, c));
    }

    static (Collider, Collider) Key(Collider x, Collider y) => x.physicsId <= y.physicsId ? (x, y) : (y, x);

    static Rigidbody BodyOf(Collider c) => c switch
    {
        WheelCollider w => w.wheelOwner,
        _ when c.owner is not null => c.owner,
        _ => OwnBody(c),
    };

    /// <summary>The body a collider counts as for the same-body rule: a held part belongs to its carrier.</summary>
    static Rigidbody PairBody(Collider c)
    {
        var rb = BodyOf(c);
        return rb is not null && rb.held && rb.heldBy is not null ? rb.heldBy : rb;
    }

    static Rigidbody OwnBody(Collider c)
    {
        var rb = c.attachedRigidbody;
        return rb is not null && rb.world is not null ? rb : null;
    }

    void ListMovers()
    {
        if (moversVersion != world.Version)
        {
            movers.Clear();
            foreach (var c in world.Solids) if (c.owner is not null) movers.Add(c);
            foreach (var w in world.Wheels) if (w.wheelOwner is not null) movers.Add(w);
            foreach (var cc in world.Characters) movers.Add(cc);
            baseMovers = movers.Count;
            moversVersion = world.Version;
        }
        else movers.RemoveRange(baseMovers, movers.Count - baseMovers);
        // Triggers are looked at every step: one may have been put under a body (or taken off it) since the last.
        if (triggerBodies.Length < triggers.Count) triggerBodies = new Rigidbody[Math.Max(16, triggers.Count * 2)];
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            var rb = triggerBodies[i] = PairBody(t);
            if (rb is not null || t is CharacterController) movers.Add(t);
        }
        if (moverBoxes.Length < movers.Count)
        {
            int n = Math.Max(16, movers.Count * 2);
            moverBoxes = new (Vector3, Vector3)[n]; order = new int[n]; orderMinX = new float[n];
        }
    }

    /// <summary>Boxes of the movers that can take part now, sorted by their min x (insertion sort: the order barely changes
    /// from one step to the next).</summary>
    void SortMovers()
    {
        activeMovers = 0;
        for (int i = 0; i < movers.Count; i++)
        {
            var m = movers[i];
            if (!m.CanTestOverlap) continue;
            moverBoxes[i] = m.KeptWorldAabb();
            order[activeMovers++] = i;
        }
        for (int k = 1; k < activeMovers; k++)
        {
            int idx = order[k]; float x = moverBoxes[idx].min.X; int j = k - 1;
            while (j >= 0 && moverBoxes[order[j]].min.X > x) { order[j + 1] = order[j]; j--; }
            order[j + 1] = idx;
        }
        for (int k = 0; k < activeMovers; k++) orderMinX[k] = moverBoxes[order[k]].min.X;
    }

    public void Update()
    {
        now.Clear();
        if (triggers.Count > 0)
        {
            ListMovers();
            SortMovers();
            float widest = 0f;
            for (int k = 0; k < activeMovers; k++) { var b = moverBoxes[order[k]]; widest = MathF.Max(widest, b.max.X - b.min.X); }

            for (int ti = 0; ti < triggers.Count; ti++)
            {
                var t = triggers[ti];
                if (!t.CanTestOverlap) continue;
                var tBody = triggerBodies[ti];
                var tBox = t.KeptWorldAabb();
                RigidBodyShape tShape = null; Vector3 tp = default; Quaternion tr = default; bool haveShape = false;
                // Only movers whose min x lies within [tBox.min.x - widest, tBox.max.x] can touch the box.
                int k = LowerBound(tBox.min.X - widest);
                for (; k < activeMovers && orderMinX[k] <= tBox.max.X; k++)
                {
                    int i = order[k];
                    if (!Touch(tBox, moverBoxes[i])) continue;
                    var m = movers[i];
                    if (ReferenceEquals(m, t)) continue;
                    if (tBody is not null && ReferenceEquals(PairBody(m), tBody)) continue;
                    if (!haveShape) { tShape = t.QueryShape(out tp, out tr); haveShape = true; }
                    if (!Overlaps(tShape, tp, tr, m)) continue;
                    now.Add(Key(t, m));
                }
                if (tBody is null && t is not CharacterController) continue;
                // A moving trigger also meets the static world (a truck's trigger volume touching a wall), but not the terrain.
                var statics = world.StaticSolids;
                world.Statics.Query(tBox.min, tBox.max, nearStatics);
                for (int ni = 0; ni < nearStatics.Count; ni++)
                {
                    var s = statics[nearStatics[ni]];
                    if (s is TerrainCollider) continue;
                    if (!Touch(tBox, s.staticAabb)) continue;
                    if (!haveShape) { tShape = t.QueryShape(out tp, out tr); haveShape = true; }
                    if (s is MeshCollider || Overlaps(tShape, tp, tr, s)) now.Add(Key(t, s));
                }
            }
        }

        enters.Clear(); stays.Clear(); exits.Clear();
        foreach (var p in now) (inside.Contains(p) ? stays : enters).Add(p);
        foreach (var p in inside) if (!now.Contains(p)) exits.Add(p);
        (inside, now) = (now, inside);

        foreach (var p in exits) Send(p, 2);
        foreach (var p in enters) Send(p, 0);
        foreach (var p in stays) Send(p, 1);
    }

    int LowerBound(float x)
    {
        int lo = 0, hi = activeMovers;
        while (lo < hi) { int mid = (lo + hi) >> 1; if (orderMinX[mid] < x) lo = mid + 1; else hi = mid; }
        return lo;
    }

    static bool Touch((Vector3 min, Vector3 max) a, (Vector3 min, Vector3 max) b)
        => a.min.X <= b.max.X && a.max.X >= b.min.X && a.min.Y <= b.max.Y && a.max.Y >= b.min.Y && a.min.Z <= b.max.Z && a.max.Z >= b.min.Z;

    static bool Overlaps(RigidBodyShape tShape, Vector3 tp, Quaternion tr, Collider other)
    {
        if (tShape == null) return true;
        var oShape = other.QueryShape(out var op, out var orot);
        if (oShape == null) return true;
        var qa = tr.ToJ(); var qb = orot.ToJ(); var pa = tp.ToJ(); var pb = op.ToJ();
        return NarrowPhase.Overlap(tShape, oShape, qa, qb, pa, pb);
    }

    void Send((Collider a, Collider b) p, int kind)
    {
        // A callback earlier in this pass may have switched one side off: then it takes part in nothing more.
        if (p.a.registeredWith != world || p.b.registeredWith != world) return;
        if (kind == 2 && !(Alive(p.a) && Alive(p.b))) return;
        SendSide(p.a, p.b, kind);
        if (p.a.registeredWith != world || p.b.registeredWith != world) return;
        SendSide(p.b, p.a, kind);
    }

    static bool Alive(Collider c) => c.isActiveAndEnabled;

    void SendSide(Collider self, Collider other, int kind)
    {
        var go = self.gameObject;
        Deliver(go, other, kind);
        var rb = BodyOf(self) ?? self.attachedRigidbody;
        if (rb != null && rb.gameObject != go) Deliver(rb.gameObject, other, kind);
    }

    void Deliver(GameObject go, Collider other, int kind)
    {
        if (go == null || !go.activeInHierarchy) return;
        // A copy, since a callback may add or remove components; a handler that sets off another delivery gets its own list.
        var list = deliverBuffer.Count == 0 ? deliverBuffer : new List<Component>();
        list.AddRange(go.Components);
        try { DeliverTo(list, go, other, kind); }
        finally { list.Clear(); }
    }

    static void DeliverTo(List<Component> list, GameObject go, Collider other, int kind)
    {
        foreach (var comp in list)
        {
            if (comp is not Behaviour b || comp.destroyed || comp is Collider) continue;
            try
            {
                switch (kind)
                {
                    case 0: b.OnTriggerEnter(other); break;
                    case 1: b.OnTriggerStay(other); break;
                    default: b.OnTriggerExit(other); break;
                }
            }
            catch (Exception e) { GameRuntime.Current.ReportException(b, kind == 0 ? "OnTriggerEnter" : kind == 1 ? "OnTriggerStay" : "OnTriggerExit", e); }
            if (!go.activeInHierarchy) return;
        }
    }
}

/// <summary>Pairs compare by reference (the engine's object equality treats destroyed objects as null, which pairs must not).</summary>
sealed class PairComparer : IEqualityComparer<(Collider a, Collider b)>
{
    public static readonly PairComparer Instance = new();
    public bool Equals((Collider a, Collider b) x, (Collider a, Collider b) y) => ReferenceEquals(x.a, y.a) && ReferenceEquals(x.b, y.b);
    public int GetHashCode((Collider a, Collider b) p) => HashCode.Combine(RuntimeHelpers.GetHashCode(p.a), RuntimeHelpers.GetHashCode(p.b));
}
