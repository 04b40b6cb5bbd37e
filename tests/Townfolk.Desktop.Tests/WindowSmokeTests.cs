using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Townfolk.Desktop.Tests;

/// <summary>
/// Opens the real window (under a virtual screen in CI), runs the game and reads back the
/// screenshots and the report the window prints at the end of a screenshot run.
/// Without a display these tests are reported as skipped.
/// </summary>
public partial class WindowSmokeTests
{
    private readonly ITestOutputHelper _out;

    public WindowSmokeTests(ITestOutputHelper output) => _out = output;

    /// <summary>A screenshot run in a fresh data folder that is removed afterwards.</summary>
    private (Png Picture, string Report) Window(string name, string size, int frames, string? holdKeys = null, params string[] extra)
    {
        var data = NewDataFolder();
        try
        {
            _out.WriteLine($"run: {name}");
            return WindowIn(data, size, frames, holdKeys, extra);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public void The_game_opens_on_a_bright_colourful_town_of_the_asked_size()
    {
        Display.Require();
        var (png, report) = Window("game", "640x360", 30);
        Assert.Equal((640, 360), (png.Width, png.Height));
        var (colours, luminance) = Look(png);
        _out.WriteLine($"{colours} colours, mean luminance {luminance:0}");
        Assert.True(colours > 300, $"only {colours} distinct colours: is the town drawn?");
        Assert.InRange(luminance, 70, 230);
        Assert.Contains("game: playing no", report);
        Assert.Contains("off screen: none", report);
    }

    [SkippableFact]
    public void Holding_a_direction_key_walks_the_player_and_the_view_follows()
    {
        Display.Require();
        var run = Play.Play.Run(_out, """
            hold W                      # walking off starts the level
            until playing within 120
            release W
            wait 90                     # the view settles on the player
            shot before
            hold D
            wait 60
            release D
            wait 30
            shot after
            """);
        var (before, after) = (run.Look("before"), run.Look("after"));
        var moved = after.Player - before.Player;
        // From some spawns a building or tree stops the walk after about two units.
        Assert.True(moved.X > 1f && MathF.Abs(moved.Z) < moved.X, $"the player did not walk right: moved ({moved.X}, {moved.Z})");
        // The view keeps the player where it was on the screen, near the middle.
        var shift = after.PlayerScreen - before.PlayerScreen;
        _out.WriteLine($"player on screen at {before.PlayerScreen} then {after.PlayerScreen}");
        Assert.True(MathF.Abs(shift.X) < 25f && MathF.Abs(shift.Y) < 25f, $"the player moved {shift} pixels on the screen: the view did not follow");
        Assert.InRange(after.PlayerScreen.X, 320 - 60, 320 + 60);
        Assert.InRange(after.PlayerScreen.Y, 180 - 70, 180 + 70);
        double part = Play.Pixels.Changed(before.Picture, after.Picture);
        _out.WriteLine($"{part:P1} of the pixels changed");
        Assert.True(part > 0.2, $"only {part:P1} of the picture changed: did the town scroll by?");
        Assert.True(after.Playing);
    }

    [SkippableTheory]
    [InlineData("800x1280", 800, 1280)]
    [InlineData("1920x1080", 1920, 1080)]
    public void Portrait_and_wide_windows_keep_every_interface_element_on_screen_in_the_menu_and_in_play(string size, int width, int height)
    {
        Display.Require();
        var (menu, menuReport) = Window("menu", size, 20);
        Assert.Equal((width, height), (menu.Width, menu.Height));
        Assert.Contains("off screen: none", menuReport);
        var (play, playReport) = Window("play", size, 45, holdKeys: "W");
        Assert.Contains("game: playing yes", playReport);
        Assert.Contains("off screen: none", playReport);
        Assert.True(Look(play).Colours > 300);
    }

    [SkippableFact]
    public void The_bot_playing_in_the_window_starts_a_construction_within_a_game_minute()
    {
        Display.Require();
        // 40 seconds of game time. Each run draws its own start, and the first construction has come anywhere from
        // 5 to 26 s in (so 25 s, as this once allowed, was not always enough).
        var (_, report) = Window("bot", "480x270", 2400, null, "--autoplay");
        var m = Constructions().Match(report);
        Assert.True(m.Success, "no game report");
        Assert.True(int.Parse(m.Groups[1].Value) >= 1, report);
        // The town stands still while the bot walks its crowd about and builds, so the kept shadow map serves most frames.
        var shadows = ShadowMapsDrawn().Match(report);
        Assert.True(shadows.Success, report);
        Assert.True(int.Parse(shadows.Groups[1].Value) * 4 < int.Parse(shadows.Groups[2].Value), shadows.Value);
    }

    [GeneratedRegex(@"constructions started: (\d+)")]
    private static partial Regex Constructions();

    [GeneratedRegex(@"shadow map: drawn anew in (\d+) of (\d+) frames")]
    private static partial Regex ShadowMapsDrawn();

    [GeneratedRegex(@"moved \((-?[0-9.]+), (-?[0-9.]+)\)")]
    private static partial Regex PlayerMoved();

    /// <summary>How far the player walked from where the level put it (x and z).</summary>
    private static (float X, float Z) Moved(string report)
    {
        var m = PlayerMoved().Match(report);
        Assert.True(m.Success, "no player movement in the report");
        var c = System.Globalization.CultureInfo.InvariantCulture;
        return (float.Parse(m.Groups[1].Value, c), float.Parse(m.Groups[2].Value, c));
    }

    private static (int Colours, double Luminance) Look(Png png)
    {
        var colours = new HashSet<uint>();
        double luminance = 0;
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
            {
                uint c = png.Pixel(x, y);
                colours.Add(c);
                luminance += 0.3 * (c >> 24) + 0.59 * ((c >> 16) & 255) + 0.11 * ((c >> 8) & 255);
            }
        return (colours.Count, luminance / (png.Width * png.Height));
    }

    private static double Changed(Png a, Png b)
    {
        int changed = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
                if (Distance(a.Pixel(x, y), b.Pixel(x, y)) > 40) changed++;
        return changed / (double)(a.Width * a.Height);
    }

    private static int Distance(uint a, uint b)
    {
        int d = 0;
        for (int s = 8; s < 32; s += 8) d += Math.Abs((int)((a >> s) & 255) - (int)((b >> s) & 255));
        return d;
    }
}
