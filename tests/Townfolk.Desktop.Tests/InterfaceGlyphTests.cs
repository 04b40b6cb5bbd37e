/*
 * Gathers texts from three sources and passes each through Check, which asks FontGlyphs about
 * every character and notes the missing ones with the place they were found. One test boots the
 * game and walks it through its screens, another scans source literals and content files, and the
 * last pins single characters as held or not. Missing characters are collected to the end and
 * reported together, so one run shows the whole list.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Townfolk.Desktop.Rendering;
using Townfolk.Game.Content;
using Townfolk.Game.Cosmetics;
using Townfolk.Game.Level;
using Townfolk.Game.Progress;
using Townfolk.Game.Scene;
using Townfolk.Game.Settings;
using Townfolk.Game.Tools;
using Townfolk.Game.UI;
using Townfolk.Platform.Core;
using Townfolk.Platform.Input;
using Townfolk.Platform.Interface;
using Townfolk.Platform.Services;

namespace Townfolk.Desktop.Tests;

/// <summary>
/// Every text the interface can show is drawn with characters the font atlas holds (a missing one comes out as a
/// question mark): the texts of the running interface on each of its screens, every string written in the game's
/// and the window's source, and every text of the content.
/// </summary>
public partial class InterfaceGlyphTests
{
    private static readonly string Root = FindRepoRoot();

    /// <summary>
    /// Climbs from the tests' output folder to the first folder holding Townfolk.slnx, since the
    /// source files scanned below are not copied to the output.
    /// </summary>
    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Townfolk.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Townfolk.slnx not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Characters the atlas lacks, each with where it was found.</summary>
    private static void Check(string text, string where, Dictionary<string, string> missing)
    {
        // Runes, not chars: a character outside the basic plane is two chars, and neither half
        // could be looked up alone.
        foreach (var rune in text.EnumerateRunes())
        {
            // Line breaks and tabs are let through without a glyph.
            if (rune.Value is '\n' or '\r' or '\t' || FontGlyphs.Has(rune.Value)) continue;
            // TryAdd keeps the first place a character was found, so one used in many texts is
            // reported once.
            missing.TryAdd($"U+{rune.Value:X4} '{rune}'", where);
        }
    }

    private static string Report(Dictionary<string, string> missing) => string.Join("\n", missing.Select(m => $"{m.Key} in {m.Value}"));

    [Fact]
    public void Every_text_of_the_running_interface_on_each_of_its_screens_is_in_the_font_atlas()
    {
        var dir = Path.Combine(Path.GetTempPath(), "townfolk-glyphs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var world = new World(PlatformServices.CreateForTests(dir, new ManualClock(new DateTime(2026, 5, 4, 10, 0, 0))));
            DeveloperTools.For(world).enabled = true;
            UIEventSystem.For(world).SetScreenSize(1280, 720);
            GameBoot.Start(world, Path.Combine(Root, "content"));
            var missing = new Dictionary<string, string>();
            void Step(int frames)
            {
                for (int i = 0; i < frames; i++) world.Tick(0.02f);
            }
            void Walk(string screen)
            {
                // Two ticks let the screen just opened or closed take effect before its labels are
                // read.
                Step(2);
                // Inactive labels are read too, so texts of hidden panels count on every screen.
                foreach (var label in world.FindObjectsOfType<TextLabel>(includeInactive: true))
                    Check(label.renderedText, $"{screen}: {label.gameObject.name} \"{label.text}\"", missing);
            }

            Step(5);
            Walk("start screen");
            StoreScreen.Current!.Open();
            Walk("store");
            StoreScreen.Current.Close();
            world.Input.Hold(Key.W);
            Step(10);
            world.Input.Release(Key.W);
            // At 0.02 s a tick, W is held for 0.2 s and play then runs 0.8 s before the windows
            // are opened.
            Step(40);
            var ui = UIManager.singletonUIManager!;
            ui.ToggleCityReportWindow(true);
            Walk("reports");
            ui.ToggleCityReportWindow(false);
            // First throws if no lot is empty, so the list is never skipped unnoticed.
            ui.InteractionWithEmptyLot(true, LevelManager._levelManagerSingleton!._allBuildingLots.First(l => l.lotState == LotState.Empty));
            Walk("building list");
            var menu = PauseMenu.Current!;
            menu.Open();
            Walk("pause");
            // The order matters from here: settings, controls and the erase question are opened
            // from the pause menu, and Resume closes it before the inspector is toggled.
            menu.OpenSettings();
            Walk("settings");
            menu.OpenControls();
            Walk("controls");
            menu.ResetProgress();
            Walk("erase confirmation");
            menu.Resume();
            world.Input.Tap(DeveloperOverlay.ToggleKey);
            Walk("developer inspector");
            world.Input.Tap(DeveloperOverlay.ToggleKey);
            Step(2);
            GameManager.Singleton!.OnEndGame(true);
            // 150 ticks of 0.02 s give the end screen 3 s to appear.
            Step(150);
            Walk("won");

            Assert.True(missing.Count == 0, "characters the font atlas lacks:\n" + Report(missing));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Matches a double-quoted or single-quoted literal on one line. A backslash takes the next
    /// character with it, so "a\"b" is one match and does not end at the inner quote.
    /// </summary>
    [GeneratedRegex("\"(?:[^\"\\\\]|\\\\.)*\"|'(?:[^'\\\\]|\\\\.)+'")]
    private static partial Regex Literal();

    [Fact]
    public void Every_string_of_the_game_and_the_window_and_every_text_of_the_content_is_in_the_font_atlas()
    {
        var missing = new Dictionary<string, string>();
        foreach (var project in new[] { "Townfolk.Game", "Townfolk.Desktop" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(Root, "src", project), "*.cs", SearchOption.AllDirectories))
            {
                // Build output under obj is generated, not written for the player.
                if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
                var lines = File.ReadAllLines(file, Encoding.UTF8);
                for (int i = 0; i < lines.Length; i++)
                {
                    string line = lines[i].TrimStart();
                    // Only lines that begin as comments are skipped; a quoted text in a comment
                    // after code is still checked.
                    if (line.StartsWith("//")) continue;
                    foreach (Match m in Literal().Matches(lines[i])) Check(m.Value, $"{Path.GetFileName(file)}:{i + 1}", missing);
                }
            }
        int texts = 0;
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Root, "content"), "*.json", SearchOption.AllDirectories))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file, Encoding.UTF8));
            // Walks the document depth first and checks string values at any depth. Property names
            // are not checked, and numbers, booleans and nulls match no case.
            void Visit(JsonElement e)
            {
                switch (e.ValueKind)
                {
                    case JsonValueKind.String: texts++; Check(e.GetString()!, Path.GetFileName(file), missing); break;
                    case JsonValueKind.Object: foreach (var p in e.EnumerateObject()) Visit(p.Value); break;
                    case JsonValueKind.Array: foreach (var v in e.EnumerateArray()) Visit(v); break;
                }
            }
            Visit(doc.RootElement);
        }
        // Guards against an empty pass: with a wrong path or few files, nothing would be missing
        // because little was read.
        Assert.True(texts > 50, $"only {texts} texts found in the content");
        Assert.True(missing.Count == 0, "characters the font atlas lacks:\n" + Report(missing));
    }

    /// <summary>
    /// The false rows matter as much as the true ones: if Has accepted everything, the two scans
    /// above could not fail.
    /// </summary>
    [Theory]
    [InlineData('›', true)]
    [InlineData('✓', true)]
    [InlineData('é', true)]
    [InlineData('⏸', false)]
    [InlineData('☃', false)]
    public void The_atlas_holds_the_signs_the_interface_uses_and_no_others(char c, bool held) => Assert.Equal(held, FontGlyphs.Has(c));
}
