using System.Runtime.InteropServices;

namespace Townfolk.Platform.Services;

/// <summary>What is at a path.</summary>
public enum EntryKind
{
    Missing,
    /// <summary>A file, or a link that points nowhere (reading it fails).</summary>
    File,
    Folder,
}

/// <summary>
/// The file operations the kept files (save, preferences) make. The game uses <see cref="DiskFileSystem"/>; a test
/// puts a faulty one in its place to play a full disk, a read-only folder or a process killed at any step.
/// </summary>
public interface IFileSystem
{
    EntryKind KindOf(string path);
    long LengthOf(string path);
    byte[] ReadAllBytes(string path);
    /// <summary>
    /// Creates a new file holding <paramref name="content"/>, flushed to disk; fails when anything, a link included,
    /// is already at the path. A failure may leave the file behind, partly written.
    /// </summary>
    void WriteNew(string path, ReadOnlySpan<byte> content);
    /// <summary>Renames a file or a folder; <paramref name="overwrite"/> lets a file replace a file.</summary>
    void Move(string from, string to, bool overwrite);
    /// <summary>Removes a file (a link itself, never what it points to); nothing when there is none.</summary>
    void DeleteFile(string path);
    void CreateFolder(string path);
    /// <summary>Makes the renames inside the folder durable; false when the folder could not be flushed.</summary>
    bool FlushFolder(string path);
}

/// <summary>The real disk.</summary>
public sealed partial class DiskFileSystem : IFileSystem
{
    public static readonly DiskFileSystem Instance = new();

    private DiskFileSystem() { }

    public EntryKind KindOf(string path)
    {
        // FileInfo sees a link that points nowhere as a file, and a folder (or a link to one) as nothing.
        if (new FileInfo(path).Exists) return EntryKind.File;
        return Directory.Exists(path) ? EntryKind.Folder : EntryKind.Missing;
    }

    public long LengthOf(string path) => new FileInfo(path).Length;

    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    public void WriteNew(string path, ReadOnlySpan<byte> content)
    {
        using var stream = CreateNew(path);
        stream.Write(content);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>A new file open for writing; fails when anything, a link included, is already at the path.</summary>
    public static FileStream CreateNew(string path) =>
        new(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 4096, FileOptions.None);

    public void Move(string from, string to, bool overwrite)
    {
        if (Directory.Exists(from) && !new FileInfo(from).Exists) Directory.Move(from, to);
        else File.Move(from, to, overwrite);
    }

    public void DeleteFile(string path) => File.Delete(path);

    public void CreateFolder(string path) => Directory.CreateDirectory(path);

    private static bool s_noFolderFlush;

    /// <summary>
    /// .NET has no way to flush a folder, so on Unix this opens it and calls fsync on it. Best effort: a file system
    /// that refuses (or a platform without libc) is ignored, since the data itself is already on disk.
    /// </summary>
    public bool FlushFolder(string path)
    {
        if (s_noFolderFlush || OperatingSystem.IsWindows()) return false;
        try
        {
            int fd = Libc.open(path, Libc.O_RDONLY);
            if (fd < 0) return false;
            int result = Libc.fsync(fd);
            Libc.close(fd);
            return result == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_noFolderFlush = true;
            return false;
        }
    }

    private static partial class Libc
    {
        public const int O_RDONLY = 0;

        [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        public static partial int open(string path, int flags);

        [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
        public static partial int fsync(int fd);

        [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
        public static partial int close(int fd);
    }
}
