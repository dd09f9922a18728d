/*
 * Checks props in two stages: the meshes and colliders made for each kind and variant, then the
 * places props get in finished worlds. The mesh tests build straight from PropMeshes with the
 * small fixture's palette. The placement tests read the props of a built world and compare each
 * one with that world's roads, water and ground height. Kind-wide sizes such as height and
 * footprint are at scale 1, so the placement tests multiply them by the prop's own scale.
 */
using System.Numerics;
using Haulmere.Game;

namespace Haulmere.Game.Tests.World;

public class PropTests
{
    /// <summary>
    /// Rows come from the enum and VariantCount, so a new kind or variant is tested without a
    /// change here. A kind with a variant count of 0 would add no rows.
    /// </summary>
    public static TheoryData<PropKind, int> KindsAndVariants()
    {
        var data = new TheoryData<PropKind, int>();
        foreach (var kind in Enum.GetValues<PropKind>())
            for (int v = 0; v < PropMeshes.VariantCount(kind); v++) data.Add(kind, v);
        return data;
    }

    [Theory]
    [MemberData(nameof(KindsAndVariants))]
    public void Each_prop_mesh_is_low_poly_faceted_and_faces_outwards(PropKind kind, int variant)
    {
        var mesh = PropMeshes.Build(kind, variant, SmallEnvironment.Load().Palette);

        Assert.InRange(mesh.TriangleCount, 6, 120);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.Colors.Length);
        Assert.All(mesh.Normals, n => Assert.Equal(1, n.Length(), 3));
        // Each face's stored normal is its winding's normal (flat shading, consistent winding).
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Positions[mesh.Indices[t]]; var b = mesh.Positions[mesh.Indices[t + 1]]; var c = mesh.Positions[mesh.Indices[t + 2]];
            var face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            // 0.99 allows about 8 degrees between the stored normal and the winding. A face with
            // no area normalizes to NaN, fails the comparison and so is caught as well.
            Assert.True(Vector3.Dot(face, mesh.Normals[mesh.Indices[t]]) > 0.99f);
        }
        // Outward winding encloses positive volume (the divergence theorem over the faces).
        float volume = 0;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
            volume += Vector3.Dot(mesh.Positions[mesh.Indices[t]], Vector3.Cross(mesh.Positions[mesh.Indices[t + 1]], mesh.Positions[mesh.Indices[t + 2]])) / 6;
        Assert.True(volume > 0, $"{kind} encloses {volume} m³");
        // It stands on its origin and is about as tall as its kind says.
        var bounds = mesh.Bounds;
        // Rocks and bushes are meant to sink a little into the ground.
        bool sunk = kind is PropKind.Rock or PropKind.Boulder or PropKind.Bush;
        Assert.InRange(bounds.Min.Y, sunk ? -0.6f : -0.05f, 0.3f);
        // HeightOf is what placement and layers go by, so the real mesh may differ from it by a
        // fifth at most.
        Assert.InRange(bounds.Max.Y, PropMeshes.HeightOf(kind) * 0.8f, PropMeshes.HeightOf(kind) * 1.2f);
    }

    [Fact]
    public void A_pine_takes_thirty_to_sixty_triangles()
    {
        var pal = SmallEnvironment.Load().Palette;
        Assert.InRange(PropMeshes.Build(PropKind.Pine, 0, pal).TriangleCount, 30, 60);
    }

    [Theory]
    [MemberData(nameof(KindsAndVariants))]
    public void Colliders_sit_inside_the_prop_and_only_bushes_and_poles_have_none(PropKind kind, int variant)
    {
        var collider = PropMeshes.ColliderFor(kind);
        // Bushes and poles can be driven through; they return early because the checks below need
        // a real shape.
        if (kind is PropKind.Bush or PropKind.Pole) { Assert.Equal(PropColliderShape.None, collider.Shape); return; }
        Assert.NotEqual(PropColliderShape.None, collider.Shape);
        var bounds = PropMeshes.Build(kind, variant, SmallEnvironment.Load().Palette).Bounds;
        Assert.InRange(collider.Center.Y, bounds.Min.Y, bounds.Max.Y);
        var doubled = collider.Scaled(2);
        // Doubling a float is exact, so these compare without a tolerance.
        Assert.Equal(collider.Center * 2, doubled.Center);
        Assert.Equal(collider.Radius * 2, doubled.Radius);
    }

    [Theory]
    [MemberData(nameof(BuiltWorlds.Names), MemberType = typeof(BuiltWorlds))]
    public void No_prop_stands_on_a_road(string name)
    {
        var world = BuiltWorlds.Get(name);
        Assert.All(world.Props, p =>
        {
            float edge = world.Terrain.Roads.DistanceToRoadEdge(p.Position.X, p.Position.Z);
            Assert.True(edge > 0.5f, $"{p.Kind} at ({p.Position.X:0.0}, {p.Position.Z:0.0}) is {edge:0.0} m from a road edge");
            // Kinds that belong beside a road need only the 0.5 m above. The others must keep
            // their whole scaled footprint off it: a footprint of 1.5 m at scale 2 needs 3 m to
            // the edge.
            bool lining = p.Kind is PropKind.Fence or PropKind.GuardRail or PropKind.Sign or PropKind.Pole;
            if (!lining) Assert.True(edge >= PropMeshes.FootprintOf(p.Kind) * p.Scale, $"{p.Kind} reaches onto the road");
        });
    }

    [Theory]
    [MemberData(nameof(BuiltWorlds.Names), MemberType = typeof(BuiltWorlds))]
    public void No_prop_stands_in_water(string name)
    {
        var world = BuiltWorlds.Get(name);
        Assert.All(world.Props, p =>
        {
            Assert.False(world.Terrain.IsInWater(p.Position.X, p.Position.Z), $"{p.Kind} at ({p.Position.X:0}, {p.Position.Z:0}) is in water");
            // IsInWater looks at X and Z only. This second check also takes height into account,
            // at a point 0.3 m above the prop's origin.
            Assert.DoesNotContain(world.WaterVolumes, w => w.Contains(p.Position + new Vector3(0, 0.3f, 0)));
        });
    }

    [Theory]
    [MemberData(nameof(BuiltWorlds.Names), MemberType = typeof(BuiltWorlds))]
    public void Props_stand_on_the_ground_on_their_layer(string name)
    {
        var world = BuiltWorlds.Get(name);
        Assert.All(world.Props, p =>
        {
            float ground = world.Terrain.HeightAt(p.Position.X, p.Position.Z);
            // Never floating; on a slope sunk to the low side of its footprint (a rock at most to three quarters of its height).
            float height = PropMeshes.HeightOf(p.Kind) * p.Scale;
            // A rock 2 m tall may sink 1.5 m, while other kinds may sink 1.25 m whatever their
            // size.
            float sink = p.Kind is PropKind.Rock or PropKind.Boulder ? height * 0.75f : 1.25f;
            Assert.InRange(p.Position.Y, ground - sink, ground + 0.01f);
            // The layer follows the scaled height, with LargeHeight itself counting as large, so
            // two props of one kind can be on different layers.
            Assert.Equal(PropMeshes.HeightOf(p.Kind) * p.Scale >= PropLayers.LargeHeight ? PropLayers.Large : PropLayers.Small, p.Layer);
            Assert.True(world.PropMeshes.ContainsKey((p.Kind, p.Variant)));
        });
        // Assert.All passes on an empty list, so these two lines also prove that the world has
        // props, on both layers.
        Assert.Contains(world.Props, p => p.Layer == PropLayers.Small);
        Assert.Contains(world.Props, p => p.Layer == PropLayers.Large);
    }

    /// <summary>
    /// The kinds listed must each appear at least once; a world may have others besides.
    /// </summary>
    [Theory]
    [InlineData("arctic", new[] { PropKind.Pine, PropKind.Rock, PropKind.IceBlock, PropKind.Hut, PropKind.Sign, PropKind.Pole })]
    [InlineData("greenland", new[] { PropKind.LeafyTree, PropKind.Pine, PropKind.Bush, PropKind.Fence, PropKind.Hut, PropKind.Sign })]
    [InlineData("winter", new[] { PropKind.Pine, PropKind.Rock, PropKind.GuardRail, PropKind.Sign, PropKind.Hut })]
    public void Each_environment_has_its_own_scenery(string name, PropKind[] kinds)
    {
        var props = BuiltWorlds.Get(name).Props;
        Assert.All(kinds, k => Assert.Contains(props, p => p.Kind == k));
    }

    [Fact]
    public void Ice_blocks_stand_on_the_frozen_lakes_and_trees_do_not()
    {
        var world = BuiltWorlds.Get("arctic");
        // FlatAt is near 1 on the lake ice and near 0 on ordinary land, so the gap between 0.9 and
        // 0.1 keeps both kinds off the blend at the shore.
        Assert.All(world.Props.Where(p => p.Kind == PropKind.IceBlock), p => Assert.True(world.Terrain.FlatAt(p.Position.X, p.Position.Z) > 0.9f));
        Assert.All(world.Props.Where(p => p.Kind == PropKind.Pine), p => Assert.True(world.Terrain.FlatAt(p.Position.X, p.Position.Z) < 0.1f));
    }

    [Fact]
    public void Fence_segments_run_along_the_road()
    {
        var world = BuiltWorlds.Get("greenland");
        foreach (var fence in world.Props.Where(p => p.Kind == PropKind.Fence).Take(100))
        {
            var hit = world.Terrain.NearestRoadPoint(fence.Position.X, fence.Position.Z);
            // A yaw of 0 points along +Z and a quarter turn along +X. The road's tangent loses its
            // Y below so that a slope doesn't lower the product.
            var along = new Vector3(MathF.Sin(fence.Yaw), 0, MathF.Cos(fence.Yaw));
            var road = Vector3.Normalize(new Vector3(hit.Sample.Tangent.X, 0, hit.Sample.Tangent.Z));
            // A segment may run either way along the road, hence the absolute value; 0.9 allows
            // about 26 degrees.
            Assert.True(MathF.Abs(Vector3.Dot(along, road)) > 0.9f);
        }
    }

    [Fact]
    public void The_transform_turns_local_forward_by_the_yaw()
    {
        var p = new PropInstance(PropKind.Sign, 0, new Vector3(10, 2, 5), MathF.PI / 2, 2, PropLayers.Small, Vector4.One);

        // Local (0, 0, 1) doubles to (0, 0, 2), turns to (2, 0, 0) and moves by (10, 2, 5) to (12,
        // 2, 5). A wrong order of scale, turn and move, or a turn the other way, lands elsewhere.
        var forward = Vector3.Transform(new Vector3(0, 0, 1), p.Transform);

        Assert.True(Vector3.Distance(new Vector3(12, 2, 5), forward) < 1e-4f);
    }
}
