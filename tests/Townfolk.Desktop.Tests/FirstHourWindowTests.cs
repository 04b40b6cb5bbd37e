/*
 * Plays scripts in the real game window with Play.Play.Run and judges the result by what the
 * script recorded: run.Look(name) returns the state, rectangles and texts of a look or shot step,
 * and the pixel checks use pictures taken by shot. Each test calls Display.Require first, so it is
 * skipped without a screen. Tests that need a saved game write a data folder before the run, pass
 * it as data and delete it in a finally block. The script has to wait out covers and animations
 * before it clicks or looks, and the assertions run only after the whole script has ended.
 */
using System.Text.Json;
using Townfolk.Desktop.Tests.Play;
using Xunit.Abstractions;
using Townfolk.Game.Progress;
using Townfolk.Game.Rewards;
using Townfolk.Game.Scene;
using Townfolk.Game.Settings;
using Townfolk.Platform.Core;
using Townfolk.Platform.Services;

namespace Townfolk.Desktop.Tests;

/// <summary>
/// What a new player meets in the first hour, played in the real window: the city reports, the windows and their
/// order, the store, the start screen and the reward button. Each test plays a script through the window's input
/// layer and checks element rectangles and pixels.
/// </summary>
public class FirstHourWindowTests
{
    private readonly ITestOutputHelper _out;

    public FirstHourWindowTests(ITestOutputHelper output) => _out = output;

    /// <summary>A data folder whose save starts on a given level (0-based) and whose preferences hold the given values.</summary>
    private static string DataFolder(int level, int money = 0, params (string Key, int Value)[] preferences)
    {
        var dir = Path.Combine(Path.GetTempPath(), "townfolk-firsthour-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var services = PlatformServices.CreateForTests(dir, new ManualClock(DateTime.Now));
        // level counts from 0 and levelDisplay from 1, so level 4 is displayed as 5. Only level 0
        // is marked as a new save; the reward button words its timer differently for one.
        var record = new MemorySystemData(0, []) { level = level, levelDisplay = level + 1, isNewSave = level == 0, money = money };
        MemorySystem.SaveFile(record, services);
        var prefs = new JsonPreferences(dir);
        foreach (var (key, value) in preferences) prefs.SetInt(key, value);
        return dir;
    }

    private static void Remove(string dir)
    {
        // This runs in finally blocks, where an exception would replace the test's own failure. A
        // folder still in use is therefore left behind quietly.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>Every element a look recorded whose path ends in <paramref name="suffix"/>, in the order recorded (repeated names included).</summary>
    private static List<PixelRect> All(PlayLook look, string suffix)
    {
        // The JSON is walked by hand because the report rows share one path: EnumerateObject
        // visits repeated names one by one, while a lookup by name gives a single match.
        var list = new List<PixelRect>();
        using var doc = JsonDocument.Parse(look.ToString());
        foreach (var e in doc.RootElement.GetProperty("elements").EnumerateObject())
            if (e.Name.EndsWith(suffix, StringComparison.Ordinal) && e.Value.ValueKind == JsonValueKind.Object) list.Add(PixelRect.Of(e.Value));
        return list;
    }

    /// <summary>
    /// Half a pixel of contact is forgiven, so rounded edges that merely touch do not count. With a
    /// ending at 100, a b starting at 99.6 is clear of it, while one starting at 99 overlaps,
    /// provided they also meet vertically.
    /// </summary>
    private static bool Overlap(PixelRect a, PixelRect b) => a.X < b.Right - 0.5f && b.X < a.Right - 0.5f && a.Y < b.Bottom - 0.5f && b.Y < a.Bottom - 0.5f;

    /// <summary>The part of a strip's pixels that stand out from the strip's middle colour (ink spilling out of a row).</summary>
    private static double Ink(Png png, PixelRect strip)
    {
        var pixels = new List<uint>();
        Pixels.ForEach(png, strip, c => pixels.Add(c));
        // An empty strip has no middle value and would divide by zero, so it counts as having no
        // ink.
        if (pixels.Count == 0) return 0;
        var lum = pixels.Select(Pixels.Luminance).OrderBy(v => v).ToList();
        // The median stays on the background as long as ink covers less than half the strip, which
        // a mean would not. In a strip of 1000 pixels with 30 standing out, the result is 0.03,
        // over the 0.02 the caller allows.
        double middle = lum[lum.Count / 2];
        return pixels.Count(c => Math.Abs(Pixels.Luminance(c) - middle) > 0.12) / (double)pixels.Count;
    }

    /// <summary>
    /// The cases mix portrait and landscape windows with interface scales from 75 to 150 percent,
    /// since text wraps differently in each, and high contrast raises the reading limit.
    /// </summary>
    [SkippableTheory]
    [InlineData("800x1280", 100, false)]
    [InlineData("800x1280", 150, true)]
    [InlineData("1280x720", 75, false)]
    [InlineData("1920x1080", 125, true)]
    public void Report_lines_hold_their_wrapped_text_apart_from_each_other_and_the_close_button_and_solved_lines_read_clearly(string size, int scale, bool highContrast)
    {
        Display.Require();
        // The fifth level has three goals; --menu reports shows the first two solved.
        var data = DataFolder(4, preferences: [(PlayerSettings.InterfaceScaleKey, scale), (PlayerSettings.HighContrastKey, highContrast ? 1 : 0)]);
        try
        {
            var run = Play.Play.Run(_out, """
                wait 40                 # the reports open on the tenth frame
                shot reports *
                """, size, data: data, extra: ["--menu", "reports"]);
            var look = run.Look("reports");
            var rows = All(look, "/CityReportsWindow/Reports/UI_CityReport");
            var close = All(look, "/CityReportsWindow/Close").Single();
            var window = All(look, "/CityReportsLayer/CityReportsWindow").Single();
            _out.WriteLine($"window {window}, close {close}, rows {string.Join(" ", rows)}");
            Assert.Equal(3, rows.Count);
            Assert.True(window.X >= 0 && window.Y >= 0 && window.Right <= look.Width && window.Bottom <= look.Height, $"the window {window} leaves the screen");

            // The close button goes last so that it joins the overlap check and also serves as the
            // neighbour below the final row. This needs the rows recorded from top to bottom.
            var all = rows.Append(close).ToList();
            for (int i = 0; i < all.Count; i++)
                for (int j = i + 1; j < all.Count; j++)
                    Assert.False(Overlap(all[i], all[j]), $"{all[i]} overlaps {all[j]}");

            var png = look.Picture;
            // These are the usual WCAG contrast minimums for normal text: 4.5 to 1 at level AA,
            // and 7 to 1 at level AAA when high contrast is on.
            double least = highContrast ? 7.0 : 4.5;
            for (int i = 0; i < rows.Count; i++)
            {
                var r = rows[i];
                // Four pixels are trimmed from each side so that the row's edge and what lies
                // beyond it do not count as text or background.
                double contrast = Pixels.TextContrast(png, new PixelRect(r.X + 4, r.Y + 4, r.W - 8, r.H - 8));
                _out.WriteLine($"row {i}: contrast {contrast:0.00}");
                Assert.True(contrast >= least, $"row {i} ({(i < 2 ? "solved" : "open")}) reads at {contrast:0.00}:1");
                // Between this row and the next one (or the close button) only the window shows: no spilled text.
                var next = all[i + 1];
                // The strip keeps one pixel away from both neighbours: a row ending at 300 with
                // the next at 312 gives a strip from 301 to 311. When the rows stand too close to
                // leave a pixel between them, the ink check is skipped.
                var gap = new PixelRect(r.X + 10, r.Bottom + 1, r.W - 20, next.Y - r.Bottom - 2);
                if (gap.H >= 1) Assert.True(Ink(png, gap) < 0.02, $"text spills out of row {i} into {gap}");
            }
            // The solved lines are upper case and longer than a line: each row took more than one line's height.
            Assert.True(rows[0].H > close.H * 0.9f, $"the first solved line's row is only {rows[0].H} tall");
        }
        finally
        {
            Remove(data);
        }
    }

    /// <summary>
    /// Looking at the Cape changes what the figure wears for the moment, and collecting the reward
    /// then saves the game. The test follows that save through the file and into a second run.
    /// </summary>
    [SkippableFact]
    public void An_item_only_looked_at_in_the_store_does_not_take_off_the_one_the_player_last_equipped()
    {
        Display.Require();
        var dir = Path.Combine(Path.GetTempPath(), "townfolk-firsthour-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var services = PlatformServices.CreateForTests(dir, new ManualClock(DateTime.Now));
            // Owns the Backpack (second outfit) and 60 coins; the Cape costs 90. A reward is waiting to be collected.
            var record = new MemorySystemData(2, [1, 2]) { money = 60, level = 1, levelDisplay = 2, isNewSave = false };
            record.tabs[1][1] = true;
            MemorySystem.SaveFile(record, services);
            new JsonPreferences(dir).SetString(RewardsBuilder.DailyRewardKey, RewardStamp.Write(DateTime.Now, newSave: true));

            Play.Play.Run(_out, """
                until not transition within 120   # the cover the level opens behind catches the pointer
                click StoreButton
                wait 10
                click OutfitsTab
                wait 5
                click Backpack          # owned: put on
                wait 5
                click Cape              # dearer than the coins held: only looked at
                wait 5
                click Shelf/Close
                wait 10
                click DailyReward       # collecting saves the game, as the end of a level does
                wait 30
                """, "1280x720", data: dir);
            var saved = MemorySystem.LoadFile(services)!;
            // The 60 coins held plus the reward's 100. It shows that the reward was collected, and
            // so the game saved, and that nothing was paid for the Cape.
            Assert.Equal(160, saved.money);
            // The first index is the outfits tab and the value is the item in it, both counted
            // from 0, so 1 is the Backpack, the same slot as tabs[1][1] above.
            Assert.Equal(1, saved.seletectedIndex[1]);

            // The next start: the store shows the Backpack as the one worn.
            var next = Play.Play.Run(_out, """
                until not transition within 120   # the cover the level opens behind catches the pointer
                click StoreButton
                wait 10
                click OutfitsTab
                wait 10
                shot store Backpack Cape Shelf
                """, "1280x720", data: dir);
            var look = next.Look("store");
            // The mean over the whole slot is compared by red minus blue, which is near 0 for a
            // white or grey card however bright it is, so the test does not depend on exact
            // shades.
            var worn = Pixels.Mean(look.Picture, look.Element("Backpack")!.Rect);
            var other = Pixels.Mean(look.Picture, look.Element("Cape")!.Rect);
            _out.WriteLine($"Backpack {worn}, Cape {other}");
            // The worn slot is gold (much more red than blue); the other a plain card.
            Assert.True(worn.R - worn.B > 80, $"the Backpack does not show as worn: {worn}");
            Assert.True(other.R - other.B < 40, $"the Cape shows as worn: {other}");
            // The store's card is opaque: below the slots it is white, whatever lies behind it.
            var shelf = look.Element("Shelf")!.Rect;
            // The strip covers the middle 40 percent of the width and stops short of the lower
            // edge: on a shelf 500 pixels tall it runs from 60 to 30 pixels above the bottom.
            var blank = new PixelRect(shelf.X + shelf.W * 0.3f, shelf.Bottom - shelf.H * 0.12f, shelf.W * 0.4f, shelf.H * 0.06f);
            Assert.True(FarthestFrom(look.Picture, blank, (255, 255, 255)) <= 6, $"the town shows through the store: {Pixels.Mean(look.Picture, blank)}");
        }
        finally
        {
            Remove(dir);
        }
    }

    /// <summary>
    /// Reads hours, minutes and seconds: "Next in 22:59:30" gives 79200 + 3540 + 30 = 82770. Any
    /// other opening fails the assertion, and fewer than three parts would throw.
    /// </summary>
    private static long SecondsLeft(string text)
    {
        Assert.StartsWith("Next in ", text);
        var parts = text["Next in ".Length..].Split(':').Select(long.Parse).ToArray();
        return parts[0] * 3600 + parts[1] * 60 + parts[2];
    }

    [SkippableFact]
    public void The_reward_button_tells_a_brand_new_save_its_reward_comes_after_the_first_city_and_counts_down_without_a_stamp()
    {
        Display.Require();
        // A brand-new save: nothing in the data folder.
        var fresh = Play.Play.Run(_out, """
            wait 30
            look menu DailyReward/Bottom/Timer
            """, "640x360");
        var timer = fresh.Look("menu").Element("DailyReward/Bottom/Timer")!;
        Assert.True(timer.Visible);
        Assert.Equal("After first city", timer.Text);

        // A save that is not new, and no reward stamp at all: the wait counts down from a day's period.
        var data = DataFolder(2);
        try
        {
            var run = Play.Play.Run(_out, """
                wait 30
                look first DailyReward/Bottom/Timer
                wait 400
                look later DailyReward/Bottom/Timer
                """, "640x360", data: data);
            long first = SecondsLeft(run.Look("first").Element("DailyReward/Bottom/Timer")!.Text!);
            long later = SecondsLeft(run.Look("later").Element("DailyReward/Bottom/Timer")!.Text!);
            _out.WriteLine($"{first} s left, then {later} s");
            // The full wait is 23 hours, 82800 seconds. Up to a minute may have passed by the
            // first look, so anything from 82740 is accepted.
            Assert.InRange(first, 22 * 3600 + 59 * 60, 23 * 3600);
            // Only a drop is required, not its size, because the time the script's waits take
            // depends on how fast the frames run.
            Assert.True(later < first, $"the wait stands still at {later} s");
        }
        finally
        {
            Remove(data);
        }
    }

    [SkippableFact]
    public void A_mouse_only_player_meets_no_dead_vibration_switch_and_pauses_with_an_on_screen_button()
    {
        Display.Require();
        // The pointer stays down until the level is playing and is lifted only then, so the drag
        // that starts the level is not cut short. No key is used anywhere in the script.
        var run = Play.Play.Run(_out, """
            wait 60                 # the cut-out that opens the scene has gone
            look menu Haptics PrivacyPolicy
            click Play
            wait 10
            press 640 450           # a drag steers the player, which starts the level
            wait 2
            move 640 380
            until playing within 120
            lift
            wait 40                 # the cut-out that opens the level has gone
            click PauseButton
            wait 2
            look paused
            """, "1280x720");
        var menu = run.Look("menu");
        // This also proves that the start screen was recorded. Without it, a missing vibration
        // switch could simply mean that the look came at the wrong moment.
        Assert.True(menu.Element("PrivacyPolicy")!.Visible);
        var haptics = menu.Element("Haptics");
        // The switch may be absent from the scene or present but hidden; the player sees no
        // difference, so both pass.
        Assert.True(haptics == null || !haptics.Visible, "the start screen shows a vibration switch on a desktop");
        var paused = run.Look("paused");
        Assert.True(paused.Paused, "the pause button did not pause the game");
        Assert.False(paused.Playing);
    }

    /// <summary>
    /// Tells whether a press at the element would get to it, from the look's "reachable" flag. The
    /// name must be one the script asked for, because GetProperty throws on an unknown one; an
    /// element without a rectangle or without the flag counts as unreachable.
    /// </summary>
    private static bool Reachable(PlayLook look, string name)
    {
        using var doc = JsonDocument.Parse(look.ToString());
        var e = doc.RootElement.GetProperty("elements").GetProperty(name);
        return e.ValueKind == JsonValueKind.Object && e.TryGetProperty("reachable", out var r) && r.GetBoolean();
    }

    /// <summary>The largest distance (sum of channels) of a strip's pixels from one colour.</summary>
    private static int FarthestFrom(Png png, PixelRect strip, (int R, int G, int B) colour)
    {
        int worst = 0;
        // The colour is packed as red, green, blue, alpha from the highest byte down, with full
        // alpha: (28, 34, 56) becomes 0x1C2238FF. Taking the worst pixel instead of the mean lets
        // a single spot showing through fail the check. A strip without pixels gives 0, which
        // passes any limit, so callers must choose one inside the picture.
        uint want = ((uint)colour.R << 24) | ((uint)colour.G << 16) | ((uint)colour.B << 8) | 255u;
        Pixels.ForEach(png, strip, c => worst = Math.Max(worst, Pixels.Distance(c, want)));
        return worst;
    }

    [SkippableFact]
    public void An_open_window_takes_the_input_Esc_closes_it_before_pausing_and_nothing_shows_through_windows_or_counters()
    {
        Display.Require();
        // The order matters: Esc is tapped once with the reports open and once with them closed,
        // so the two looks tell closing from pausing. A third tap ends the pause before the
        // reports are opened again for the walking check.
        var run = Play.Play.Run(_out, """
            wait 60
            hold W                  # walking starts the level
            until playing within 120
            release W
            wait 60
            click ReportsButton
            wait 5
            look open ReportsButton PauseButton
            tap Escape              # closes the reports
            wait 3
            look closed CityReportsWindow
            tap Escape              # now opens the pause menu
            wait 3
            look paused
            tap Escape
            wait 3
            click ReportsButton
            wait 3
            look before
            hold D                  # held under the open window: the player stays
            wait 40
            release D
            wait 3
            shot held CityReportsWindow Money
            """, "800x1280");
        var open = run.Look("open");
        Assert.False(Reachable(open, "ReportsButton"), "the goals button beneath the open reports still takes presses");
        Assert.False(Reachable(open, "PauseButton"), "the pause button beneath the open reports still takes presses");
        var closed = run.Look("closed");
        Assert.False(closed.Paused, "Esc paused the game instead of closing the reports");
        // A closed window may be missing from the scene or merely hidden, and the pattern accepts
        // both.
        Assert.True(closed.Element("CityReportsWindow") is not { Visible: true }, "Esc left the reports open");
        Assert.True(run.Look("paused").Paused, "the second Esc did not pause");

        var held = run.Look("held");
        // Both positions are taken with the reports already open, so the earlier walk that started
        // the level does not count. The small allowance below covers settling, not steps.
        var moved = held.Player - run.Look("before").Player;
        Assert.True(moved.Length() < 0.05f, $"the player walked {moved.Length():0.00} under the open window");

        // Opaque: the window's margin is its own colour, the coin counter's pill beside its coin is its own colour,
        // whatever the town behind them is.
        var png = held.Picture;
        var window = held.Element("CityReportsWindow")!.Rect;
        // A strip 8 pixels wide just inside the left edge, over the middle 40 percent of the
        // height, which keeps clear of the corners and of the border itself.
        var margin = new PixelRect(window.X + 4, window.Y + window.H * 0.3f, 8, window.H * 0.4f);
        Assert.True(FarthestFrom(png, margin, (28, 34, 56)) <= 6, $"the town shows through the reports window: {Pixels.Mean(png, margin)}");
        var money = held.Element("Money")!.Rect;
        // The counter is 76 units tall in the reference layout, so its drawn height gives the
        // scale. Drawn 38 pixels tall, k is 0.5 and the strip below starts 36 pixels in, is 15
        // wide and 22 tall, past the coin.
        float k = money.H / 76f;   // window pixels per reference pixel
        var pill = new PixelRect(money.X + 72 * k, money.Y + 16 * k, 30 * k, money.H - 32 * k);
        Assert.True(FarthestFrom(png, pill, (20, 24, 40)) <= 6, $"the town shows through the coin counter: {Pixels.Mean(png, pill)}");
    }

    /// <summary>
    /// The list opens by itself once the player stands on an empty lot, so it must leave that spot
    /// free in tall and wide windows alike.
    /// </summary>
    [SkippableTheory]
    [InlineData("800x1280")]
    [InlineData("1280x720")]
    [InlineData("1920x1080")]
    public void The_building_list_that_opens_on_a_lot_leaves_the_player_standing_there_in_view(string size)
    {
        Display.Require();
        var run = Play.Play.Run(_out, """
            until not transition within 120
            walk empty within 1500  # onto the nearest empty lot, and stand still there
            until visible BuildingListWindow within 150
            wait 20
            shot list BuildingListWindow
            """, size);
        var look = run.Look("list");
        var list = look.Element("BuildingListWindow")!;
        Assert.True(list.Visible);
        // The figure: from its feet up to its head, about a tenth of the window's height, a little to each side.
        var feet = look.PlayerScreen;
        // In the 800x1280 window this makes a box about 115 pixels tall and 81 wide, centred on
        // the feet. Screen y grows downwards, so the box starts that far above them.
        float tall = look.Height * 0.09f;
        var figure = new PixelRect(feet.X - tall * 0.35f, feet.Y - tall, tall * 0.7f, tall);
        _out.WriteLine($"list {list.Rect}, figure {figure}");
        Assert.False(Overlap(list.Rect, figure), $"the list {list.Rect} covers the player at {feet}");
        Assert.True(list.Rect.X >= 0 && list.Rect.Right <= look.Width && list.Rect.Y >= 0 && list.Rect.Bottom <= look.Height, $"the list {list.Rect} leaves the screen");
    }

    [SkippableFact]
    public void Every_slider_and_stepper_of_the_settings_shows_its_handle_and_steppers_their_arrows_even_at_the_lowest_value()
    {
        Display.Require();
        var run = Play.Play.Run(_out, """
            wait 30                 # the settings open on the tenth frame
            shot settings Music/Slider/HandleArea/Handle FrameRate/Slider/HandleArea/Handle FrameRate/Slider/Less FrameRate/Slider/More WindowSize/Slider/HandleArea/Handle
            """, "1280x720", extra: ["--menu", "settings"]);
        var look = run.Look("settings");
        var png = look.Picture;
        foreach (var name in new[] { "Music/Slider/HandleArea/Handle", "FrameRate/Slider/HandleArea/Handle", "WindowSize/Slider/HandleArea/Handle" })
        {
            var handle = look.Element(name);
            Assert.True(handle is { Visible: true }, $"no handle shown at {name}");
            // The handle is light, so a mean above 180 in each channel means that it was really
            // painted; an element can be marked visible and still have nothing drawn in its
            // rectangle.
            var mean = Pixels.Mean(png, handle!.Rect);
            _out.WriteLine($"{name}: {handle.Rect} {mean}");
            Assert.True(mean.R > 180 && mean.G > 180 && mean.B > 180, $"the handle at {name} is not drawn: {mean}");
        }
        // The frame rate is at its first choice (VSync): its fill is empty, the handle and the arrows still show.
        Assert.Equal("‹", look.Element("FrameRate/Slider/Less")!.Text);
        Assert.Equal("›", look.Element("FrameRate/Slider/More")!.Text);
        // The glyphs' middle band, clear of the handle along the track's bottom edge.
        static PixelRect Middle(PixelRect r) => new(r.X, r.Y + r.H * 0.25f, r.W, r.H * 0.45f);
        double less = Pixels.TextContrast(png, Middle(look.Element("FrameRate/Slider/Less")!.Rect));
        double more = Pixels.TextContrast(png, Middle(look.Element("FrameRate/Slider/More")!.Rect));
        _out.WriteLine($"arrows: {less:0.0}:1 and {more:0.0}:1");
        // The left arrow is bounded from both sides: above 1.3 it is still there to be seen, and
        // below the right one it shows that no lower choice is left. Only the right arrow has to
        // meet the reading limit.
        Assert.True(more > 4.5 && less > 1.3 && less < more, $"the arrows read at {less:0.0}:1 (at its end, dimmed) and {more:0.0}:1");
    }

    [SkippableFact]
    public void An_erase_offers_undo_for_ten_seconds_and_the_U_key_brings_everything_back()
    {
        Display.Require();
        var data = DataFolder(2, money: 123);
        try
        {
            // The erase takes two presses of Space, the first to ask and the second to confirm.
            // The looks before, after and following U share one run, since the undo is offered by
            // the game that did the erasing.
            var run = Play.Play.Run(_out, """
                wait 30
                look before TopBar/Money/Amount
                tap Space
                wait 2
                tap Space               # confirmed: erased
                wait 30
                shot erased UndoErase TopBar/Money/Amount
                tap U
                wait 30
                look restored UndoErase TopBar/Money/Amount
                """, "1280x720", data: data);
            Assert.Equal("123", run.Look("before").Element("TopBar/Money/Amount")!.Text);
            var erased = run.Look("erased");
            Assert.True(erased.Element("UndoErase") is { Visible: true }, "no undo notice after the erase");
            // The amount is padded to three digits, so no coins reads as 000.
            Assert.Equal("000", erased.Element("TopBar/Money/Amount")!.Text);
            // The folder is listed after the whole script, undo included, so the saved game may be
            // back under its own name by now; either that or the copy set aside is accepted.
            Assert.Contains(Directory.GetFiles(data), f => Path.GetFileName(f).StartsWith("save.bin.erased-") || Path.GetFileName(f) == "save.bin");
            var restored = run.Look("restored");
            Assert.Equal("123", restored.Element("TopBar/Money/Amount")!.Text);
            Assert.True(restored.Element("UndoErase") is not { Visible: true }, "the undo notice stays after the undo");
            // The counter on the screen could be right while the file is not, so the save is read
            // again from disk through separate services.
            Assert.Equal(123, MemorySystem.LoadFile(PlatformServices.CreateForTests(data, new ManualClock(DateTime.Now)))!.money);
        }
        finally
        {
            Remove(data);
        }
    }

    [SkippableFact]
    public void The_site_card_of_a_started_building_never_shows_over_or_through_the_building_info_window()
    {
        Display.Require();
        var run = Play.Play.Run(_out, """
            until not transition within 120
            walk empty within 1500      # onto the nearest empty lot, and stand still there
            until visible BuildingListWindow within 150
            wait 10
            click UI_BuildingListElement  # the first building: its site and its card appear here
            wait 60
            look site UI_ActiveBuildingIcon
            click UI_ActiveBuildingIcon
            wait 10
            shot info ActiveBuildingInfoWindow
            """, "800x1280");
        // The card must have been showing before the window opened; otherwise the margin check
        // below would pass with nothing behind the window to show through.
        Assert.True(run.Look("site").Element("UI_ActiveBuildingIcon") is { Visible: true }, "no building was started");
        var look = run.Look("info");
        var window = look.Element("ActiveBuildingInfoWindow");
        Assert.True(window is { Visible: true }, "the info window did not open");
        var r = window!.Rect;
        // Its margins, top to bottom: only the window's own colour, whatever stands or floats behind it.
        var png = look.Picture;
        // Two strips 8 pixels wide, each ending 3 pixels from its side edge and 24 from the top
        // and bottom. The card could stick out on either side, and a few of its pixels are enough
        // to fail.
        foreach (var margin in new[] { new PixelRect(r.X + 3, r.Y + 24, 8, r.H - 48), new PixelRect(r.Right - 11, r.Y + 24, 8, r.H - 48) })
            Assert.True(FarthestFrom(png, margin, (28, 34, 56)) <= 6, $"something shows over or through the info window at {margin}: {Pixels.Mean(png, margin)}");
    }
}
