/*
 * Checks how a city marker varies its look when it is enabled, and how it gathers flags when it is
 * marked done. The first two tests build markers while switched off and then switch them on, so
 * that enabling is the moment under test, and judge the spread of results over many markers from a
 * fixed seed. The last calls Done directly on an active marker.
 */
using Townfolk.Game.Overworld;
using Townfolk.Platform.Core;

namespace Townfolk.Game.Tests.Overworld;

public class OverworldMapCityTests
{
    private static bool IsQuarterTurn(float yaw)
    {
        // Rounding can leave a turn just under a multiple of 90, as 269.995 leaves 89.995, so both
        // ends of the remainder count.
        float r = yaw % 90f;
        return r < 0.01f || r > 89.99f;
    }

    [Fact]
    public void A_marker_without_children_only_turns_itself_by_a_quarter_turn()
    {
        var world = new World(seed: 3);
        var yaws = new HashSet<int>();
        for (int i = 0; i < 60; i++)
        {
            var go = new GameObject(world, "City");
            go.SetActive(false);
            go.AddComponent<OverworldMapCity>();
            go.SetActive(true);
            float yaw = go.transform.eulerAngles.Y;
            Assert.True(IsQuarterTurn(yaw), $"{yaw}");
            // A yaw of 359.996 rounds to 360, which the remainder folds back to 0.
            yaws.Add((int)MathF.Round(yaw) % 360);
        }
        Assert.Equal([0, 90, 180, 270], yaws.Order());
    }

    [Fact]
    public void Each_enabling_turns_every_child_by_quarter_turns_and_hides_about_one_in_four_independently()
    {
        var world = new World(seed: 11);
        int hidden = 0, total = 0, markersWithMixedChildren = 0;
        var childYaws = new HashSet<int>();
        for (int m = 0; m < 300; m++)
        {
            var go = new GameObject(world, "City");
            go.SetActive(false);
            for (int c = 0; c < 4; c++) new GameObject("Deco", go.transform);
            go.AddComponent<OverworldMapCity>();
            go.SetActive(true);
            int off = 0;
            foreach (var child in go.transform.Children)
            {
                Assert.True(IsQuarterTurn(child.localEulerAngles.Y));
                childYaws.Add((int)MathF.Round(child.localEulerAngles.Y) % 360);
                if (!child.gameObject.activeSelf) off++;
            }
            hidden += off;
            total += 4;
            if (off is > 0 and < 4) markersWithMixedChildren++;
        }
        // Of 1200 children, 240 to 360 may be hidden.
        Assert.InRange(hidden / (double)total, 0.20, 0.30);
        // Hiding each child with chance 0.25 leaves about 68% of markers mixed, some 204 of 300;
        // hiding all four together would leave none.
        Assert.True(markersWithMixedChildren > 100);
        Assert.Equal([0, 90, 180, 270], childYaws.Order());
    }

    [Fact]
    public void Every_done_call_adds_another_flag_at_the_template_place_which_is_not_varied()
    {
        var world = new World(seed: 5);
        var go = new GameObject(world, "City");
        var city = go.AddComponent<OverworldMapCity>();
        city._flagPrefab = TripScene.Flag;

        city.Done();
        city.Done();

        Assert.True(city.IsDone);
        Assert.Equal(2, go.transform.childCount);
        Assert.All(go.transform.Children, f => Assert.Equal(new System.Numerics.Vector3(0.9f, 0f, 0.7f), f.localPosition));
        Assert.All(go.transform.Children, f => Assert.True(f.gameObject.activeSelf));
    }
}
