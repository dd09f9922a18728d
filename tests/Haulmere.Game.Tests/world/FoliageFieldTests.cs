/*
 * Checks the tree crowns that FoliageField derives from a list of props, through segment hits,
 * point containment and their count. Each test builds its own field with the Tree helper, so the
 * cases share no state. Expected values are worked out by hand from crown sizes at scale 1, in
 * metres, and a change to the crown shapes means redoing that arithmetic here.
 */
using System.Numerics;

namespace Haulmere.Game.Tests.World;

public class FoliageFieldTests
{
    /// <summary>
    /// Scale comes before yaw here but after it in the PropInstance constructor, so callers name
    /// these arguments.
    /// </summary>
    static PropInstance Tree(PropKind kind, Vector3 at, float scale = 1f, float yaw = 0f) => new(kind, 0, at, yaw, scale, 14, Vector4.One);

    // A leafy tree's main crown: centre 4.6 m up, 2.3 m across and 1.9 m high at scale 1.
    public static TheoryData<string, Vector3, Vector3, float, float> Segments => new()
    {
        // name, from, to, margin, expected fraction (1 = no hit)
        { "level through the centre", new(-10, 4.6f, 0), new(10, 4.6f, 0), 0f, (10 - 2.3f) / 20f },
        { "grown by a margin", new(-10, 4.6f, 0), new(10, 4.6f, 0), 0.5f, (10 - 2.8f) / 20f },
        { "down the trunk: the small upper crown first", new(0, 14f, 0), new(0, 0f, 0), 0f, (14 - 7.0f) / 14f },
        { "down beside the upper crown", new(-1.2f, 14f, 0), new(-1.2f, 0f, 0), 0f, (14 - 4.6f - 1.9f * MathF.Sqrt(1 - 1.2f * 1.2f / (2.3f * 2.3f))) / 14f },
        { "passing beside", new(-10, 4.6f, 3f), new(10, 4.6f, 3f), 0f, 1f },
        { "stopping short", new(-10, 4.6f, 0), new(-3f, 4.6f, 0), 0f, 1f },
        { "under the crown, beside the trunk", new(-10, 1.5f, 0.8f), new(10, 1.5f, 0.8f), 0f, 1f },
        { "starting inside", new(0, 4.6f, 0), new(10, 4.6f, 0), 0f, 1f },
    };

    /// <summary>
    /// Level through the centre, the ray starts at x = -10 and enters at -2.3, so 7.7 of 20 m gives
    /// 0.385. Only an entry counts, which is why a start inside the crown reports 1, the same as a
    /// miss.
    /// </summary>
    [Theory]
    [MemberData(nameof(Segments))]
    public void A_segment_meets_a_crown_where_it_first_enters_it(string name, Vector3 from, Vector3 to, float margin, float expected)
    {
        var field = new FoliageField([Tree(PropKind.LeafyTree, Vector3.Zero)]);
        // The tolerance is a fraction of the segment: 0.01 is 20 cm on the 20 m rows and 14 cm on
        // the 14 m ones.
        Assert.True(MathF.Abs(field.FirstHit(from, to, margin) - expected) < 0.01f, $"{name}: {field.FirstHit(from, to, margin)} against {expected}");
    }

    [Fact]
    public void Crowns_follow_the_tree_s_place_scale_and_turn_and_other_props_have_none()
    {
        var at = new Vector3(130f, 20f, -47f);
        var field = new FoliageField([
            Tree(PropKind.LeafyTree, at, scale: 1.5f, yaw: MathF.PI / 2),
            Tree(PropKind.Rock, Vector3.Zero), Tree(PropKind.Bush, new Vector3(5, 0, 5)), Tree(PropKind.DeadTree, new Vector3(-5, 0, 5)),
        ]);
        // Both volumes belong to the leafy tree, its main crown and the small upper one; the rock,
        // bush and dead tree add nothing.
        Assert.Equal(2, field.Count);
        Assert.True(field.Contains(at + new Vector3(0, 4.6f * 1.5f, 0)));
        Assert.True(field.Contains(at + new Vector3(3.2f, 4.6f * 1.5f, 0)));           // 2.3 × 1.5 = 3.45 across
        Assert.False(field.Contains(at + new Vector3(3.7f, 4.6f * 1.5f, 0)));
        // The margin widens 3.45 m to 3.85 m, so the point just rejected at 3.7 m now counts as
        // inside.
        Assert.True(field.Contains(at + new Vector3(3.7f, 4.6f * 1.5f, 0), margin: 0.4f));
        // The small upper crown sits off the trunk at (0.5, 6, -0.3); a quarter turn about +Y takes it to (-0.3, 6, -0.5).
        Assert.True(field.Contains(at + new Vector3(-0.3f, 6f, -0.5f) * 1.5f + new Vector3(0, 1.1f * 1.5f * 0.9f, 0)));
        // One point in the body of each crownless prop, so a stray volume there would show.
        Assert.False(field.Contains(Vector3.UnitY * 0.4f) || field.Contains(new Vector3(5, 0.5f, 5)) || field.Contains(new Vector3(-5, 3f, 5)));
        // The far side of the grid: a segment that crosses several cells still finds it.
        Assert.True(field.FirstHit(at + new Vector3(-60f, 6.9f, 0), at + new Vector3(60f, 6.9f, 0)) < 1f);
    }

    [Fact]
    public void A_pine_s_crown_is_its_three_tiers_and_leaves_the_trunk_below_them_free()
    {
        var field = new FoliageField([Tree(PropKind.Pine, Vector3.Zero)]);
        // One height for each tier, half a metre off the axis.
        foreach (var y in new[] { 2.4f, 4.0f, 5.8f }) Assert.True(field.Contains(new Vector3(0.5f, y, 0)), $"{y} m up");
        Assert.False(field.Contains(new Vector3(0.3f, 0.5f, 0)));
        Assert.False(field.Contains(new Vector3(0, 7.9f, 0)));
    }
}
