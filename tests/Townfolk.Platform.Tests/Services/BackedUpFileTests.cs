/*
 * Exercises a file that keeps its previous good version as a backup. A decoder supplied by the
 * caller sorts the bytes into valid, damaged or not ours, and that verdict decides whether
 * replaced content becomes the backup, is set aside or is dropped. Loading uses the same verdict
 * to fall back to the backup. The tests plant bytes directly on disk to simulate damage, and put
 * folders in the way to make writes fail.
 */
using System.Text;
using Townfolk.Platform.Services;

namespace Townfolk.Platform.Tests.Services;

public class BackedUpFileTests
{
    private static readonly DateTime s_now = new(2025, 6, 1, 12, 30, 15, DateTimeKind.Utc);
    /// <summary>
    /// Must match s_now, since set-aside files are named after the time passed to Write or Load.
    /// </summary>
    private const string Stamp = ".corrupt-20250601T123015Z";

    /// <summary>Records are texts "ok:…"; "other:…" is well-formed but not ours; anything else is damage.</summary>
    private static StoredFileCheck Decode(byte[] bytes, out string? value, out string? reason)
    {
        string text = Encoding.UTF8.GetString(bytes);
        // The value is the text after the prefix, so "ok:1" decodes to "1"; the reason is filled
        // in only when there is no value.
        value = text.StartsWith("ok:", StringComparison.Ordinal) ? text[3..] : null;
        reason = value == null ? "not a record" : null;
        return value != null ? StoredFileCheck.Valid
            : text.StartsWith("other:", StringComparison.Ordinal) ? StoredFileCheck.NotOurs : StoredFileCheck.Damaged;
    }

    private static byte[] B(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// The caller owns the returned folder and has to dispose it, which each test does through a
    /// discard-named using variable.
    /// </summary>
    private static (TempFolder Dir, BackedUpFile<string> File) Make()
    {
        var dir = new TempFolder();
        return (dir, new BackedUpFile<string>(dir.File("data"), Decode));
    }

    [Theory]
    [InlineData("ok:1", "ok:1", false)]       // a good record becomes the backup
    [InlineData("broken", null, true)]        // damage is kept aside, never as the backup
    [InlineData("other:x", null, false)]      // something else is simply replaced
    public void Writing_keeps_the_record_it_replaces_only_when_it_is_good(string old, string? backup, bool keptAside)
    {
        var (dir, file) = Make();
        using var _ = dir;
        // Written past the class, so no backup exists yet and any that appears comes from the
        // Write below.
        File.WriteAllBytes(file.Path, B(old));

        file.Write(B("ok:2"), s_now);

        Assert.Equal(B("ok:2"), File.ReadAllBytes(file.Path));
        Assert.Equal(backup == null ? null : B(backup), File.Exists(file.BackupPath) ? File.ReadAllBytes(file.BackupPath) : null);
        Assert.Equal(keptAside, File.Exists(file.Path + Stamp));
    }

    [Fact]
    public void A_backup_that_cannot_be_written_does_not_stop_the_save()
    {
        var (dir, file) = Make();
        using var _ = dir;
        file.Write(B("ok:1"), s_now);
        // A folder with that name makes creating the temporary file fail, so only the backup step
        // breaks, not the save itself.
        Directory.CreateDirectory(file.BackupPath + ".tmp"); // in the way of the backup's temporary file

        file.Write(B("ok:2"), s_now);

        var loaded = file.Load(s_now);
        Assert.Equal((LoadOutcome.Loaded, "2"), (loaded.Outcome, loaded.Value));
    }

    [Fact]
    public void A_save_that_cannot_be_written_throws_and_leaves_the_old_file()
    {
        var (dir, file) = Make();
        using var _ = dir;
        file.Write(B("ok:1"), s_now);
        Directory.CreateDirectory(file.Path + ".tmp");

        // The exception type for a folder in the way differs between platforms, so either is
        // accepted. Unlike a failed backup, this failure has to reach the caller.
        var e = Record.Exception(() => file.Write(B("ok:2"), s_now));
        Assert.True(e is IOException or UnauthorizedAccessException, e?.ToString());
        Assert.Equal("1", file.Load(s_now).Value);
    }

    [Fact]
    public void A_restore_puts_the_backup_back_so_the_next_run_finds_it_without_a_save()
    {
        var (dir, file) = Make();
        using var _ = dir;
        file.Write(B("ok:1"), s_now);
        // The second write turns "ok:1" into the backup, which is why the restore below gives back
        // "1" and not "2".
        file.Write(B("ok:2"), s_now);
        File.WriteAllBytes(file.Path, B("ok")); // cut short

        // "ok" without its colon fails to decode. The first load restores the backup and gives the
        // decoder's reason; the second reports a plain Loaded, which proves the backup was written
        // back to the main file.
        Assert.Equal(new LoadResult<string>(LoadOutcome.RestoredFromBackup, "1", "not a record"), file.Load(s_now));
        Assert.Equal(new LoadResult<string>(LoadOutcome.Loaded, "1", null), file.Load(s_now));
        Assert.Equal(B("ok"), File.ReadAllBytes(file.Path + Stamp));
    }

    [Fact]
    public void Something_else_in_place_of_a_backed_up_record_is_damage()
    {
        var (dir, file) = Make();
        using var _ = dir;
        file.Write(B("ok:1"), s_now);
        file.Write(B("ok:2"), s_now);
        // Foreign content is simply dropped when there is no backup. Here a backup shows that a
        // record of ours once stood in this place, so the content is kept aside and the backup
        // restored.
        File.WriteAllBytes(file.Path, B("other:2"));

        Assert.Equal(LoadOutcome.RestoredFromBackup, file.Load(s_now).Outcome);
        Assert.Equal(B("other:2"), File.ReadAllBytes(file.Path + Stamp));
    }

    [Fact]
    public void Delete_removes_the_file_its_backup_and_temporaries_but_keeps_what_was_set_aside()
    {
        var (dir, file) = Make();
        using var _ = dir;
        File.WriteAllBytes(file.Path, B("broken"));
        // Loading the damaged file with no backup present moves it aside, which creates the one
        // file that must survive Delete.
        file.Load(s_now);
        file.Write(B("ok:1"), s_now);
        file.Write(B("ok:2"), s_now);
        // Imitates a temporary left behind by an interrupted save.
        File.WriteAllBytes(file.Path + ".tmp", B("ok:3"));

        file.Delete();

        Assert.Equal(["data" + Stamp], dir.Names());
        // With the backup gone too, loading finds nothing to restore, so deleted data does not
        // come back.
        Assert.Equal(LoadOutcome.NoFile, file.Load(s_now).Outcome);
    }
}
