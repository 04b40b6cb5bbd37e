/*
 * Exercises how a lot fades its building when it obstructs the view, and how it places and removes
 * the building's look. Most tests get a town and one built house from Placed, call
 * FadeObstruction, step the rig's clock past the 0.25 s animation and read the result through
 * Alphas. The rig owns the world, so each test disposes it when done. Time moves only when a test
 * steps the rig, which lets a test stop in the middle of an animation.
 */
using System.Numerics;
using Townfolk.Game.Content;
using Townfolk.Game.Lots;
using Townfolk.Game.Scene;
using Townfolk.Platform.Core;
using Townfolk.Platform.Navigation;
using Townfolk.Platform.Rendering;

namespace Townfolk.Game.Tests.Lots;

/// <summary>
/// xUnit does not run tests of one collection in parallel with one another.
/// </summary>
[Collection(MeasuredAlone.Name)]
public class FadingTests
{
    /// <summary>A town whose fillers are all houses, and one of them.</summary>
    private static (TownRig Rig, BuildingLot Lot) Placed(TestContent? content = null)
    {
        // The caller must dispose the returned rig; the lot is usable only while that rig lives.
        var rig = new TownRig(content: content);
        return (rig, rig.Lots.First(l => l.lotState == LotState.Built && l.currentBuilding == rig.Content.House));
    }

    /// <summary>
    /// Gives one alpha per material slot, in slot order, read from the materials the renderer holds
    /// at the moment of the call.
    /// </summary>
    private static float[] Alphas(BuildingLot lot) => lot._renderer!.sharedMaterials.Select(m => m.GetColor("_BaseColor").a).ToArray();

    [Fact]
    public void The_faded_renderer_is_the_one_on_the_buildings_navigation_obstacle()
    {
        var (rig, lot) = Placed();
        using (rig)
        {
            var look = lot._currentBuildingGFX!;
            Assert.Same(look.GetComponent<NavObstacle>()!.gameObject, lot._renderer!.gameObject);
            // The original, fade and current materials are one array, so a fade recolours these
            // materials in place and has no second set to swap in.
            Assert.Same(lot._originalMaterials, lot._fadeMaterials);
            Assert.Same(lot._originalMaterials, lot._renderer.sharedMaterials);
        }
    }

    [Fact]
    public void A_fade_ends_at_a_quarter_alpha_with_the_colour_kept_and_a_restore_at_full_alpha_whatever_was_authored()
    {
        var (rig, lot) = Placed();
        using (rig)
        {
            var materials = lot._renderer!.sharedMaterials;
            // An authored alpha of 0.6 shows that both ends are fixed: a fade relative to it would
            // end at 0.15, and a restore to it at 0.6.
            materials[1].SetColor("_BaseColor", new Color(0.3f, 0.5f, 0.7f, 0.6f));

            lot.FadeObstruction(true);
            // 0.1 s is 0.4 of the duration, and out-quad gives 1 - 0.6 * 0.6 = 0.64, so the
            // expected alpha is 0.52.
            rig.Step(5);
            // The default easing, out-quad: 0.1 s into 0.25 s the alpha has gone 64% of the way.
            Assert.Equal(1f - 0.75f * 0.64f, Alphas(lot)[0], 3);
            // The total is now 0.4 s, past the 0.25 s duration, so the end values can be compared
            // exactly.
            rig.Seconds(0.3f);
            Assert.Equal(new[] { 0.25f, 0.25f }, Alphas(lot));
            Assert.Equal(new Color(0.3f, 0.5f, 0.7f, 0.25f), materials[1].GetColor("_BaseColor"));
            Assert.True(lot._faded);

            lot.FadeObstruction(false);
            rig.Seconds(0.3f);
            Assert.Equal(new[] { 1f, 1f }, Alphas(lot));
            Assert.Equal(new Color(0.3f, 0.5f, 0.7f, 1f), materials[1].GetColor("_BaseColor"));
            Assert.False(lot._faded);
        }
    }

    [Fact]
    public void Fading_twice_or_restoring_what_is_not_faded_changes_nothing()
    {
        var (rig, lot) = Placed();
        using (rig)
        {
            var tweens = rig.World.Scheduler.Tweens;
            // The lot starts unfaded, so a restore has nothing to undo and must not start an
            // animation.
            lot.FadeObstruction(false);
            Assert.Equal(0, tweens.ActiveCount);

            lot.FadeObstruction(true);
            // One animation runs for each of the house's two material slots. A repeated fade that
            // started its own would raise the count to 4.
            Assert.Equal(2, tweens.ActiveCount);
            lot.FadeObstruction(true);
            Assert.Equal(2, tweens.ActiveCount);
        }
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0.25f)]
    public void The_call_made_last_decides_where_overlapping_animations_end(bool fadeFirst, float expected)
    {
        var (rig, lot) = Placed();
        using (rig)
        {
            // A restore does nothing on an unfaded lot, so the case that begins with one first
            // needs a completed fade.
            if (!fadeFirst)
            {
                lot.FadeObstruction(true);
                rig.Seconds(0.4f);
            }
            lot.FadeObstruction(fadeFirst);
            rig.Seconds(0.1f);
            // Only 0.1 s of the 0.25 s has passed, so the first animation is still running when
            // the opposite one starts.
            lot.FadeObstruction(!fadeFirst);
            rig.Seconds(0.4f);

            Assert.Equal(new[] { expected, expected }, Alphas(lot));
        }
    }

    [Fact]
    public void Fading_and_restoring_a_building_in_play_allocates_nothing()
    {
        var (rig, lot) = Placed();
        using (rig)
        {
            // One round first, so whatever is made once (the animation pool, the code itself) is made.
            lot.FadeObstruction(true);
            rig.Seconds(0.3f);
            lot.FadeObstruction(false);
            rig.Seconds(0.3f);

            // The counter covers the current thread and everything it runs up to the second
            // reading, stepping the world included. Nothing that allocates, such as an assertion
            // on arrays, may go between the two readings.
            long before = GC.GetAllocatedBytesForCurrentThread();
            lot.FadeObstruction(true);
            rig.Seconds(0.3f);
            lot.FadeObstruction(false);
            rig.Seconds(0.3f);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

            // Alphas builds an array, so it is called only after the byte count is taken. It shows
            // that the measured round really ended restored.
            Assert.Equal(new[] { 1f, 1f }, Alphas(lot));
            Assert.Equal(0, bytes);
        }
    }

    [Fact]
    public void Only_the_obstacles_renderer_fades()
    {
        var (rig, lot) = Placed();
        using (rig)
        {
            var others = lot._currentBuildingGFX!.GetComponentsInChildren<MeshRenderer>().Where(r => r != lot._renderer).ToList();
            // Assert.All passes on an empty list, so without this check the test could succeed
            // with no other renderer to look at.
            Assert.NotEmpty(others);

            lot.FadeObstruction(true);
            rig.Seconds(0.3f);

            Assert.All(others, r => Assert.All(r.sharedMaterials, m => Assert.Equal(1f, m.GetColor("_BaseColor").a)));
        }
    }

    [Fact]
    public void Fading_one_building_leaves_the_material_its_copies_share_alone()
    {
        var content = new TestContent();
        var shared = new Material("Shared Wall");
        // Houses built from this prefab start from the same Material object, in a single slot, so
        // a fade that wrote to it would show on other houses too.
        content.House.buildingGFX = new Prefab("Plain House", root =>
        {
            var r = root.AddComponent<MeshRenderer>();
            r.mesh = Meshes.UnitCube;
            r.sharedMaterials = new[] { shared };
            root.AddComponent<NavObstacle>();
        });
        var (rig, lot) = Placed(content);
        using (rig)
        {
            var twin = rig.Lots.First(l => l != lot && l.lotState == LotState.Built && l.currentBuilding == lot.currentBuilding);

            lot.FadeObstruction(true);
            rig.Seconds(0.3f);

            Assert.Equal(new[] { 0.25f }, Alphas(lot));
            Assert.Equal(new[] { 1f }, Alphas(twin));
            // The shared material staying opaque while the lot shows 0.25 means that the lot fades
            // a copy of its own.
            Assert.Equal(1f, shared.color.a);
        }
    }

    [Fact]
    public void Placing_a_building_clears_the_slot_and_sets_a_local_scale_of_one()
    {
        var content = new TestContent();
        content.Lab.buildingGFX = new Prefab("Big Lab", root =>
        {
            TownPrefabs.BuildingLook(root, ContentPrefabNames.PowerPlant);
            // The scale of 3 is there to be overridden; with a prefab already at scale one, the
            // check below would prove nothing.
            root.transform.localScale = new Vector3(3f);
        });
        using var rig = new TownRig(content: content);
        // A lot away from the town's origin, so a look placed in the slot's local space would stand elsewhere.
        var lot = rig.Lots.Last(l => l.lotState == LotState.Built);
        Assert.True(lot.transform.position.X > 10f);

        lot.BuildInstantly(content.Lab);
        // Destroyed objects go at the end of a frame, so one frame passes before the slot's
        // children are counted.
        rig.Step();

        var child = Assert.Single(lot._buildingSlot!.Children);
        Assert.Same(lot._currentBuildingGFX!.transform, child);
        Assert.Equal("Big Lab", child.name);
        Assert.Equal(Vector3.One, child.localScale);
        Assert.Equal(lot._buildingSlot.position, child.position);
    }

    [Fact]
    public void Emptying_a_lot_removes_its_building_and_shows_the_plot_but_leaves_the_site_look_alone()
    {
        var (rig, lot) = Placed();
        using (rig)
        {
            lot.BuildInstantly(null);
            rig.Step();

            Assert.Empty(lot._buildingSlot!.Children);
            Assert.Null(lot._currentBuildingGFX);
            Assert.True(lot._emptySlotGFX!.activeSelf);
            Assert.False(lot._constructionSiteGFX!.activeSelf);
            // currentBuilding keeps its value after the lot is emptied, so it cannot tell whether
            // a building stands there.
            Assert.NotNull(lot.currentBuilding);
        }
    }
}
