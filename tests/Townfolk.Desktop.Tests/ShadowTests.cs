/*
 * Covers the bookkeeping and arithmetic behind shadows, with no graphics device. KeptShadowMaps
 * decides per view which map to draw and which to read, going by a key that CasterKey builds from
 * the casters. ShadowRegion fits the area a map covers and tells whether it still serves as the
 * view moves. GroundShade gives the darkening for a character's shadow on the ground, which must
 * match what the lit shader would produce.
 */
using System.Numerics;
using Townfolk.Desktop.Rendering;

namespace Townfolk.Desktop.Tests;

public class KeptShadowMapsTests
{
    private static readonly Matrix4x4 Here = Matrix4x4.CreateTranslation(1, 0, 0), There = Matrix4x4.CreateTranslation(2, 0, 0);

    [Fact]
    public void A_map_is_drawn_only_when_the_casters_change_and_the_frame_that_draws_it_reads_the_one_before()
    {
        var maps = new KeptShadowMaps();
        var view = new object();

        // With no earlier map to fall back on, the first frame draws map 0 and reads it too.
        var first = maps.Next(view, 1, Here, 20f);
        Assert.Equal((0, 0, Here, 20f), (first.Draw, first.Read, first.ReadMatrix, first.ReadHalf));

        var still = maps.Next(view, 1, Here, 20f);
        Assert.True(still.Kept);
        Assert.Equal(0, still.Read);

        // Something moved: the new map is drawn into the next one, the old map is read with its own matrix.
        var moved = maps.Next(view, 2, There, 24f);
        // Map 0 was drawn with the matrix Here and half size 20, so it must be read with those,
        // not with the new values passed in this call.
        Assert.Equal((1, 0, Here, 20f), (moved.Draw, moved.Read, moved.ReadMatrix, moved.ReadHalf));

        var after = maps.Next(view, 2, There, 24f);
        // The key holds, so nothing is drawn, shown by -1, and map 1 is now read with the matrix
        // and size it was drawn with.
        Assert.Equal((-1, 1, There, 24f), (after.Draw, after.Read, after.ReadMatrix, after.ReadHalf));
    }

    [Fact]
    public void A_map_being_drawn_is_never_one_the_frame_before_read_however_the_casters_change()
    {
        var maps = new KeptShadowMaps();
        var view = new object();
        // Mixes keys that change every frame with keys that hold for two or three, so redraws
        // follow both other redraws and kept frames.
        ulong[] keys = { 1, 2, 3, 3, 4, 4, 4, 5, 6, 7, 7, 8 };
        int readBefore = -1;
        foreach (var key in keys)
        {
            var choice = maps.Next(view, key, Here, 20f);
            // Say one frame draws map 1 while reading map 0: if the casters change again at once,
            // the next frame must not draw into map 0.
            if (!choice.Kept) Assert.NotEqual(readBefore, choice.Draw);
            // The first frame is left out because it has no older map and reads the one it draws.
            if (!choice.Kept && readBefore >= 0) Assert.NotEqual(choice.Draw, choice.Read);
            readBefore = choice.Read;
        }
    }

    [Fact]
    public void Another_camera_draws_a_map_of_its_own_and_reads_it_at_once()
    {
        var maps = new KeptShadowMaps();
        maps.Next(new object(), 1, Here, 20f);
        // The key is the same as the first camera's, yet the map is not shared: maps belong to the
        // view object, and this one brings its own matrix and size.
        var other = maps.Next(new object(), 1, There, 30f);
        Assert.False(other.Kept);
        Assert.Equal((other.Draw, There, 30f), (other.Read, other.ReadMatrix, other.ReadHalf));
    }

    [Fact]
    public void The_caster_key_changes_when_a_caster_moves_changes_mesh_or_part_and_not_otherwise()
    {
        object house = new(), tree = new();
        // Builds the key of a two-caster scene. The tree stays the same throughout, so a
        // difference can come only from the second caster's mesh, part or place.
        ulong Key(object mesh, int part, Vector3 at)
        {
            var key = CasterKey.Start();
            key.Add(tree, 0, Matrix4x4.CreateTranslation(3, 0, 3));
            key.Add(mesh, part, Matrix4x4.CreateTranslation(at));
            return key.Value;
        }
        ulong before = Key(house, 0, new Vector3(1, 0, 2));
        Assert.Equal(before, Key(house, 0, new Vector3(1, 0, 2)));
        // A hundredth of a unit is enough to count as a move.
        Assert.NotEqual(before, Key(house, 0, new Vector3(1, 0, 2.01f)));
        Assert.NotEqual(before, Key(house, 1, new Vector3(1, 0, 2)));
        // A bare object has nothing but its identity, so this shows that the key tells meshes
        // apart by instance.
        Assert.NotEqual(before, Key(new object(), 0, new Vector3(1, 0, 2)));
    }
}

public class ShadowRegionTests
{
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
    private const float Slack = 5f, MinHalf = 12f, MaxHalf = 45f;

    /// <summary>
    /// A box of seen ground around a centre, 40 wide and 24 deep unless told otherwise.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Box(float x, float y, float halfWidth = 20f, float halfDepth = 12f) =>
        (new Vector2(x - halfWidth, y - halfDepth), new Vector2(x + halfWidth, y + halfDepth));

    private static ShadowRegion FitAt(float x, float y)
    {
        var (min, max) = Box(x, y);
        return ShadowRegion.Fit(Sun, min, max, 0f, Slack, MinHalf, MaxHalf, 1024);
    }

    /// <summary>
    /// The region has one half size for both axes, set here by the wider one. Beyond the margin
    /// that leaves 5 units of slack across, so 4.5 holds and 5.5 does not. The depth is 8 less, 12
    /// against 20, which gives about 13 units of room there, and -14 is past it.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(4.5f, 0f, true)]      // a glide within the slack: held
    [InlineData(-3f, 4f, true)]
    [InlineData(5.5f, 0f, false)]     // out past it on one side: fitted anew
    [InlineData(0f, -14f, false)]     // the box is wider than deep, so it has more room along its depth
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
        // Half the box's width, the margin, and the slack for gliding: at least 25 plus the
        // margin.
        Assert.True(region.Half >= 20f + ShadowRegion.Margin + Slack, $"half {region.Half}");
        // The ground box is unchanged but the sun is mirrored in x, and a map drawn along other
        // rays cannot be reused.
        Assert.False(region.Covers(Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f)), min, max, 0f, Slack, MinHalf));
        Assert.False(region.Covers(Sun, min, max, ShadowRegion.DepthDrift + 1f, Slack, MinHalf));
        // Drawn in close: the region would waste most of its texels.
        var (nearMin, nearMax) = Box(0f, 0f, 6f, 4f);
        Assert.False(region.Covers(Sun, nearMin, nearMax, 0f, Slack, MinHalf));
        // A tiny view is still served by a region of the least size.
        var (tinyMin, tinyMax) = Box(0f, 0f, 3f, 2f);
        // Half the width plus slack is only 3 + 5 = 8 before the margin, so the least size of 12
        // decides.
        var tiny = ShadowRegion.Fit(Sun, tinyMin, tinyMax, 0f, Slack, MinHalf, MaxHalf, 1024);
        Assert.Equal(MinHalf, tiny.Half);
        // A region at the least size must not be refused as too large for its view, or a tiny view
        // would be fitted anew every frame.
        Assert.True(tiny.Covers(Sun, tinyMin + new Vector2(1f), tinyMax + new Vector2(1f), 0f, Slack, MinHalf));
    }
}

/// <summary>
/// Shows that one multiplier per colour channel, the same for any ground colour, gives the shadow
/// that the lighting itself would. The ground colour is a factor of both sunlit and shadowed
/// ground, so it cancels out of their ratio. For the overhead case, sunlit is 0.3 + 1 = 1.3 and
/// shadowed is 0.3, so the shade must be about 1 - 0.3 / 1.3 = 0.77.
/// </summary>
public class GroundShadowTests
{
    [Theory]
    // sun direction, sun colour, sky light, strength
    [InlineData(-0.7f, -0.59f, 0.40f, 0.78f, 0.66f, 0.51f, 0.44f, 0.43f, 0.41f, 0.68f)]   // a town's late sun
    [InlineData(0f, -1f, 0f, 1f, 1f, 1f, 0.3f, 0.3f, 0.3f, 1f)]                          // overhead, full strength
    [InlineData(0.2f, -0.3f, 0.9f, 1.2f, 1.1f, 1f, 0.6f, 0.6f, 0.7f, 0.5f)]               // low and bright
    public void A_characters_shadow_darkens_sunlit_ground_as_a_building_shadow_does_whatever_the_grounds_colour(
        float dx, float dy, float dz, float sr, float sg, float sb, float ar, float ag, float ab, float strength)
    {
        // Must be unit length, since -sunDir.Y below serves as the cosine between the sun's rays
        // and flat ground.
        var sunDir = Vector3.Normalize(new Vector3(dx, dy, dz));
        var sun = new Vector3(sr, sg, sb);
        var sky = new Vector3(ar, ag, ab);
        var shade = GroundShade.Of(sunDir, sun, sky, strength);
        foreach (var ground in new[] { new Vector3(0.55f, 0.5f, 0.2f), new Vector3(0.3f, 0.3f, 0.32f), new Vector3(0.8f, 0.77f, 0.7f) })
        {
            // The lit shader on flat ground: sky light plus the sun, of which a full shadow takes off its strength.
            var sunlit = ground * (sky + sun * -sunDir.Y);
            var shadowed = ground * (sky + sun * -sunDir.Y * (1f - strength));
            // What a blended shadow does: it scales the colour already on the ground, without
            // knowing how much came from sun or sky.
            var multiplied = sunlit * (Vector3.One - shade);
            Assert.True(Vector3.Distance(shadowed, multiplied) < 1e-4f, $"{ground}: {shadowed} against {multiplied}");
        }
    }
}
