using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Haulmere.Engine;

/// <summary>
/// Physics shapes of height fields that scene after scene uses again (an environment's terrain, loaded for every level).
/// A terrain of 131k triangles takes a few hundred milliseconds to triangulate and to insert into a Jitter world, and about
/// a hundred to take out again, so a shared field's shape is made once, in a Jitter world of its own that holds nothing
/// else, and the physics of a runtime moves into that world while a scene uses the terrain (see
/// <see cref="PhysicsWorld"/>). <see cref="Prepare"/> makes it ahead of time on any thread; otherwise the first scene
/// that needs it makes it, and it is kept for the next. Thread-safe: runtimes on other threads take and give back too;
/// one that finds the shape in use by another makes its own, and only one idle copy is kept.
/// </summary>
public static class TerrainShapeCache
{
    sealed class Slot
    {
        public Lazy<CachedTerrain> Prepared;   // being made or made, not yet taken
        public CachedTerrain Idle;             // given back after use
        public int Made;
    }

    static readonly object gate = new();
    static readonly Dictionary<(HeightField field, Vector3 position), Slot> slots = new();

    /// <summary>Marks a height field (at a collider position) as shared: its shape is kept between scenes.</summary>
    public static void Share(HeightField field, Vector3 position = default)
    {
        ArgumentNullException.ThrowIfNull(field);
        lock (gate) if (!slots.ContainsKey((field, position))) slots[(field, position)] = new Slot();
    }

    /// <summary>Shares a height field and makes its shape now, on the calling thread (call it from a worker).</summary>
    public static void Prepare(HeightField field, Vector3 position = default)
    {
        ArgumentNullException.ThrowIfNull(field);
        Lazy<CachedTerrain> made;
        lock (gate)
        {
            if (!slots.TryGetValue((field, position), out var slot)) slots[(field, position)] = slot = new Slot();
            if (slot.Idle != null || slot.Prepared != null) return;
            made = slot.Prepared = new Lazy<CachedTerrain>(() => Make(field, position));
        }
        _ = made.Value;
    }

    public static bool IsShared(HeightField field, Vector3 position)
    {
        if (field == null) return false;
        lock (gate) return slots.ContainsKey((field, position));
    }

    /// <summary>Whether a made shape of this field waits to be taken (for tests and the benchmark).</summary>
    public static bool IsReady(HeightField field, Vector3 position = default)
    {
        lock (gate)
            return slots.TryGetValue((field, position), out var s) && (s.Idle != null || s.Prepared is { IsValueCreated: true });
    }

    /// <summary>
    /// The shape of a shared field for one runtime's use: the idle one, the prepared one (waiting for it if it is still
    /// being made), or a new one when another runtime has it. Null when the field is not shared.
    /// </summary>
    internal static CachedTerrain Take(HeightField field, Vector3 position)
    {
        Lazy<CachedTerrain> pending = null;
        lock (gate)
        {
            if (!slots.TryGetValue((field, position), out var slot)) return null;
            if (slot.Idle != null)
            {
                var idle = slot.Idle;
                slot.Idle = null;
                if (idle.StillMatches()) return idle;
                idle.World.Dispose();   // the heights were changed in place since: make it afresh
            }
            else if (slot.Prepared != null) { pending = slot.Prepared; slot.Prepared = null; }
        }
        if (pending != null)
        {
            var t = pending.Value;
            if (t.StillMatches()) return t;
            t.World.Dispose();
        }
        return Make(field, position);
    }

    static CachedTerrain Make(HeightField field, Vector3 position)
    {
        var t = CachedTerrain.Make(field, position);
        lock (gate) if (slots.TryGetValue((field, position), out var slot)) slot.Made++;
        return t;
    }

    /// <summary>How many times the shape of a shared field was made so far (for tests).</summary>
    public static int TimesMade(HeightField field, Vector3 position = default)
    {
        lock (gate) return slots.TryGetValue((field, position), out var s) ? s.Made : 0;
    }

    /// <summary>Hands a shape back after use; its world must hold nothing but the terrain by then.</summary>
    internal static void GiveBack(CachedTerrain t)
    {
        lock (gate)
        {
            if (slots.TryGetValue((t.Field, t.Position), out var slot) && slot.Idle == null && slot.Prepared == null)
            {
                slot.Idle = t;
                return;
            }
        }
        t.World.Dispose();
    }
}

/// <summary>A terrain's static body in a Jitter world of its own (with the last scene's parked scenery), and what it was made from.</summary>
internal sealed class CachedTerrain
{
    public HeightField Field { get; private init; }
    public Vector3 Position { get; private init; }
    public World World { get; private init; }
    public RigidBody Body { get; private init; }
    public List<RigidBodyShape> Shapes { get; private init; }
    /// <summary>The heights the shape was made of, for the wheels' rays.</summary>
    public HeightFieldRay RayField { get; private init; }
    /// <summary>Static bodies of the last scene's scenery, left untagged in <see cref="World"/> for the next scene to take up.</summary>
    internal readonly Dictionary<(Type, Vector3, Quaternion, Vector3, Vector3, Vector3), Queue<RigidBody>> Parked = new();
    long heightsHash;

    public static CachedTerrain Make(HeightField field, Vector3 position)
    {
        var world = new World();
        PhysicsWorld.KeepNoStaticPairs(world);
        var shapes = TerrainCollider.ShapesOf(field, Vector3.Zero);
        var body = world.CreateRigidBody();
        // Pose and motion type before the shapes, so they go into the tree once, where they stay.
        body.Position = position.ToJ();
        body.MotionType = MotionType.Static;
        body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        // The first step after so many new proxies sorts them into the tree: done here, not on the first frame of a level.
        world.Step(0.02f, false);
        return new CachedTerrain { Field = field, Position = position, World = world, Body = body, Shapes = shapes, RayField = new HeightFieldRay(field), heightsHash = Hash(field) };
    }

    /// <summary>False when the field's heights were changed in place after the shape was made.</summary>
    public bool StillMatches() => Hash(Field) == heightsHash;

    static long Hash(HeightField f)
    {
        var span = System.Runtime.InteropServices.MemoryMarshal.Cast<float, long>(f.Heights.AsSpan(0, f.Heights.Length & ~1));
        long h = f.Heights.Length;
        foreach (long v in span) h = (h ^ v) * 0x100000001B3L;
        if ((f.Heights.Length & 1) != 0) h ^= BitConverter.SingleToInt32Bits(f.Heights[^1]);
        return h;
    }
}
