/*
 * Checks that settings take effect when changed, are stored after a short delay or when the menu
 * closes, and come back after a restart. Changes come from three sides: the controls of the
 * settings page, the SettingsManager, and the headless display, which stands for a window altered
 * from outside. The results are read from the audio bus, the canvases, the analytics services, the
 * display's last choice and the preferences. The last tests measure the menu's pages at several
 * window sizes and interface scales.
 */
using Townfolk.Game.Scene;
using Townfolk.Game.Settings;
using Townfolk.Platform.Input;
using Townfolk.Platform.Interface;
using Townfolk.Platform.Services;

namespace Townfolk.Game.Tests.Settings;

public class SettingsTests
{
    /// <summary>
    /// Looks at the places where settings end up, not at the settings object. Volumes are
    /// fractions, so a slider at 40 is expected as 0.4, to three decimals. Assert.All passes on an
    /// empty sequence, so NotEmpty first shows that the lookup found canvases; only those in screen
    /// space have to follow the scale.
    /// </summary>
    private static void AssertApplied(SettingsScene scene, float music, float effects, float scale, bool analytics)
    {
        Assert.Equal(music, scene.Bus.musicVolume, 3);
        Assert.Equal(effects, scene.Bus.effectsVolume, 3);
        var canvases = scene.World.FindObjectsOfType<Canvas>(includeInactive: false);
        Assert.NotEmpty(canvases);
        Assert.All(canvases.Where(c => c.renderMode == CanvasRenderMode.ScreenSpace), c => Assert.Equal(scale, c.uiScale));
        Assert.All(scene.Services.Analytics, s => Assert.Equal(analytics, s.Enabled));
    }

    [Fact]
    public void A_fresh_profile_plays_with_the_defaults_and_forces_no_window_mode()
    {
        using var scene = new SettingsScene();
        AssertApplied(scene, 0.7f, 1f, 1f, analytics: true);
        // Null for fullscreen and 0 by 0 for the size mean no choice was made, so a first start
        // leaves the window as it is; only vertical sync is asked for.
        Assert.Equal(new DisplayChoice(null, 0, 0, DisplayChoice.VSync), scene.Display.Last);
    }

    [Fact]
    public void Changes_apply_at_once_and_survive_a_restart()
    {
        using var scene = new SettingsScene();
        scene.Tap(Key.Escape);
        scene.Menu.OpenSettings();
        var s = scene.SettingsScreen;

        s._music!.value = 40;
        s._effects!.value = 25;
        // The slider holds an index into InterfaceScales and not the percentage. Window size and
        // frame rate work the same way: index 2 reads as 1600 × 900 and as 60 FPS below.
        s._interfaceScale!.value = Array.IndexOf(PlayerSettings.InterfaceScales, 150);
        s._analytics!.isOn = false;
        s._windowSize!.value = 2;
        s._frameRate!.value = 2;
        s._fullscreen!.isOn = true;

        // No frame has run since the controls were set, so the changes must have been applied by
        // their own change events.
        AssertApplied(scene, 0.4f, 0.25f, 1.5f, analytics: false);
        Assert.Equal(("40%", "150%", "1600 × 900", "60 FPS"), (s._musicValue!.text, s._interfaceScaleValue!.text, s._windowSizeValue!.text, s._frameRateValue!.text));
        Assert.True(scene.Display.IsFullscreen);
        scene.Tap(Key.Escape);
        scene.Tap(Key.Escape);   // closing the menu saves

        using var again = scene.Restart();
        AssertApplied(again, 0.4f, 0.25f, 1.5f, analytics: false);
        Assert.Equal(new DisplayChoice(true, 1600, 900, 60), again.Display.Last);
    }

    [Fact]
    public void A_dragged_slider_is_saved_a_moment_after_the_last_change_not_every_frame()
    {
        using var scene = new SettingsScene();
        scene.Settings.SetMusicVolume(10);
        scene.Tick();
        Assert.True(scene.Settings.HasUnsavedChanges);
        // Turns the delay into frames and adds one, since the cast cuts off any fraction: a delay
        // of 1 second would give 50 + 1 frames. The count starts after the last change.
        scene.Tick((int)(SettingsManager.SaveDelaySeconds / SettingsScene.Frame) + 1);
        Assert.False(scene.Settings.HasUnsavedChanges);
        Assert.Equal(10, scene.Services.Preferences.GetInt(PlayerSettings.MusicVolumeKey));
    }

    /// <summary>
    /// Too large or too small values stop at the ends, 250 at 100 and -5 at 0. Settings with a
    /// fixed list take the closest entry, so 80 becomes 75 and 59 becomes 60.
    /// </summary>
    [Theory]
    [InlineData(PlayerSettings.MusicVolumeKey, 250, 100)]
    [InlineData(PlayerSettings.MusicVolumeKey, -5, 0)]
    [InlineData(PlayerSettings.InterfaceScaleKey, 300, 150)]
    [InlineData(PlayerSettings.InterfaceScaleKey, 80, 75)]
    [InlineData(PlayerSettings.FrameRateKey, 59, 60)]
    public void Stored_values_out_of_range_read_as_the_nearest_offered_one(string key, int stored, int read)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(key, stored);
        var s = PlayerSettings.Load(prefs);
        // The last arm takes whatever is not named above, so a row for another key needs its own
        // arm or it is compared with the frame rate.
        int value = key switch
        {
            PlayerSettings.MusicVolumeKey => s.musicVolume,
            PlayerSettings.InterfaceScaleKey => s.interfaceScale,
            _ => s.frameRate,
        };
        Assert.Equal(read, value);
    }

    [Fact]
    public void Fullscreen_switched_outside_the_game_is_shown_and_remembered()
    {
        using var scene = new SettingsScene();
        scene.Display.IsFullscreen = true;   // F11
        // One frame more than a change made through the manager needs: it first has to notice the
        // display's new state during a frame, and the delay runs from there.
        scene.Tick((int)(SettingsManager.SaveDelaySeconds / SettingsScene.Frame) + 2);
        Assert.True(scene.Settings.settings.fullscreen);
        Assert.Equal(1, scene.Services.Preferences.GetInt(PlayerSettings.FullscreenKey));
        scene.Tap(Key.Escape);
        scene.Menu.OpenSettings();
        Assert.True(scene.SettingsScreen._fullscreen!.isOn);
    }

    [Fact]
    public void A_window_size_dragged_outside_the_game_is_remembered_and_used_after_a_restart()
    {
        using var scene = new SettingsScene();
        // Set on the display alone; the manager is not told and has to find the difference while
        // frames run.
        scene.Display.WindowedSize = (1010, 640);   // the window's edge dragged
        scene.Tick((int)(SettingsManager.SaveDelaySeconds / SettingsScene.Frame) + 2);
        Assert.Equal((1010, 640), (scene.Services.Preferences.GetInt(PlayerSettings.WindowWidthKey), scene.Services.Preferences.GetInt(PlayerSettings.WindowHeightKey)));

        using var again = scene.Restart();
        Assert.Equal((1010, 640), (again.Display.Last.Width, again.Display.Last.Height));
    }

    [Fact]
    public void Canvases_switched_on_later_get_the_interface_scale_too()
    {
        using var scene = new SettingsScene();
        scene.Settings.SetInterfaceScale(75);
        // Created after the scale was set, so the call to SetInterfaceScale could not reach it;
        // the frame below has to.
        var late = Canvas.Create("Late", scene.World);
        scene.Tick();
        Assert.Equal(0.75f, late.uiScale);
    }

    [Fact]
    public void The_vibration_setting_is_the_game_managers_haptics_switch()
    {
        using var scene = new SettingsScene();
        bool before = scene.Game.data!.isHapticsOn;
        scene.Tap(Key.Escape);
        scene.Menu.OpenSettings();
        scene.SettingsScreen._haptics!.Activate();
        Assert.Equal(!before, scene.Game.data.isHapticsOn);
        Assert.Equal(!before ? SettingsScreen.OnText : SettingsScreen.OffText, scene.SettingsScreen._hapticsValue!.text);
    }

    [Fact]
    public void High_contrast_makes_panels_opaque_and_text_brighter_and_switching_off_restores_them()
    {
        using var scene = new SettingsScene();
        // Images without a sprite are remembered with their own colours, so that the end of the
        // test can compare them one by one with what they were.
        var images = scene.World.FindObjectsOfType<Image>(includeInactive: true).Where(i => i.sprite == null).ToList();
        var before = images.ToDictionary(i => i, i => i.color);
        var muted = scene.World.FindObjectsOfType<TextLabel>(includeInactive: true).First(l => l.color == InterfaceKit.MutedTextColor);

        scene.Settings.SetHighContrast(true);
        // Found by its remembered colour, because the current one has already changed; the muted
        // label was picked before the switch for the same reason.
        var panel = images.First(i => before[i] == InterfaceKit.PanelColor);
        Assert.Equal(1f, panel.color.a);
        Assert.True(HighContrast.Luminance(panel.color) < HighContrast.Luminance(InterfaceKit.PanelColor));
        Assert.True(HighContrast.Luminance(muted.color) > HighContrast.Luminance(InterfaceKit.MutedTextColor));

        // An element made afterwards is covered by the next walk.
        var late = InterfaceKit.AddImage(InterfaceKit.Node(scene.Refs.InterfaceCanvas!.transform, "Late"), InterfaceKit.PanelColor);
        // The late image was made after the switch, so it still has the plain panel colour until a
        // frame runs.
        scene.Tick();
        Assert.Equal(1f, late.color.a);

        scene.Settings.SetHighContrast(false);
        Assert.All(images, i => Assert.Equal(before[i], i.color));
        Assert.Equal(InterfaceKit.MutedTextColor, muted.color);
    }

    [Fact]
    public void At_the_smallest_interface_scale_in_the_smallest_window_the_menus_text_is_readable_and_at_the_largest_it_fits()
    {
        using var scene = new SettingsScene();
        scene.Ui.SetScreenSize(1280, 720);
        scene.Tap(Key.Escape);
        var pages = new[] { scene.Menu._pausePage!, scene.Menu._settingsPage!, scene.Menu._controlsPage!, scene.Menu._confirmPage! };

        scene.Settings.SetInterfaceScale(PlayerSettings.InterfaceScales[0]);
        foreach (var page in pages)
        {
            page.gameObject.SetActive(true);
            // Font size times the canvas factor is the height in screen pixels: a label of 24 at a
            // factor of 0.625 gives exactly 15 and just passes.
            foreach (var label in page.GetComponentsInChildren<TextLabel>())
                Assert.True(label.fontSize * label.canvas!.scaleFactor >= 15f, $"{label.gameObject.name} in {page.gameObject.name}");
        }

        scene.Settings.SetInterfaceScale(PlayerSettings.InterfaceScales[^1]);
        foreach (var page in pages)
        {
            var r = page.GetComponent<RectTransform>()!.screenRect;
            // Half a pixel is allowed at the right and bottom for rounding, none at the left and
            // top.
            Assert.True(r.x >= 0 && r.y >= 0 && r.xMax <= 1280.5f && r.yMax <= 720.5f, $"{page.gameObject.name} at {r.x},{r.y},{r.width},{r.height}");
        }
    }

    [Theory]
    [InlineData(800, 1280, 100)]
    [InlineData(800, 1280, 150)]
    [InlineData(1024, 768, 150)]
    [InlineData(480, 320, 150)]
    [InlineData(1920, 1080, 75)]
    public void Every_page_of_the_menu_is_whole_on_screen_in_portrait_and_small_windows_and_full_size_where_it_fits(int width, int height, int scale)
    {
        using var scene = new SettingsScene();
        scene.Ui.SetScreenSize(width, height);
        scene.Settings.SetInterfaceScale(scale);
        scene.Tap(Key.Escape);
        foreach (var page in new[] { scene.Menu._pausePage!, scene.Menu._settingsPage!, scene.Menu._controlsPage!, scene.Menu._confirmPage! })
        {
            page.gameObject.SetActive(true);
            // The page is measured only after a frame in which it was active, so that its fit to
            // the window has been worked out.
            scene.Tick();
            var rt = page.GetComponent<RectTransform>()!;
            var r = rt.screenRect;
            Assert.True(r.x >= 0 && r.y >= 0 && r.xMax <= width + 0.5f && r.yMax <= height + 0.5f, $"{page.gameObject.name} at {r} in {width}x{height}");
            foreach (var label in page.GetComponentsInChildren<TextLabel>())
            {
                var l = label.rectTransform.screenRect;
                // Labels are held to the page's left and right edges only; their height is not
                // checked here.
                Assert.True(l.x >= r.x - 0.5f && l.xMax <= r.xMax + 0.5f, $"{label.gameObject.name} at {l} outside {page.gameObject.name} at {r}");
            }
            // Nothing shrinks that had room: the canvas there is at least the page plus its margins.
            var canvas = rt.parentRect!.rect.size;
            var size = rt.rect.size;
            // Full size is demanded only if both directions have room: a page 600 wide needs a
            // canvas of at least 648, and the height must fit as well. Otherwise a smaller scale
            // is accepted.
            if (canvas.X >= size.X + 48f && canvas.Y >= size.Y + 48f) Assert.Equal(1f, page.transform.localScale.X);
            // Switched off again so that the next page is measured without this one showing.
            page.gameObject.SetActive(false);
        }
    }
}
