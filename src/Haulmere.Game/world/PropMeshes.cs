/*
 * Turns a scenery kind into its sizes, collider, crown ellipsoids and mesh, using hand-set tables
 * at scale 1 and code that emits coloured faces. Build is the entry for geometry: it makes a fresh
 * MeshDataBuilder, hands it to the shape code of the kind, and returns the finished MeshData. The
 * lookup methods never read the mesh, so a change to a shape has to be carried by hand into
 * HeightOf, FootprintOf, ColliderFor and the crown arrays. Scale, yaw and position come in later,
 * through PropInstance. No method writes to shared state, so calls do not depend on one another.
 */
using System.Numerics;

namespace Haulmere.Game;

/// <summary>
/// Low-poly meshes and colliders of the scenery kinds, coloured from an environment's palette.
/// Local frame: origin at the base on the ground, +Y up; fences and rails run along local +Z, signs and
/// huts face local +Z. Faces are flat-shaded (own vertices per face) for the faceted look.
/// </summary>
public static class PropMeshes
{
    /// <summary>Length of one fence or guard-rail segment along local +Z.</summary>
    public const float SegmentLength = 4f;

    /// <summary>
    /// Build clamps a variant to this count and PropPlacer takes a hash modulo it, so the result
    /// must stay at 1 or more; a 0 would make both throw.
    /// </summary>
    public static int VariantCount(PropKind kind) => kind switch
    {
        PropKind.Pine => 2,
        PropKind.LeafyTree => 2,
        PropKind.Rock => 3,
        PropKind.Boulder => 2,
        PropKind.Bush => 2,
        _ => 1,
    };

    /// <summary>Height of the prop at scale 1 (for the culling layer and the bounds).</summary>
    public static float HeightOf(PropKind kind) => kind switch
    {
        PropKind.Pine => 8f,
        PropKind.LeafyTree => 7f,
        PropKind.Bush => 1.2f,
        PropKind.Rock => 0.9f,
        PropKind.Boulder => 3.2f,
        PropKind.Fence => 1.2f,
        PropKind.GuardRail => 0.85f,
        PropKind.Sign => 2.3f,
        PropKind.Hut => 4.2f,
        PropKind.Snowman => 1.75f,
        PropKind.IceBlock => 1.3f,
        PropKind.DeadTree => 5f,
        PropKind.Pole => 2f,
        _ => 1f,
    };

    /// <summary>Radius of ground the prop takes at scale 1 (other props keep out of it).</summary>
    public static float FootprintOf(PropKind kind) => kind switch
    {
        PropKind.Pine => 1.8f,
        PropKind.LeafyTree => 2.2f,
        PropKind.Bush => 0.9f,
        PropKind.Rock => 0.9f,
        PropKind.Boulder => 2.3f,
        PropKind.Fence or PropKind.GuardRail => 0.3f,
        PropKind.Sign => 0.5f,
        PropKind.Hut => 3.6f,
        PropKind.Snowman => 0.6f,
        PropKind.IceBlock => 1f,
        PropKind.DeadTree => 0.8f,
        PropKind.Pole => 0.2f,
        _ => 1f,
    };

    /// <summary>
    /// Compares the scaled height, so one kind can land on either layer: a sign is 2.3 at scale 1
    /// and goes on Small, but at scale 1.1 it is 2.53 and goes on Large.
    /// </summary>
    public static int LayerOf(PropKind kind, float scale) => HeightOf(kind) * scale >= PropLayers.LargeHeight ? PropLayers.Large : PropLayers.Small;

    /// <summary>
    /// Shapes are at scale 1; PropInstance.Collider scales them. Boxes and capsules are centred at
    /// about half their height so that they stand on the local origin (the pine's 6 high capsule
    /// has its centre at 3), while the boulder's sphere reaches 0.5 below it. Fence and rail boxes
    /// are a full SegmentLength long, so the colliders of neighbouring segments meet without a gap.
    /// </summary>
    public static PropCollider ColliderFor(PropKind kind) => kind switch
    {
        PropKind.Pine => PropCollider.Capsule(new Vector3(0, 3f, 0), 0.45f, 6f),
        PropKind.LeafyTree => PropCollider.Capsule(new Vector3(0, 2.5f, 0), 0.45f, 5f),
        PropKind.Bush => PropCollider.None,
        PropKind.Rock => PropCollider.Box(new Vector3(0, 0.45f, 0), new Vector3(1.6f, 0.9f, 1.6f)),
        PropKind.Boulder => PropCollider.Sphere(new Vector3(0, 1.4f, 0), 1.9f),
        PropKind.Fence => PropCollider.Box(new Vector3(0, 0.6f, 0), new Vector3(0.2f, 1.2f, SegmentLength)),
        PropKind.GuardRail => PropCollider.Box(new Vector3(0, 0.42f, 0), new Vector3(0.3f, 0.85f, SegmentLength)),
        PropKind.Sign => PropCollider.Box(new Vector3(0, 1.15f, 0), new Vector3(0.2f, 2.3f, 0.2f)),
        PropKind.Hut => PropCollider.Box(new Vector3(0, 1.7f, 0), new Vector3(4.2f, 3.4f, 5.2f)),
        PropKind.Snowman => PropCollider.Capsule(new Vector3(0, 0.85f, 0), 0.5f, 1.7f),
        PropKind.IceBlock => PropCollider.Box(new Vector3(0, 0.6f, 0), new Vector3(1.5f, 1.2f, 1.5f)),
        PropKind.DeadTree => PropCollider.Capsule(new Vector3(0, 2.5f, 0), 0.3f, 5f),
        PropKind.Pole => PropCollider.None,
        _ => PropCollider.None,
    };

    /// <summary>
    /// The crowns of the trees as upright ellipsoids (centre, horizontal and vertical radius) in the prop's frame at scale 1,
    /// about the size of the faceted mesh. Trucks drive under and through them; the chase camera keeps out of them.
    /// </summary>
    public static ReadOnlySpan<(Vector3 center, float radius, float halfHeight)> FoliageOf(PropKind kind) => kind switch
    {
        // Each cone tier as the ellipsoid that fills its lower, wider part.
        PropKind.Pine => PineCrown,
        PropKind.LeafyTree => LeafyCrown,
        _ => ReadOnlySpan<(Vector3, float, float)>.Empty,
    };

    /// <summary>
    /// Follows the three tiers in Pine and must be changed with them. The lowest cone spans 1.3 to
    /// 4.6 with radius 2.1; its ellipsoid is centred at 2.45 with radius 1.6, narrower than the
    /// cone's rim because the cone tapers.
    /// </summary>
    static readonly (Vector3, float, float)[] PineCrown =
    [
        (new Vector3(0, 2.45f, 0), 1.6f, 1.5f),
        (new Vector3(0, 4.0f, 0), 1.25f, 1.45f),
        (new Vector3(0, 5.8f, 0), 0.85f, 1.55f),
    ];

    /// <summary>
    /// Same centres and radii as the two crown blobs in LeafyTree, before their surface is
    /// roughened.
    /// </summary>
    static readonly (Vector3, float, float)[] LeafyCrown =
    [
        (new Vector3(0, 4.6f, 0), 2.3f, 1.9f),
        (new Vector3(0.5f, 6.0f, -0.3f), 1.4f, 1.1f),
    ];

    /// <summary>Builds the mesh of a kind and variant in the palette's colours.</summary>
    public static MeshData Build(PropKind kind, int variant, EnvironmentPalette palette)
    {
        // A new builder for each call, so faces of one prop cannot leak into the next.
        var b = new MeshDataBuilder();
        // An out-of-range variant falls back to the nearest valid one: for a pine, -3 gives 0 and
        // 9 gives 1.
        variant = Math.Clamp(variant, 0, VariantCount(kind) - 1);
        // Depends only on the kind's number and the clamped variant, so the same request gives the
        // same seed: Rock (3) with variant 2 gives 23757 + 209458 + 17 = 233232. Reordering
        // PropKind changes these seeds, and with them the blobs.
        uint seed = (uint)kind * 7919u + (uint)variant * 104729u + 17u;
        // There is no default case: a kind without one adds no faces and raises no error.
        switch (kind)
        {
            case PropKind.Pine: Pine(b, variant, palette); break;
            case PropKind.LeafyTree: LeafyTree(b, variant, palette, seed); break;
            case PropKind.Bush: LowPoly.Blob(b, new Vector3(0, 0.5f, 0), new Vector3(0.9f, 0.65f, 0.9f), 0.22f, seed,
                variant == 0 ? palette.Foliage : palette.FoliageAlt, palette.FoliageAlt); break;
            // The three rock variants share size and colours; only the seed tells them apart.
            case PropKind.Rock: LowPoly.Blob(b, new Vector3(0, 0.35f, 0), new Vector3(0.85f, 0.6f, 0.75f), 0.3f, seed, palette.Rock, palette.SnowCap); break;
            case PropKind.Boulder:
                LowPoly.Blob(b, new Vector3(0, 1.3f, 0), new Vector3(2.0f, 1.8f, 1.7f), 0.25f, seed, palette.Rock, palette.SnowCap);
                // The smaller lump overlaps the main one off to one side, and seed + 1 keeps it
                // from repeating the same roughness.
                LowPoly.Blob(b, new Vector3(1.2f, 0.6f, 0.9f), new Vector3(1.0f, 0.8f, 0.9f), 0.3f, seed + 1, palette.Rock, palette.SnowCap);
                break;
            case PropKind.Fence: Fence(b, palette); break;
            case PropKind.GuardRail: GuardRail(b, palette); break;
            case PropKind.Sign: Sign(b, palette); break;
            case PropKind.Hut: Hut(b, palette); break;
            case PropKind.Snowman: Snowman(b, palette, seed); break;
            case PropKind.IceBlock: IceBlock(b, palette); break;
            case PropKind.DeadTree: DeadTree(b, palette); break;
            case PropKind.Pole:
                // Two stacked prisms, 0 to 1.5 and 1.5 to 2, give the 2 units of HeightOf. Both
                // have radius 0.05 where they meet, so the colour changes without a step.
                LowPoly.Prism(b, Vector3.Zero, 0.05f, 0.05f, 1.5f, 4, palette.SignFace);
                LowPoly.Prism(b, new Vector3(0, 1.5f, 0), 0.05f, 0.04f, 0.5f, 4, palette.Sign, topCap: true);
                break;
        }
        return b.Build();
    }

    static void Pine(MeshDataBuilder b, int variant, EnvironmentPalette pal)
    {
        // The trunk ends at 2.2, inside the lowest cone that starts at 1.3, so its open top stays
        // hidden.
        LowPoly.Prism(b, Vector3.Zero, 0.26f, 0.18f, 2.2f, 5, pal.Trunk);
        // Three tiers, each a six-sided cone; the snowy variant whitens towards each tip.
        var tiers = new (float y, float r, float h)[] { (1.3f, 2.1f, 3.3f), (2.9f, 1.65f, 3.2f), (4.6f, 1.15f, 3.4f) };
        // The tiers overlap (1.3 to 4.6, 2.9 to 6.1, 4.6 to 8), and the last tip gives the 8 units
        // of HeightOf.
        for (int i = 0; i < tiers.Length; i++)
        {
            var c = i == 1 ? pal.FoliageAlt : pal.Foliage;
            // In the plain variant the middle tier blends FoliageAlt with itself, so it has one
            // colour from rim to tip.
            var tip = variant == 1 ? pal.SnowCap : Vector4.Lerp(c, pal.FoliageAlt, 0.35f);
            // Each tier is turned 0.5 further than the one below, so the corners of the six-sided
            // cones do not line up.
            LowPoly.Cone(b, new Vector3(0, tiers[i].y, 0), tiers[i].r, tiers[i].h, 6, c, tip, turn: i * 0.5f);
        }
    }

    static void LeafyTree(MeshDataBuilder b, int variant, EnvironmentPalette pal, uint seed)
    {
        // The trunk reaches 3.4 while the lower blob starts at 4.6 - 1.9 = 2.7, which buries the
        // trunk's end in the crown.
        LowPoly.Prism(b, Vector3.Zero, 0.3f, 0.2f, 3.4f, 5, pal.Trunk);
        var leaf = variant == 0 ? pal.Foliage : pal.FoliageAlt;
        var top = Vector4.Lerp(leaf, pal.SnowCap, 0.25f);
        // Keep the centres and radii of both blobs equal to LeafyCrown, or the chase camera will
        // avoid a crown that is not where it is drawn.
        LowPoly.Blob(b, new Vector3(0, 4.6f, 0), new Vector3(2.3f, 1.9f, 2.3f), 0.18f, seed, leaf, top);
        LowPoly.Blob(b, new Vector3(0.5f, 6.0f, -0.3f), new Vector3(1.4f, 1.1f, 1.4f), 0.2f, seed + 3, leaf, top);
    }

    static void Fence(MeshDataBuilder b, EnvironmentPalette pal)
    {
        float half = SegmentLength * 0.5f;
        var post = new Vector3(0.14f, 1.2f, 0.14f);
        // Posts sit 0.1 in from each end, so with a half depth of 0.07 they stay inside the
        // segment and do not overlap the post of the next one.
        LowPoly.Box(b, new Vector3(0, 0.6f, -half + 0.1f), post, pal.Trunk);
        LowPoly.Box(b, new Vector3(0, 0.6f, half - 0.1f), post, pal.Trunk);
        // Both boards run the full SegmentLength, so they join up with those of the next segment
        // in a line.
        LowPoly.Box(b, new Vector3(0.02f, 0.95f, 0), new Vector3(0.06f, 0.12f, SegmentLength), pal.Wood);
        LowPoly.Box(b, new Vector3(0.02f, 0.5f, 0), new Vector3(0.06f, 0.12f, SegmentLength), pal.Wood);
    }

    static void GuardRail(MeshDataBuilder b, EnvironmentPalette pal)
    {
        float half = SegmentLength * 0.5f;
        var post = new Vector3(0.12f, 0.8f, 0.12f);
        // Posts are shifted to +X so that they stand behind the rail; their near face at 0.02
        // still bites into the rail, whose face is at 0.03.
        LowPoly.Box(b, new Vector3(0.08f, 0.4f, -half + 0.3f), post, pal.Trunk);
        LowPoly.Box(b, new Vector3(0.08f, 0.4f, half - 0.3f), post, pal.Trunk);
        LowPoly.Box(b, new Vector3(0, 0.62f, 0), new Vector3(0.06f, 0.32f, SegmentLength), pal.Metal, topColour: pal.Metal);
        // A reflector on each post so the rail reads at dusk.
        LowPoly.Box(b, new Vector3(0, 0.72f, -half + 0.3f), new Vector3(0.08f, 0.1f, 0.1f), pal.Sign);
    }

    static void Sign(MeshDataBuilder b, EnvironmentPalette pal)
    {
        LowPoly.Box(b, new Vector3(0, 1.1f, 0), new Vector3(0.1f, 2.2f, 0.1f), pal.Metal);
        LowPoly.Box(b, new Vector3(0, 1.85f, 0.07f), new Vector3(0.9f, 0.7f, 0.05f), pal.Sign);
        // A chevron on the face (+Z), pointing to local +X.
        var c = pal.SignFace;
        // The plate's front is at 0.07 + 0.025 = 0.095, so the chevron floats 0.005 before it and
        // does not flicker against it.
        float z = 0.1f;
        b.Quad(new Vector3(0.3f, 1.85f, z), new Vector3(-0.05f, 2.1f, z), new Vector3(-0.25f, 2.1f, z), new Vector3(0.1f, 1.85f, z), c);
        // Mirror image of the upper arm about y = 1.85. Mirroring flips a face, so the corners
        // start from the inner point here to keep it facing +Z.
        b.Quad(new Vector3(0.1f, 1.85f, z), new Vector3(-0.25f, 1.6f, z), new Vector3(-0.05f, 1.6f, z), new Vector3(0.3f, 1.85f, z), c);
    }

    static void Hut(MeshDataBuilder b, EnvironmentPalette pal)
    {
        // Here w and d are half sizes, so the walls are 4 by 5; the collider box is 0.2 larger
        // each way.
        float w = 2.0f, d = 2.5f, wall = 2.6f, ridge = 4.2f, eave = 0.35f;
        LowPoly.Box(b, new Vector3(0, wall * 0.5f, 0), new Vector3(w * 2, wall, d * 2), pal.Wood);
        // Gables front and back.
        b.Facet(new Vector3(w, wall, d), new Vector3(0, ridge, d), new Vector3(-w, wall, d), pal.Wood);
        // Runs from -X to +X, the reverse of the front gable, so that it faces -Z.
        b.Facet(new Vector3(-w, wall, -d), new Vector3(0, ridge, -d), new Vector3(w, wall, -d), pal.Wood);
        // Roof: two slopes overhanging the walls, each also seen from below.
        var rl = new Vector3(-w - eave, wall - eave * 0.7f, -d - eave); var rlf = new Vector3(-w - eave, wall - eave * 0.7f, d + eave);
        var rr = new Vector3(w + eave, wall - eave * 0.7f, -d - eave); var rrf = new Vector3(w + eave, wall - eave * 0.7f, d + eave);
        // The roof ridge is 0.1 above the gable tips. The slope falls from 4.3 to 2.355 at the
        // eaves, passing the wall's edge at about 2.645, just over its 2.6 top, so the gables do
        // not poke through.
        var top0 = new Vector3(0, ridge + 0.1f, -d - eave); var top1 = new Vector3(0, ridge + 0.1f, d + eave);
        b.Quad(rl, rlf, top1, top0, pal.Roof);
        b.Quad(rr, top0, top1, rrf, pal.Roof);
        // The multiplication darkens alpha as well, so W is set back to 1 to keep the underside
        // opaque.
        var under = pal.Roof * 0.7f; under.W = 1;
        // Same corners as the upper slopes in reverse order, which turns these faces downwards.
        b.Quad(rl, top0, top1, rlf, under);
        b.Quad(rr, rrf, top1, top0, under);
        // Door and windows on the front (+Z).
        float z = d + 0.02f;
        // Door and windows lie 0.02 in front of the wall so that the two surfaces do not fight for
        // depth.
        b.Quad(new Vector3(0.45f, 0, z), new Vector3(0.45f, 1.9f, z), new Vector3(-0.45f, 1.9f, z), new Vector3(-0.45f, 0, z), pal.Trunk);
        b.Quad(new Vector3(1.6f, 1.1f, z), new Vector3(1.6f, 1.8f, z), new Vector3(0.9f, 1.8f, z), new Vector3(0.9f, 1.1f, z), pal.SignFace);
        b.Quad(new Vector3(-0.9f, 1.1f, z), new Vector3(-0.9f, 1.8f, z), new Vector3(-1.6f, 1.8f, z), new Vector3(-1.6f, 1.1f, z), pal.SignFace);
        LowPoly.Box(b, new Vector3(-1.0f, ridge - 0.2f, -1.0f), new Vector3(0.45f, 1.4f, 0.45f), pal.Rock);
    }

    static void Snowman(MeshDataBuilder b, EnvironmentPalette pal, uint seed)
    {
        var snow = pal.SnowCap;
        // The three balls overlap in height (up to 0.87, 0.72 to 1.38, from 1.28), so no gap shows
        // between them, and each has its own seed.
        LowPoly.Blob(b, new Vector3(0, 0.42f, 0), new Vector3(0.5f, 0.45f, 0.5f), 0.06f, seed, snow, snow);
        LowPoly.Blob(b, new Vector3(0, 1.05f, 0), new Vector3(0.36f, 0.33f, 0.36f), 0.06f, seed + 1, snow, snow);
        LowPoly.Blob(b, new Vector3(0, 1.52f, 0), new Vector3(0.25f, 0.24f, 0.25f), 0.05f, seed + 2, snow, snow);
        // Carrot nose towards +Z: a four-sided cone laid on its side.
        var nose = new Vector4(0.95f, 0.5f, 0.12f, 1);
        var tip = new Vector3(0, 1.52f, 0.55f);
        var c0 = new Vector3(0, 1.57f, 0.22f); var c1 = new Vector3(0.05f, 1.52f, 0.22f); var c2 = new Vector3(0, 1.47f, 0.22f); var c3 = new Vector3(-0.05f, 1.52f, 0.22f);
        // The ring c0 to c3 lies at z = 0.22, inside the head of radius 0.25, so the cone needs no
        // base face.
        b.Facet(c1, c0, tip, nose); b.Facet(c2, c1, tip, nose); b.Facet(c3, c2, tip, nose); b.Facet(c0, c3, tip, nose);
        // Hat.
        LowPoly.Prism(b, new Vector3(0, 1.7f, 0), 0.2f, 0.2f, 0.22f, 6, pal.SignFace, topCap: true);
    }

    static void IceBlock(MeshDataBuilder b, EnvironmentPalette pal)
    {
        var ice = pal.Ice; var top = Vector4.Lerp(pal.Ice, pal.SnowCap, 0.6f);
        // A slab a little skewed so a field of them does not look stamped.
        var p = new[]
        {
            new Vector3(-0.75f, 0, -0.7f), new Vector3(0.8f, 0, -0.75f), new Vector3(0.7f, 0, 0.75f), new Vector3(-0.7f, 0, 0.7f),
            new Vector3(-0.6f, 1.25f, -0.55f), new Vector3(0.7f, 1.1f, -0.6f), new Vector3(0.6f, 1.3f, 0.6f), new Vector3(-0.65f, 1.2f, 0.5f),
        };
        // Corners 0 to 3 are the base and 4 to 7 lie above them in the same order. The base itself
        // gets no face, since it rests on the ground.
        b.Quad(p[4], p[7], p[6], p[5], top);
        b.Quad(p[0], p[4], p[5], p[1], ice);
        // The two X sides are slightly darker to set them off from the Z sides. Adding 0.05 to W
        // makes up for the scaling when the ice has alpha 1: 0.95 + 0.05 = 1.
        b.Quad(p[1], p[5], p[6], p[2], ice * 0.95f + new Vector4(0, 0, 0, 0.05f));
        b.Quad(p[2], p[6], p[7], p[3], ice);
        b.Quad(p[3], p[7], p[4], p[0], ice * 0.95f + new Vector4(0, 0, 0, 0.05f));
    }

    static void DeadTree(MeshDataBuilder b, EnvironmentPalette pal)
    {
        var wood = Vector4.Lerp(pal.Trunk, pal.Rock, 0.35f);
        LowPoly.Prism(b, Vector3.Zero, 0.28f, 0.08f, 5f, 5, wood);
        // Branches start on the trunk's axis, where the trunk is still thicker than their 0.08
        // radius (about 0.13 at height 3.7), so their open bases stay hidden.
        Branch(b, new Vector3(0, 2.4f, 0), new Vector3(1.3f, 3.4f, 0.3f), wood);
        Branch(b, new Vector3(0, 3.1f, 0), new Vector3(-1.0f, 4.0f, -0.6f), wood);
        Branch(b, new Vector3(0, 3.7f, 0), new Vector3(0.2f, 4.5f, 1.0f), wood);
    }

    static void Branch(MeshDataBuilder b, Vector3 from, Vector3 to, Vector4 colour)
    {
        // A thin three-sided spike from a trunk point out to its tip.
        var axis = Vector3.Normalize(to - from);
        // Needs distinct end points and a branch that is not vertical: an axis along Y makes this
        // cross product zero, and normalising it gives NaN corners.
        var side = Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY));
        var up = Vector3.Cross(side, axis);
        const float r = 0.08f;
        var c = new Vector3[3];
        for (int i = 0; i < 3; i++)
        {
            float a = i * MathF.Tau / 3;
            // Three points at 0, 120 and 240 degrees on a circle around the start, square to the
            // branch.
            c[i] = from + (side * MathF.Cos(a) + up * MathF.Sin(a)) * r;
        }
        // The modulo closes the ring, joining corner 2 back to corner 0.
        for (int i = 0; i < 3; i++) b.Facet(c[i], to, c[(i + 1) % 3], colour);
    }
}
