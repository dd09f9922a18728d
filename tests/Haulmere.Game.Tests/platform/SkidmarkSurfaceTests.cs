/*
 * Checks the ring of skid-mark sections that SkidmarkSurface keeps and the mesh drawn from it.
 * AddSkidMark returns the slot it wrote, and passing that slot to the next call joins the two
 * sections into a strip; -1 starts a new one. Sections can be read back at once, whereas the tests
 * step the host before they look at the mesh.
 */
using System.Numerics;
using Haulmere.Engine;
using Haulmere.Game;

namespace Haulmere.Game.Tests.platform;

public class SkidmarkSurfaceTests
{
    static SkidmarkSurface Surface(int max)
    {
        var go = new GameObject("skid");
        var s = go.AddComponent<SkidmarkSurface>();
        s.maxMarks = max; s.markWidth = 0.4f; s.groundOffset = 0.02f;
        return s;
    }

    [Fact]
    public void Sections_chain_into_a_strip_lifted_off_the_ground_with_opacity_capped_at_1()
    {
        using var host = new HeadlessHost();
        var s = Surface(8);
        int a = s.AddSkidMark(new Vector3(0, 0, 0), Vector3.UnitY, 0.9f, -1);
        int b = s.AddSkidMark(new Vector3(0, 0, 1), Vector3.UnitY, 1.7f, a);
        Assert.Equal(0, a); Assert.Equal(1, b);
        var (pos, intensity, joined) = s.SectionAt(b);
        // The contact point lies at height 0, so what is left is groundOffset alone, along the
        // upward normal.
        Assert.Equal(0.02f, pos.Y, 4);
        Assert.Equal(1f, intensity);
        Assert.Equal(a, joined);
        host.Step();
        // Each section owns four vertices, so section 1 starts at index 4 and its pair at 6 and 7
        // spans the strip's width.
        var v = s.Mesh.vertices;
        // The strip lies across the travel (x), markWidth wide.
        Assert.Equal(0.4f, MathF.Abs(v[b * 4 + 3].X - v[b * 4 + 2].X), 4);
    }

    [Fact]
    public void A_negative_intensity_stores_nothing_and_a_full_ring_overwrites_the_oldest()
    {
        using var host = new HeadlessHost();
        var s = Surface(3);
        Assert.Equal(-1, s.AddSkidMark(Vector3.Zero, Vector3.UnitY, -0.1f, -1));
        int last = -1;
        var got = new List<int>();
        for (int i = 0; i < 5; i++) { last = s.AddSkidMark(new Vector3(0, 0, i), Vector3.UnitY, 0.9f, last); got.Add(last); }
        // Five sections in three slots: the fourth and fifth go over the first two. Slot 1
        // therefore holds the fifth, laid at z = 4, and Count stays at 3.
        Assert.Equal(new[] { 0, 1, 2, 0, 1 }, got);
        Assert.Equal(3, s.Count);
        Assert.Equal(4f, s.SectionAt(1).pos.Z, 4);
    }

    [Fact]
    public void Until_the_ring_wraps_only_the_sections_in_use_are_drawn()
    {
        using var host = new HeadlessHost();
        var s = Surface(4);
        host.Step();
        Assert.Equal(0, s.Mesh.drawnIndexCount);   // an empty ring draws nothing
        int last = -1;
        for (int i = 0; i < 3; i++) last = s.AddSkidMark(new Vector3(0, 0, i), Vector3.UnitY, 0.9f, last);
        host.Step();
        // Six indices a section, enough for two triangles, so three sections give 18.
        Assert.Equal(3 * 6, s.Mesh.drawnIndexCount);
        for (int i = 3; i < 6; i++) last = s.AddSkidMark(new Vector3(0, 0, i), Vector3.UnitY, 0.9f, last);
        host.Step();
        Assert.Equal(-1, s.Mesh.drawnIndexCount);   // wrapped: every slot may hold a strip
    }
}
