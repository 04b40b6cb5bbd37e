/*
 * Checks file replacement that leaves either the old content or the new, never a mixture. Content
 * goes to a temporary file first and takes the real name only when complete, so the tests look at
 * both the bytes and the folder listing. The others cover setting a bad file aside under a dated
 * name and flushing a folder to disk.
 */
using Townfolk.Platform.Services;

namespace Townfolk.Platform.Tests.Services;

public class AtomicFileTests
{
    [Fact]
    public void Replaces_the_whole_file_and_leaves_no_temporary_behind()
    {
        using var dir = new TempFolder();
        string path = dir.File("data.bin");
        AtomicFile.WriteAllBytes(path, new byte[1000]);
        // The second content is much shorter than the first, so leftover bytes from an overwrite
        // in place would show.
        AtomicFile.WriteAllBytes(path, [1, 2, 3]);

        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        Assert.Equal(["data.bin"], dir.Names());
    }

    [Fact]
    public void Creates_the_folder_on_first_write()
    {
        using var dir = new TempFolder();
        string path = Path.Combine(dir.Path, "a", "b", "data.bin");
        AtomicFile.WriteAllBytes(path, [7]);
        Assert.Equal([7], File.ReadAllBytes(path));
    }

    [Fact]
    public void A_writer_that_fails_keeps_the_old_file_and_removes_its_temporary()
    {
        using var dir = new TempFolder();
        string path = dir.File("data.bin");
        AtomicFile.WriteAllBytes(path, [1, 2, 3]);

        // The callback fails after one byte has been written, the worst moment for a writer
        // working directly on the real file.
        Assert.Throws<IOException>(() => AtomicFile.Write(path, 0, static (stream, _) =>
        {
            stream.WriteByte(9);
            throw new IOException("disk full");
        }));

        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        Assert.Equal(["data.bin"], dir.Names());
    }

    [Fact]
    public void Files_moved_aside_in_the_same_second_keep_distinct_names()
    {
        using var dir = new TempFolder();
        string path = dir.File("save.bin");
        var when = new DateTime(2025, 3, 4, 5, 6, 7, DateTimeKind.Utc);

        File.WriteAllText(path, "first");
        string a = AtomicFile.MoveAside(path, when);
        File.WriteAllText(path, "second");
        // The time is the same to the second, so the dated name is already taken and a counter,
        // -1, is added instead of overwriting the first file.
        string b = AtomicFile.MoveAside(path, when);

        Assert.Equal(dir.File("save.bin.corrupt-20250304T050607Z"), a);
        Assert.Equal(dir.File("save.bin.corrupt-20250304T050607Z-1"), b);
        Assert.Equal("first", File.ReadAllText(a));
        Assert.Equal("second", File.ReadAllText(b));
        // The file is moved, not copied, which leaves the path free for a new one.
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void Folders_are_flushed_through_libc_on_unix()
    {
        if (OperatingSystem.IsWindows()) return; // no directory flush there
        using var dir = new TempFolder();
        Assert.True(AtomicFile.FlushDirectory(dir.Path));
    }
}
