/*
 * Puts the save system on machines that refuse or obstruct writing and checks the result, the
 * notices and the files left behind. Two tables drive the theories: s_machines spoils a machine
 * around saving, s_starts spoils what lies at the save path before loading. FaultyFileSystem
 * injects errors such as a full disk, while files, folders and links in the way are really created
 * inside the SaveFolder. Notices wait in SaveLoadNotice until Told takes them, so each check of
 * Told covers what was queued since the one before. The remaining tests follow several causes, or
 * a restore and a failure, through that queue.
 */
using Townfolk.Game.Progress;
using Townfolk.Platform.Services;

namespace Townfolk.Game.Tests.Progress;

/// <summary>
/// Saving and loading on hostile machines: a full disk, a read-only folder, files and folders where the other
/// belongs, links. For each: whether the save lands, what the player is told (once, however often the game saves),
/// that the last good save is intact, and that saving works again once the machine is put right.
/// </summary>
public class SaveEnvironmentTests
{
    /// <summary>
    /// Each tab's array length matches the sizes given to the constructor, 3 and 2, and each
    /// selected index lies inside its tab.
    /// </summary>
    private static readonly MemorySystemData s_good = new(2, [3, 2])
    {
        money = 300, level = 4, levelDisplay = 5, isNewSession = false, isNewSave = false,
        tabs = [[true, false, true], [true, true]], seletectedIndex = [2, 1],
    };

    /// <summary>
    /// Differs from s_good in money, levels, one tab flag and one index, so a comparison shows
    /// which of the two saves is on disk.
    /// </summary>
    private static readonly MemorySystemData s_next = new(2, [3, 2])
    {
        money = 450, level = 5, levelDisplay = 6, isNewSession = false, isNewSave = false,
        tabs = [[true, true, true], [true, true]], seletectedIndex = [1, 1],
    };

    /// <summary>
    /// Must stay below s_good, since static fields are initialised in textual order. Comparing
    /// files with these bytes relies on the same record being encoded the same way each time.
    /// </summary>
    private static readonly byte[] s_goodBytes = SaveFileCodec.Encode(s_good);
    /// <summary>
    /// Stands for data that is not the game's; wherever a case plants it, the same bytes must still
    /// be there afterwards.
    /// </summary>
    private static readonly byte[] s_precious = "someone else's file"u8.ToArray();

    /// <summary>
    /// The messages are spelled out here and not read from SaveLoadNotice, so a change in what the
    /// player reads fails these tests. DiskFull and ReadOnly are texts; the members of
    /// FaultyFileSystem with the same names are the errors that lead to them.
    /// </summary>
    private const string DiskFull = "Your progress could not be saved: the disk is full. The game will keep trying.";
    private const string ReadOnly = "Your progress could not be saved: the save folder is read-only. The game will keep trying.";
    private const string FileInTheWay = "Your progress could not be saved: a file is in the way of the save folder. The game will keep trying.";
    private const string FolderInTheWay = "Your progress could not be saved: a folder is in the way of the save file. The game will keep trying.";
    private const string SavedAgain = "Your progress is being saved again.";
    private const string Restored = "Your last save was damaged; progress was restored from a backup.";
    private const string NewGame = "Your last save was damaged; a new game was started.";

    /// <summary>
    /// A machine the game saves on. <paramref name="DataDirectory"/> is where the game keeps its data inside the test's
    /// folder; <paramref name="Break"/> spoils the machine after the good save (when the machine allows one);
    /// <paramref name="Told"/> is what the player hears of two saves there (null: the saves land and nothing is said);
    /// <paramref name="Intact"/> checks what must be left untouched.
    /// </summary>
    public sealed record Machine(
        string DataDirectory, bool GoodSaveFirst, Action<SaveFolder, FaultyFileSystem> Break, string? Told,
        Action<SaveFolder> Intact, Action<SaveFolder, FaultyFileSystem>? Repair = null);

    /// <summary>
    /// For machines whose writes are refused: after two failed saves the earlier file is the same
    /// byte for byte and no temporary file is left.
    /// </summary>
    private static void GoodSaveStands(SaveFolder f)
    {
        Assert.Equal(s_goodBytes, File.ReadAllBytes(f.SaveFile));
        Assert.Empty(Directory.GetFiles(f.Services.DataDirectory, "*.tmp"));
    }

    /// <summary>
    /// Lies beside the data folder, not in it, so nothing the game does to its own files should
    /// reach it.
    /// </summary>
    private static string Elsewhere(SaveFolder f) => f.File("elsewhere");

    /// <summary>
    /// GoodSaveFirst is false where Break must put a file or link at the data path or above it,
    /// because an earlier save would already have made a folder there. Repair is given where
    /// clearing Refuse is not enough: it deletes the file in the way or lifts the ban on moving.
    /// </summary>
    private static readonly Dictionary<string, Machine> s_machines = new()
    {
        ["full disk"] = new("data", true, (_, fs) => fs.Refuse = FaultyFileSystem.DiskFull, DiskFull, GoodSaveStands),
        ["disk quota used up"] = new("data", true, (_, fs) => fs.Refuse = FaultyFileSystem.QuotaExceeded, DiskFull, GoodSaveStands),
        ["read-only folder"] = new("data", true, (_, fs) => fs.Refuse = FaultyFileSystem.ReadOnly, ReadOnly, GoodSaveStands),
        ["no permission to write"] = new("data", true, (_, fs) => fs.Refuse = FaultyFileSystem.NoPermission, ReadOnly, GoodSaveStands),
        ["data folder is a file"] = new("data", false,
            (f, _) => File.WriteAllBytes(f.File("data"), s_precious), FileInTheWay,
            f => Assert.Equal(s_precious, File.ReadAllBytes(f.File("data"))),
            (f, _) => File.Delete(f.File("data"))),
        ["a folder above the data folder is a file"] = new("data/townfolk", false,
            (f, _) => File.WriteAllBytes(f.File("data"), s_precious), FileInTheWay,
            f => Assert.Equal(s_precious, File.ReadAllBytes(f.File("data"))),
            (f, _) => File.Delete(f.File("data"))),
        ["save file is a folder that cannot be moved aside"] = new("data", true, (f, fs) =>
            {
                // Saving the same record twice turns the first copy into the backup, which is why
                // Intact can expect s_goodBytes in the .bak file once the main file is gone.
                MemorySystem.SaveFile(s_good, f.Services); // the good save is now also the backup
                // A file and a folder cannot share a name, so the save has to go before the folder
                // can take its place.
                File.Delete(f.SaveFile);
                Directory.CreateDirectory(f.SaveFile);
                File.WriteAllBytes(Path.Combine(f.SaveFile, "inside"), s_precious);
                // Refuses moves of this one path and lets others through, so the obstacle is the
                // folder itself and not a disk that rejects everything.
                fs.RefuseMoveOf = path => path == f.SaveFile ? FaultyFileSystem.NoPermission() : null;
            }, FolderInTheWay,
            f =>
            {
                Assert.Equal(s_goodBytes, File.ReadAllBytes(f.SaveFile + ".bak"));
                Assert.Equal(s_precious, File.ReadAllBytes(Path.Combine(f.SaveFile, "inside")));
            },
            (_, fs) => fs.RefuseMoveOf = null),
        // Read-only is what the player can put right first, whatever else is in the way.
        ["read-only folder with a folder in place of the save"] = new("data", true, (f, fs) =>
            {
                // Makes the backup as in the case above. No Repair is needed: once Refuse is
                // cleared, this folder can be moved aside by the next save.
                MemorySystem.SaveFile(s_good, f.Services);
                File.Delete(f.SaveFile);
                Directory.CreateDirectory(f.SaveFile);
                fs.Refuse = FaultyFileSystem.ReadOnly;
            }, ReadOnly, f => Assert.Equal(s_goodBytes, File.ReadAllBytes(f.SaveFile + ".bak"))),
        ["save file is a folder"] = new("data", true, (f, _) =>
            {
                // With moves allowed, the folder does not stop the save: both saves land and the
                // player is told nothing.
                File.Delete(f.SaveFile);
                Directory.CreateDirectory(f.SaveFile);
                File.WriteAllBytes(Path.Combine(f.SaveFile, "inside"), s_precious);
            }, null,
            // Moved aside whole, never emptied or removed.
            f => Assert.Equal(s_precious, File.ReadAllBytes(Path.Combine(f.SaveFile + ".corrupt-20250601T123015Z", "inside")))),
        ["save file is a link to a file elsewhere"] = new("data", true, (f, _) =>
            {
                // A save that wrote through the link would overwrite the target, so the target
                // must still hold its old bytes although the save landed.
                File.WriteAllBytes(Elsewhere(f), s_precious);
                File.Delete(f.SaveFile);
                File.CreateSymbolicLink(f.SaveFile, Elsewhere(f));
            }, null, f => Assert.Equal(s_precious, File.ReadAllBytes(Elsewhere(f)))),
        ["temporary file is a link to a file elsewhere"] = new("data", true, (f, _) =>
            {
                // Here the link waits at the temporary name, where opening it for writing would
                // overwrite the file it points to.
                File.WriteAllBytes(Elsewhere(f), s_precious);
                File.CreateSymbolicLink(f.SaveFile + ".tmp", Elsewhere(f));
            }, null, f => Assert.Equal(s_precious, File.ReadAllBytes(Elsewhere(f)))),
        ["save file is a link to nowhere"] = new("data", true, (f, _) =>
            {
                // Writing through this link would create its target, so the absence of that file
                // shows that the link was not followed.
                File.Delete(f.SaveFile);
                File.CreateSymbolicLink(f.SaveFile, f.File("nothing-here"));
            }, null, f => Assert.False(File.Exists(f.File("nothing-here")))),
        ["data folder is a link to a folder"] = new("link", false, (f, _) =>
            {
                // A linked data folder, unlike a linked save file, is to be followed: the save
                // must appear in the real folder.
                Directory.CreateDirectory(f.File("real"));
                Directory.CreateSymbolicLink(f.File("link"), f.File("real"));
            }, null, f => Assert.True(File.Exists(Path.Combine(f.File("real"), "save.bin")))),
    };

    /// <summary>
    /// Passes names and not Machine values, since a name identifies the case in the test results
    /// and the delegates stay in the table. A new entry in s_machines becomes a test without
    /// further change.
    /// </summary>
    public static TheoryData<string> Machines => new(s_machines.Keys);

    /// <summary>
    /// Takes notices until none is left and returns them in the order given. This empties the
    /// queue, so a second call shows only newer notices.
    /// </summary>
    private static string[] Told(SaveFolder f)
    {
        var told = new List<string>();
        while (SaveLoadNotice.Take(f.Services) is { } text) told.Add(text);
        return told.ToArray();
    }

    [Theory]
    [MemberData(nameof(Machines))]
    public void A_save_on_a_hostile_machine_keeps_the_last_good_one_and_tells_the_player_once(string name)
    {
        var machine = s_machines[name];
        var fs = new FaultyFileSystem();
        using var f = new SaveFolder(fs, machine.DataDirectory);
        // Break and Intact count on this save being on disk, so a failure here stops the test
        // before it can mislead.
        if (machine.GoodSaveFirst) Assert.True(MemorySystem.TrySaveFile(s_good, f.Services));

        machine.Break(f, fs);
        bool landed = MemorySystem.TrySaveFile(s_next, f.Services);
        MemorySystem.SaveFile(s_next, f.Services); // the game keeps saving as money changes; the player hears once

        // A machine with no message is one where saving must succeed; any message means the save
        // must report failure.
        Assert.Equal(machine.Told == null, landed);
        Assert.Equal(machine.Told == null ? [] : [machine.Told], Told(f));
        // Has to run before the repair and the next save, which delete or replace the very files
        // it looks at.
        machine.Intact(f);

        // Put right, the next save lands, and a player who was told hears that it works again.
        fs.Refuse = null;
        machine.Repair?.Invoke(f, fs);
        Assert.True(MemorySystem.TrySaveFile(s_next, f.Services));
        // The failure notice was taken above, so what remains is the recovery alone; where nothing
        // failed, nothing is announced.
        Assert.Equal(machine.Told == null ? [] : [SavedAgain], Told(f));
        // The record read back is s_next, so the save after the repair reached the place that
        // loading reads.
        MemorySystemTests.AssertSame(s_next, MemorySystem.LoadFile(f.Services));
    }

    [Fact]
    public void Each_cause_is_told_once_a_new_one_is_told_too_and_a_failure_cleared_before_it_was_shown_is_dropped()
    {
        var fs = new FaultyFileSystem();
        using var f = new SaveFolder(fs);
        MemorySystem.SaveFile(s_good, f.Services);

        fs.Refuse = FaultyFileSystem.DiskFull;
        MemorySystem.SaveFile(s_next, f.Services);
        fs.Refuse = FaultyFileSystem.ReadOnly;
        MemorySystem.SaveFile(s_next, f.Services);
        fs.Refuse = FaultyFileSystem.DiskFull;
        MemorySystem.SaveFile(s_next, f.Services);
        // Three failures give two notices: the disk is full again after the read-only failure, but
        // that cause has already been queued.
        Assert.Equal([DiskFull, ReadOnly], Told(f));

        // Failing again, then saved before the interface could show it: the player hears nothing stale.
        fs.Refuse = null;
        MemorySystem.SaveFile(s_next, f.Services);
        // The player has seen the failures, so the first save that lands is announced.
        Assert.Equal([SavedAgain], Told(f));
        fs.Refuse = FaultyFileSystem.DiskFull;
        MemorySystem.SaveFile(s_next, f.Services);
        fs.Refuse = null;
        MemorySystem.SaveFile(s_next, f.Services);
        // Neither text is left: the failure was over before it was shown, and a recovery from
        // something never heard of would only puzzle the player.
        Assert.Empty(Told(f));
    }

    [Fact]
    public void The_news_of_a_restored_save_not_yet_shown_outlives_a_failure_cleared_before_it_was_shown()
    {
        var fs = new FaultyFileSystem();
        using var f = new SaveFolder(fs);
        // The backup is written directly, so that the load, and no save before it, is the source
        // of the first notice.
        File.WriteAllBytes(f.SaveFile + ".bak", s_goodBytes);
        File.WriteAllBytes(f.SaveFile, [1, 2, 3]);
        Assert.Equal(LoadOutcome.RestoredFromBackup, MemorySystem.Load(f.Services).Outcome);

        // Still on the start screen: a save fails and works again before the head-up display could show either.
        fs.Refuse = FaultyFileSystem.DiskFull;
        MemorySystem.SaveFile(s_next, f.Services);
        fs.Refuse = null;
        MemorySystem.SaveFile(s_next, f.Services);

        // Dropping the cleared failure must remove that notice alone and not empty the queue, and
        // no recovery is announced because the failure was never shown.
        Assert.Equal([Restored], Told(f));
    }

    /// <summary>What is in place of the save file when the game starts, with a good backup beside it or not.</summary>
    public sealed record Start(Action<SaveFolder, FaultyFileSystem> Spoil, bool Backup, LoadOutcome Outcome, string Told, bool MovedAside);

    /// <summary>
    /// Takes a file system it does not use so that it fits Start.Spoil and can be named in the
    /// table directly. It deletes nothing first, because these tests start without a save file.
    /// </summary>
    private static void FolderInPlace(SaveFolder f, FaultyFileSystem _)
    {
        Directory.CreateDirectory(f.SaveFile);
        File.WriteAllBytes(Path.Combine(f.SaveFile, "inside"), s_precious);
    }

    /// <summary>
    /// Outcome follows from Backup: with one the load restores it, without one a new game starts.
    /// MovedAside is false where the move is refused, and then the obstacle stays at the save path.
    /// </summary>
    private static readonly Dictionary<string, Start> s_starts = new()
    {
        ["a folder, good backup"] = new(FolderInPlace, true, LoadOutcome.RestoredFromBackup, Restored, true),
        ["a folder, no backup"] = new(FolderInPlace, false, LoadOutcome.DamagedNoBackup, NewGame, true),
        ["a folder that cannot be moved aside, good backup"] = new((f, fs) =>
            {
                FolderInPlace(f, fs);
                fs.RefuseMoveOf = path => path == f.SaveFile ? FaultyFileSystem.NoPermission() : null;
            }, true, LoadOutcome.RestoredFromBackup, Restored, false),
        ["a link to nowhere, good backup"] = new((f, _) => File.CreateSymbolicLink(f.SaveFile, f.File("nothing-here")),
            true, LoadOutcome.RestoredFromBackup, Restored, true),
        ["a link to itself, good backup"] = new((f, _) => File.CreateSymbolicLink(f.SaveFile, f.SaveFile),
            true, LoadOutcome.RestoredFromBackup, Restored, true),
    };

    public static TheoryData<string> Starts => new(s_starts.Keys);

    [Theory]
    [MemberData(nameof(Starts))]
    public void A_start_with_something_else_in_place_of_the_save_uses_the_backup_and_says_so(string name)
    {
        var start = s_starts[name];
        var fs = new FaultyFileSystem();
        using var f = new SaveFolder(fs);
        if (start.Backup) File.WriteAllBytes(f.SaveFile + ".bak", s_goodBytes);
        start.Spoil(f, fs);

        var loaded = MemorySystem.Load(f.Services);

        Assert.Equal(start.Outcome, loaded.Outcome);
        Assert.Equal([start.Told], Told(f));
        if (start.Backup) MemorySystemTests.AssertSame(s_good, loaded.Value);
        else Assert.Null(loaded.Value);
        string aside = f.SaveFile + ".corrupt-20250601T123015Z";
        // Path.Exists finds a file or folder; LinkTarget recognises a link by itself, whatever has
        // become of its target.
        Assert.Equal(start.MovedAside, Path.Exists(aside) || new FileInfo(aside).LinkTarget != null);
        // Restoring copies the backup and does not use it up.
        if (start.Backup) Assert.Equal(s_goodBytes, File.ReadAllBytes(f.SaveFile + ".bak"));
        // While the obstacle still holds the save path, the backup cannot be put there, so these
        // checks apply only after a move.
        if (start.Backup && start.MovedAside)
        {
            // The backup is the save file again, so the next start finds it even if nothing is saved in between.
            Assert.Equal(s_goodBytes, File.ReadAllBytes(f.SaveFile));
            Assert.Equal(LoadOutcome.Loaded, MemorySystem.Load(f.Services).Outcome);
        }
        // The start of the case name picks the cases that planted the inside file, so a folder
        // case must keep its name beginning this way. The file is looked for wherever the folder
        // ended up.
        if (name.StartsWith("a folder", StringComparison.Ordinal))
            Assert.Equal(s_precious, File.ReadAllBytes(Path.Combine(start.MovedAside ? aside : f.SaveFile, "inside")));
    }

    [Fact]
    public void A_folder_that_cannot_be_moved_from_the_save_file_plays_on_from_the_backup_and_each_save_says_what_is_wrong()
    {
        var fs = new FaultyFileSystem();
        using var f = new SaveFolder(fs);
        File.WriteAllBytes(f.SaveFile + ".bak", s_goodBytes);
        FolderInPlace(f, fs);
        fs.RefuseMoveOf = path => path == f.SaveFile ? FaultyFileSystem.NoPermission() : null;

        MemorySystemTests.AssertSame(s_good, MemorySystem.LoadFile(f.Services));
        Assert.False(MemorySystem.TrySaveFile(s_next, f.Services));
        // The restore is told first and the failed save second, each with its own text, because
        // the two call for different action by the player.
        Assert.Equal([Restored, FolderInTheWay], Told(f));
        // With the folder still in place, the backup is the one good copy, so the failed save must
        // not have replaced it.
        Assert.Equal(s_goodBytes, File.ReadAllBytes(f.SaveFile + ".bak"));
    }
}
