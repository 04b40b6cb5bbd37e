/*
 * Boots the game on a temporary save folder, erases its progress by one of two routes and checks
 * what undo restores or leaves aside. StartWithProgress must come first, since it writes the save
 * and preferences that the boot then reads; Erase follows, and time moves only when Step or
 * Seconds ticks the world. Results are checked both in the running game and in the folder, because
 * an undo has to restore the two together.
 */
using Townfolk.Game.Progress;
using Townfolk.Game.Scene;
using Townfolk.Game.Settings;
using Townfolk.Game.Tests.Content;
using Townfolk.Game.UI;
using Townfolk.Platform.Core;
using Townfolk.Platform.Input;
using Townfolk.Platform.Interface;
using Townfolk.Platform.Services;

namespace Townfolk.Game.Tests.Progress;

/// <summary>Erasing progress keeps it aside, and for ten seconds Undo (its button or the U key) brings it all back.</summary>
public class EraseUndoTests : IDisposable
{
    private readonly SaveFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private World World => _folder.World;

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Tick(0.02f);
    }

    /// <summary>
    /// Rounds rather than truncates, because a float division may land just under a whole number: 8
    /// s must give 400 frames, not 399.
    /// </summary>
    private void Seconds(float seconds) => Step((int)MathF.Round(seconds / 0.02f));

    private void StartWithProgress()
    {
        // Saved twice, so the save has a backup to keep aside and bring back as well.
        MemorySystem.SaveFile(new MemorySystemData(0, []) { money = 100, level = 2, levelDisplay = 3, isNewSave = false }, _folder.Services);
        // The second save differs only in money, so finding 123 later proves the current save came
        // back and not the backup holding 100.
        MemorySystem.SaveFile(new MemorySystemData(0, []) { money = 123, level = 2, levelDisplay = 3, isNewSave = false }, _folder.Services);
        var prefs = _folder.Services.Preferences;
        prefs.SetInt("CurrentOverworldCity", 2);
        prefs.SetInt("OverworldCityState1", 1);
        prefs.SetString("DailyReward", "2025-05-31 09:00:00");
        prefs.Save();
        UIEventSystem.For(World).SetScreenSize(1280, 720);
        GameBoot.Start(World, ContentFolder.RepoContent);
        Step(5);
    }

    /// <summary>
    /// Takes "space" for the keyboard route; another value goes through the pause menu's settings.
    /// Both end with three frames, 0.06 s, which already count against the undo time.
    /// </summary>
    private void Erase(string how)
    {
        if (how == "space")
        {
            World.Input.Tap(Key.Space);
            // A frame between the taps makes them two separate presses; the first only brings up
            // the prompt.
            Step();
            World.Input.Tap(Key.Space);
        }
        else
        {
            var menu = PauseMenu.Current!;
            menu.Open();
            menu.OpenSettings();
            menu.ResetProgress();
            menu.ConfirmChosen();
        }
        Step(3);
    }

    /// <summary>
    /// Looked up anew at each use, inactive objects included, so it is found even while it is
    /// hidden or after the scene has been replaced.
    /// </summary>
    private UndoEraseNotice Notice => World.FindObjectOfType<UndoEraseNotice>(includeInactive: true)!;

    /// <summary>
    /// Matches the save's copies and the values' file alike, so an empty result means neither is
    /// left behind.
    /// </summary>
    private string[] Erased() => _folder.Names().Where(n => n.Contains(".erased-")).ToArray();

    [Theory]
    [InlineData("space", "key")]
    [InlineData("space", "button")]
    [InlineData("settings", "key")]
    [InlineData("settings", "ctrl+z")]
    public void Undo_within_ten_seconds_brings_back_the_save_the_map_and_the_reward_stamp(string how, string undo)
    {
        StartWithProgress();
        Erase(how);

        Assert.Equal(0, GameManager.Singleton!.data!.money);
        Assert.Equal(0, _folder.Services.Preferences.GetInt("CurrentOverworldCity"));
        Assert.True(Notice._notice!.activeSelf, "no undo notice after the erase");
        // Kept aside, not deleted: the save and the values.
        Assert.Contains(Erased(), n => n.StartsWith("save.bin.erased-"));
        Assert.Contains(Erased(), n => n.StartsWith("progress.erased-") && n.EndsWith(".json"));

        Seconds(8f);   // still within the ten seconds
        switch (undo)
        {
            case "key": World.Input.Tap(Key.U); break;
            // Control is held, not tapped, so that it is still down in the frame that sees Z; it
            // stays down until the release below.
            case "ctrl+z": World.Input.Hold(Key.LeftControl); World.Input.Tap(Key.Z); break;
            default: Notice._notice.GetComponentInChildren<Button>()!.Activate(); break;
        }
        Step(3);
        World.Input.Release(Key.LeftControl);

        var data = GameManager.Singleton!.data!;
        Assert.Equal((123, 2, 3), (data.money, data.level, data.levelDisplay));
        var prefs = _folder.Services.Preferences;
        Assert.Equal((2, 1), (prefs.GetInt("CurrentOverworldCity"), prefs.GetInt("OverworldCityState1")));
        Assert.Equal("2025-05-31 09:00:00", prefs.GetString("DailyReward"));
        Assert.False(Notice._notice!.activeSelf);
        Assert.Empty(Erased());
        // Reads the file again, since the manager's data alone would not show that the save on
        // disk was restored.
        Assert.Equal(123, MemorySystem.LoadFile(_folder.Services)!.money);
        Assert.Contains("save.bin.bak", _folder.Names());
    }

    [Fact]
    public void After_ten_seconds_the_offer_ends_and_the_erased_progress_stays_kept_aside()
    {
        StartWithProgress();
        Erase("space");
        // With the three frames in Erase this makes 513 frames, or 10.26 s, just past the limit,
        // so the U below comes too late.
        Seconds(10.2f);

        Assert.False(Notice._notice!.activeSelf);
        World.Input.Tap(Key.U);
        Step(3);
        Assert.Equal(0, GameManager.Singleton!.data!.money);
        var kept = Erased().Single(n => n.StartsWith("save.bin.erased-"));
        // The copy kept aside is the whole save, readable as such.
        var copy = Path.Combine(_folder.Path, "copy");
        Directory.CreateDirectory(copy);
        // LoadFile looks for the save under its usual name, so the kept file is copied under that
        // name into a folder of its own, leaving the live folder as it was.
        File.Copy(Path.Combine(_folder.Path, kept), Path.Combine(copy, "save.bin"));
        Assert.Equal(123, MemorySystem.LoadFile(PlatformServices.CreateForTests(copy, _folder.Clock))!.money);
        // So are the map's and the reward's values, beside it.
        var values = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(_folder.Path, Erased().Single(n => n.StartsWith("progress.erased-"))))).RootElement;
        Assert.Equal((2, 1), (values.GetProperty("CurrentOverworldCity").GetInt32(), values.GetProperty("OverworldCityState1").GetInt32()));
        Assert.Equal("2025-05-31 09:00:00", values.GetProperty("DailyReward").GetString());
    }

    [Fact]
    public void The_prompt_asks_for_the_second_Space_and_the_notice_s_bar_shows_the_time_left_which_Z_alone_does_not_spend()
    {
        StartWithProgress();
        var prompt = World.FindObjectOfType<ResetPrompt>(includeInactive: true)!._prompt!;
        Assert.False(prompt.activeSelf);
        World.Input.Tap(Key.Space);
        Step(2);
        Assert.True(prompt.activeSelf, "no prompt after the first Space");
        World.Input.Tap(Key.Space);
        Step(3);
        Assert.False(prompt.activeSelf);

        Seconds(2f);
        // About 2.06 s of the ten have passed, leaving 0.794 of the bar; the range allows a few
        // frames either way.
        Assert.InRange(Notice._timeBar!.fillAmount, 0.76f, 0.81f);
        World.Input.Tap(Key.Z);   // without Control: no undo
        Step(3);
        Assert.Equal(0, GameManager.Singleton!.data!.money);
        Seconds(3f);
        Assert.True(Notice._notice!.activeSelf);
        // Another 3.06 s brings the total to 5.12 s and the bar to about 0.488, so Z alone neither
        // ended nor restarted the countdown.
        Assert.InRange(Notice._timeBar.fillAmount, 0.46f, 0.51f);
    }
}
