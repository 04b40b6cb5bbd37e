/*
 * Opens the settings page in a world started from the repository's content and measures its five
 * sliders on a 1280 by 720 screen. Each slider is put at its start, middle and end, a frame runs
 * so the layout follows, and the handle's place on screen is compared with the track. Sliders with
 * whole numbers are steppers, and their arrows are checked in the same pass.
 */
using Townfolk.Game.Scene;
using Townfolk.Game.Settings;
using Townfolk.Game.Tests.Content;
using Townfolk.Game.Tests.Progress;
using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.Tests.Settings;

/// <summary>The settings page's sliders and steppers show where their value is at every value.</summary>
public class SliderLookTests
{
    [Fact]
    public void Every_slider_shows_its_handle_inside_its_track_at_every_value_and_steppers_dim_the_arrow_of_the_end_reached()
    {
        using var folder = new SaveFolder();
        var world = folder.World;
        UIEventSystem.For(world).SetScreenSize(1280, 720);
        GameBoot.Start(world, ContentFolder.RepoContent);
        for (int i = 0; i < 5; i++) world.Tick(0.02f);
        var menu = PauseMenu.Current!;
        menu.Open();
        menu.OpenSettings();
        var screen = menu._settingsScreen!;
        var sliders = new[] { screen._music, screen._effects, screen._windowSize, screen._frameRate, screen._interfaceScale };

        foreach (var slider in sliders)
        {
            Assert.NotNull(slider);
            // Starts below any position, so the first value passes the check for movement; later
            // ones must lie further right.
            float lastX = float.NegativeInfinity;
            foreach (float t in new[] { 0f, 0.5f, 1f })
            {
                // Set without notifying, so that trying the values does not change the real window
                // size or interface scale while they are measured. Steppers need a whole value,
                // and MathF.Round takes halves to the even number: the middle of 0 to 5 is 2.5 and
                // becomes 2.
                slider!.SetValueWithoutNotify(slider.wholeNumbers ? MathF.Round(Mathf.Lerp(slider.minValue, slider.maxValue, t)) : Mathf.Lerp(slider.minValue, slider.maxValue, t));
                world.Tick(0.02f);
                var handle = slider.handleRect;
                Assert.True(handle != null && handle.gameObject.activeInHierarchy, $"{slider.gameObject.transform.parent!.name} has no handle");
                var track = slider.rectTransform.screenRect;
                var h = handle!.screenRect;
                Assert.True(h.width > 4f && h.height > 2f, $"{slider.transform.parent!.name}'s handle is {h}");
                Assert.True(h.xMin >= track.xMin - 0.5f && h.xMax <= track.xMax + 0.5f && h.yMin >= track.yMin - 0.5f && h.yMax <= track.yMax + 0.5f,
                    $"{slider.transform.parent!.name}'s handle {h} leaves its track {track} at {slider.value}");
                // A stepper with only two values has no middle: from 0 to 1, 0.5 rounds to 0, the
                // handle stays where it was, and that one case is let through.
                Assert.True(h.center.X > lastX || (slider.wholeNumbers && slider.maxValue - slider.minValue < 2 && t == 0.5f),
                    $"{slider.transform.parent!.name}'s handle does not move with the value");
                lastX = h.center.X;
                var arrows = slider.GetComponent<StepperArrows>();
                Assert.Equal(slider.wholeNumbers, arrows != null);
                if (arrows != null)
                {
                    // The arrow towards the end reached is dimmed to 0.3; at the middle value both
                    // are expected at full strength.
                    Assert.Equal(t == 0f ? 0.3f : 1f, arrows._less!.color.a, 3);
                    Assert.Equal(t == 1f ? 0.3f : 1f, arrows._more!.color.a, 3);
                }
            }
        }
    }
}
