/*
 * Plays the game through scene loads over one temporary save folder, damages the save between two
 * of them and checks the next start's level, counter and notice. Each start builds new managers,
 * so progress passes from one to the next through the files in the folder. The tests win two
 * levels, cut the save in half, then start again with or without the backup.
 */
using Townfolk.Game.Content;
using Townfolk.Game.Level;
using Townfolk.Game.Progress;
using Townfolk.Platform.Core;

namespace Townfolk.Game.Tests.Progress;

/// <summary>A player whose save is damaged between runs: what the next start plays, and what it says.</summary>
public class SaveRecoveryInPlayTests : IDisposable
{
    private readonly SaveFolder _folder = new();
    private readonly Progression _progression = new();
    /// <summary>
    /// Replaced on every scene load, so read these only after Start, and again after each later
    /// one.
    /// </summary>
    private GameManager _manager = null!;
    private LevelManager _level = null!;

    public SaveRecoveryInPlayTests()
    {
        for (int i = 0; i < 5; i++) _progression.levelList.Add(new LevelSettings { name = "Level " + i });
        _folder.World.Scenes.Register(0, world =>
        {
            var root = new GameObject(world, "Game");
            _level = root.AddComponent<LevelManager>();
            _manager = root.AddComponent<GameManager>();
            _manager._lavelManager = _level;
            _manager._progression = _progression;
        });
    }

    public void Dispose() => _folder.Dispose();

    private void Start()
    {
        _folder.World.Scenes.LoadScene(0);
        _folder.World.Tick(0.02f);
    }

    /// <summary>Two won levels, then the file is cut short while the game is closed.</summary>
    private void PlayTwoLevelsAndDamageTheSave(bool keepBackup)
    {
        Start();
        _manager.OnEndGame(true);
        Start();
        _manager.OnEndGame(true);
        // With the backup gone, the next start has no earlier record to fall back on.
        if (!keepBackup) File.Delete(_folder.SaveFile + ".bak");
        byte[] bytes = File.ReadAllBytes(_folder.SaveFile);
        File.WriteAllBytes(_folder.SaveFile, bytes[..(bytes.Length / 2)]);
    }

    [Fact]
    public void A_damaged_save_with_a_backup_plays_on_from_the_backup_and_says_so_once()
    {
        PlayTwoLevelsAndDamageTheSave(keepBackup: true);

        Start();
        // Two wins lead to level index 2; the backup is one win behind, so index 1 and display 2.
        Assert.Same(_progression.levelList[1], _level.currentLevelSettings); // the save before the last win
        Assert.Equal(2, _manager.data!.levelDisplay);
        Assert.Equal(SaveLoadNotice.RestoredFromBackupText, SaveLoadNotice.Take());

        // The earlier start already put the backup's record in place, so this one has nothing to
        // report.
        Start();
        Assert.Null(SaveLoadNotice.Take());
        Assert.Equal(2, _manager.data!.levelDisplay);
    }

    [Fact]
    public void A_damaged_save_without_a_backup_starts_a_new_game_says_so_and_keeps_the_file()
    {
        PlayTwoLevelsAndDamageTheSave(keepBackup: false);

        Start();
        Assert.Same(_progression.levelList[0], _level.currentLevelSettings);
        Assert.Equal(1, _manager.data!.levelDisplay);
        Assert.Equal(SaveLoadNotice.NewGameText, SaveLoadNotice.Take());
        // CorruptFile's name holds the time to the second, so the folder's clock must still be at
        // Moment.
        Assert.True(File.Exists(_folder.CorruptFile));
    }
}
