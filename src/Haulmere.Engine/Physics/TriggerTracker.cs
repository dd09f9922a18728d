using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Haulmere.Engine;

/// <summary>
/// Trigger volumes as the commercial engines report them, computed by overlap after each physics step (exact to the step, and
/// blind to sleeping): enter on the first step of an overlap, stay on every step while it lasts (also at rest), exit on the first
/// step without it. A pair counts when at least one side is a trigger and at least one side moves (belongs to a rigid body, is a
/// wheel or a character mover); colliders of the same rigid body never pair. Each side's object, and the object of its rigid body,
/// gets the other collider, on every component (also disabled ones) of active objects. A collider that is disabled, or whose object
/// is deactivated, while inside simply drops out: no exit is sent for it (the commercial engines behave so), and it enters afresh
/// if it comes back while still inside.
/// </summary>
internal sealed class TriggerTracker
{
    readonly PhysicsWorld world;
    readonly List<Collider> triggers = new();
    HashSet<(Collider a, Collider b)> inside = new(), now = new();
    readonly List<(Collider a, Collider b)> enters = new(), stays = new(), exits = new();
    readonly List<Collider> movers = new();
    readonly List<(Vector3 min, Vector3 max)> moverBoxes = new();

    public TriggerTracker(PhysicsWorld world) => this.world = world;

    public int Count => triggers.Count;
    public void Add(Collider c) { if (!triggers.Contains(c)) triggers.Add(c); }
    public void Remove(Collider c) => triggers.Remove(c);

    /// <summary>Drops every pair with a collider that left, without callbacks.</summary>
    public void Forget(Collider c)
    {
        if (inside.Count == 0) return;
        inside.RemoveWhere(p => p.a == (object)c || p.b == (object)c);
    }

    static (Collider, Collider) Key(Collider x, Collider y) => x.physicsId <= y.physicsId ? (x, y) : (y, x);

    static Rigidbody BodyOf(Collider c) => c switch
    {
        WheelCollider w => w.wheelOwner,
        _ when c.owner != null => c.owner,
        _ => OwnBody(c),
    };

    static Rigidbody OwnBody(Collider c)
    {
        var rb = c.attachedRigidbody;
        return rb != null && rb.world != null ? rb : null;
    }

    bool Moves(Collider c) => c is CharacterController || BodyOf(c) != null;

    public void Update()
    {
        now.Clear();
        if (triggers.Count > 0)
        {
            movers.Clear(); moverBoxes.Clear();
            foreach (var c in world.Solids) if (c.owner != null && c.CanTestOverlap) movers.Add(c);
            foreach (var w in world.Wheels) if (w.wheelOwner != null) movers.Add(w);
            foreach (var cc in world.Characters) movers.Add(cc);
            foreach (var t in triggers) if (Moves(t) && t.CanTestOverlap) movers.Add(t);
            foreach (var m in movers) moverBoxes.Add(m.WorldAabb());

            foreach (var t in triggers)
            {
                if (!t.CanTestOverlap) continue;
                var tBody = BodyOf(t);
                var tBox = t.WorldAabb();
                var tShape = t.QueryShape(out var tp, out var tr);
                for (int i = 0; i < movers.Count; i++)
                {
                    var m = movers[i];
                    if (m == t) continue;
                    if (tBody != null && BodyOf(m) == tBody) continue;
                    if (!Touch(tBox, moverBoxes[i])) continue;
                    if (!Overlaps(tShape, tp, tr, m)) continue;
                    now.Add(Key(t, m));
                }
                if (tBody == null && t is not CharacterController) continue;
                // A moving trigger also meets the static world (a truck's trigger volume touching a wall or the ground).
                foreach (var s in world.StaticSolids)
                {
                    if (s is TerrainCollider terrain) { if (terrain.BoxBelowSurface(tBox.min, tBox.max)) now.Add(Key(t, s)); continue; }
                    var sBox = s.WorldAabb();
                    if (!Touch(tBox, sBox)) continue;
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

    static void SendSide(Collider self, Collider other, int kind)
    {
        var go = self.gameObject;
        Deliver(go, other, kind);
        var rb = BodyOf(self) ?? self.attachedRigidbody;
        if (rb != null && rb.gameObject != go) Deliver(rb.gameObject, other, kind);
    }

    static void Deliver(GameObject go, Collider other, int kind)
    {
        if (go == null || !go.activeInHierarchy) return;
        foreach (var comp in go.Components.ToArray())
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
