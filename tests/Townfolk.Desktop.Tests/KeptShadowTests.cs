using System.Numerics;
using Townfolk.Desktop.Rendering;
using Way = Townfolk.Desktop.Rendering.KeptShadow.Way;

namespace Townfolk.Desktop.Tests;

public class KeptShadowTests
{
    private static string Run(KeptShadow kept, params ulong[] keys) =>
        string.Join(" ", keys.Select(k => kept.Next(keeps: true, k) switch { Way.Direct => "D", Way.FromKept => "K", _ => "R" }));

    [Theory]
    // Still casters that hold: straight in the first frame, the kept map drawn in the second, copied after that.
    [InlineData(new ulong[] { 1, 1, 1, 1 }, "D R K K")]
    // Something that keeps moving never draws a kept map only to throw it away.
    [InlineData(new ulong[] { 1, 2, 3, 4, 5 }, "D D D D D")]
    // A change (a building put up, the region moved on): straight while it changes, kept again once it holds.
    [InlineData(new ulong[] { 1, 1, 1, 2, 3, 3, 3 }, "D R K D D R K")]
    // Back to what the kept map shows: used at once.
    [InlineData(new ulong[] { 1, 1, 2, 1 }, "D R D K")]
    public void The_kept_map_is_drawn_only_once_the_still_casters_hold_and_used_while_they_match(ulong[] keys, string ways)
    {
        Assert.Equal(ways, Run(new KeptShadow(), keys));
    }

    [Fact]
    public void A_picture_drawn_between_frames_keeps_nothing_and_leaves_the_view_cameras_run_alone()
    {
        var kept = new KeptShadow();
        Assert.Equal(Way.Direct, kept.Next(true, 7));
        Assert.Equal(Way.Direct, kept.Next(false, 99));
        Assert.Equal(Way.RedrawKept, kept.Next(true, 7));
        Assert.Equal(Way.Direct, kept.Next(false, 99));
        Assert.Equal(Way.FromKept, kept.Next(true, 7));
    }

    [Fact]
    public void The_caster_key_changes_when_a_caster_moves_changes_mesh_or_part_and_not_otherwise()
    {
        object house = new(), tree = new();
        ulong Key(object mesh, int part, Vector3 at)
        {
            var key = CasterKey.Start();
            key.Add(tree, 0, Matrix4x4.CreateTranslation(3, 0, 3));
            key.Add(mesh, part, Matrix4x4.CreateTranslation(at));
            return key.Value;
        }
        ulong before = Key(house, 0, new Vector3(1, 0, 2));
        Assert.Equal(before, Key(house, 0, new Vector3(1, 0, 2)));
        Assert.NotEqual(before, Key(house, 0, new Vector3(1, 0, 2.01f)));
        Assert.NotEqual(before, Key(house, 1, new Vector3(1, 0, 2)));
        Assert.NotEqual(before, Key(new object(), 0, new Vector3(1, 0, 2)));
    }
}

public class ShadowRegionTests
{
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
    private const float Slack = 5f, MinHalf = 12f, MaxHalf = 45f;

    private static (Vector2 Min, Vector2 Max) Box(float x, float y, float halfWidth = 20f, float halfDepth = 12f) =>
        (new Vector2(x - halfWidth, y - halfDepth), new Vector2(x + halfWidth, y + halfDepth));

    private static ShadowRegion FitAt(float x, float y)
    {
        var (min, max) = Box(x, y);
        return ShadowRegion.Fit(Sun, min, max, 0f, Slack, MinHalf, MaxHalf, 1024);
    }

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(4.5f, 0f, true)]      // a glide within the slack: held
    [InlineData(-3f, 4f, true)]
    [InlineData(5.5f, 0f, false)]     // out past it on one side: fitted anew
    [InlineData(0f, -14f, false)]    // the box is wider than deep, so it has more room along its depth
    public void A_held_region_serves_while_the_ground_seen_glides_within_its_slack(float dx, float dy, bool covers)
    {
        var region = FitAt(10f, -7f);
        var (min, max) = Box(10f + dx, -7f + dy);
        Assert.Equal(covers, region.Covers(Sun, min, max, 0f, Slack, MinHalf));
    }

    [Fact]
    public void A_held_region_is_fitted_anew_for_another_sun_a_camera_far_along_the_rays_or_a_view_that_needs_far_less()
    {
        var region = FitAt(0f, 0f);
        var (min, max) = Box(0f, 0f);
        Assert.True(region.Half >= 20f + ShadowRegion.Margin + Slack, $"half {region.Half}");
        Assert.False(region.Covers(Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f)), min, max, 0f, Slack, MinHalf));
        Assert.False(region.Covers(Sun, min, max, ShadowRegion.DepthDrift + 1f, Slack, MinHalf));
        // Drawn in close: the region would waste most of its texels.
        var (nearMin, nearMax) = Box(0f, 0f, 6f, 4f);
        Assert.False(region.Covers(Sun, nearMin, nearMax, 0f, Slack, MinHalf));
        // A tiny view is still served by a region of the least size.
        var (tinyMin, tinyMax) = Box(0f, 0f, 3f, 2f);
        var tiny = ShadowRegion.Fit(Sun, tinyMin, tinyMax, 0f, Slack, MinHalf, MaxHalf, 1024);
        Assert.Equal(MinHalf, tiny.Half);
        Assert.True(tiny.Covers(Sun, tinyMin + new Vector2(1f), tinyMax + new Vector2(1f), 0f, Slack, MinHalf));
    }
}
