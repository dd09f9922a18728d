using System.Numerics;
using System.Runtime.CompilerServices;

namespace Haulmere.Game;

/// <summary>
/// The tree crowns of a world as upright ellipsoids in a flat grid, for line queries. Crowns are no physics shapes (a
/// truck brushes through the leaves), so whatever must not see through them or end up inside them asks here.
/// </summary>
public sealed class FoliageField
{
    public readonly struct Crown
    {
        public readonly Vector3 Center;
        public readonly float Radius, HalfHeight;
        public Crown(Vector3 center, float radius, float halfHeight) { Center = center; Radius = radius; HalfHeight = halfHeight; }
    }

    const float CellSize = 16f;
    static readonly ConditionalWeakTable<EnvironmentWorld, FoliageField> cache = new();

    readonly Dictionary<long, Crown[]> cells;
    readonly float largest;

    public int Count { get; }

    public FoliageField(IEnumerable<PropInstance> props)
    {
        var lists = new Dictionary<long, List<Crown>>();
        foreach (var p in props)
        {
            var shapes = PropMeshes.FoliageOf(p.Kind);
            if (shapes.IsEmpty) continue;
            var m = p.Transform;
            foreach (var (c, r, h) in shapes)
            {
                var crown = new Crown(Vector3.Transform(c, m), r * p.Scale, h * p.Scale);
                largest = MathF.Max(largest, MathF.Max(crown.Radius, crown.HalfHeight));
                long key = Key(Cell(crown.Center.X), Cell(crown.Center.Z));
                if (!lists.TryGetValue(key, out var list)) lists[key] = list = new List<Crown>();
                list.Add(crown);
                Count++;
            }
        }
        cells = lists.ToDictionary(kv => kv.Key, kv => kv.Value.ToArray());
    }

    /// <summary>The crowns of a generated world, made once per world.</summary>
    public static FoliageField For(EnvironmentWorld world) => cache.GetValue(world, w => new FoliageField(w.Props));

    static int Cell(float v) => (int)MathF.Floor(v / CellSize);
    static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;

    /// <summary>Whether a point lies in a crown grown by <paramref name="margin"/>.</summary>
    public bool Contains(Vector3 p, float margin = 0f)
    {
        float reach = largest + margin;
        for (int x = Cell(p.X - reach); x <= Cell(p.X + reach); x++)
            for (int z = Cell(p.Z - reach); z <= Cell(p.Z + reach); z++)
            {
                if (!cells.TryGetValue(Key(x, z), out var list)) continue;
                foreach (var c in list)
                    if (Scaled(c, p - c.Center, margin).LengthSquared() < 1f) return true;
            }
        return false;
    }

    /// <summary>
    /// The fraction (0..1) of the segment from <paramref name="from"/> to <paramref name="to"/> at which it first enters a
    /// crown grown by <paramref name="margin"/>; 1 when it enters none. A crown that holds the start is not counted,
    /// as a ray that starts inside a collider does not hit it.
    /// </summary>
    public float FirstHit(Vector3 from, Vector3 to, float margin = 0f)
    {
        float best = 1f, reach = largest + margin;
        var d = to - from;
        for (int x = Cell(MathF.Min(from.X, to.X) - reach); x <= Cell(MathF.Max(from.X, to.X) + reach); x++)
            for (int z = Cell(MathF.Min(from.Z, to.Z) - reach); z <= Cell(MathF.Max(from.Z, to.Z) + reach); z++)
            {
                if (!cells.TryGetValue(Key(x, z), out var list)) continue;
                foreach (var c in list)
                {
                    // In the crown's own frame the grown ellipsoid is the unit sphere.
                    var a = Scaled(c, from - c.Center, margin);
                    float cc = a.LengthSquared() - 1f;
                    if (cc <= 0f) continue;
                    var u = Scaled(c, d, margin);
                    float aa = u.LengthSquared(), b = Vector3.Dot(a, u);
                    if (b >= 0f || aa < 1e-12f) continue;          // heading away from it
                    float disc = b * b - aa * cc;
                    if (disc < 0f) continue;
                    float t = (-b - MathF.Sqrt(disc)) / aa;
                    if (t >= 0f && t < best) best = t;
                }
            }
        return best;
    }

    static Vector3 Scaled(in Crown c, Vector3 v, float margin) =>
        new(v.X / (c.Radius + margin), v.Y / (c.HalfHeight + margin), v.Z / (c.Radius + margin));
}
