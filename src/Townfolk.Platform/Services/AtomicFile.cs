using System.Globalization;
using System.Runtime.InteropServices;

namespace Townfolk.Platform;

/// <summary>
/// Whole-file replacement that never leaves a half-written file behind: write a temporary file in the same
/// folder, flush it to disk, rename it over the target, then flush the folder so the rename itself is durable.
/// A reader sees either the old content or the new, even if the power goes in between.
/// </summary>
public static partial class AtomicFile
{
    /// <summary>Format of the time stamp in the names of files moved aside.</summary>
    public const string CorruptStampFormat = "yyyyMMddTHHmmssZ";

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> content)
    {
        string temp = BeginWrite(path);
        try
        {
            using (var stream = OpenTemp(temp))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            Commit(temp, path);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Lets the caller stream the content into the temporary file (no intermediate buffer).</summary>
    public static void Write<TState>(string path, TState state, Action<Stream, TState> write)
    {
        string temp = BeginWrite(path);
        try
        {
            using (var stream = OpenTemp(temp))
            {
                write(stream, state);
                stream.Flush(flushToDisk: true);
            }
            Commit(temp, path);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Renames a file that could not be read to <c>name.corrupt-yyyyMMddTHHmmssZ</c> beside it (with a counter
    /// if that name is taken), so a fresh start never silently overwrites it. Returns the new path.
    /// </summary>
    public static string MoveAside(string path, DateTime utcNow)
    {
        string target = AsideName(path, utcNow);
        File.Move(path, target);
        FlushDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        return target;
    }

    /// <summary>
    /// Keeps <paramref name="content"/> (the bytes just read from <paramref name="path"/>) under the name
    /// <see cref="MoveAside"/> would give, leaving the file itself in place, so the caller can then replace it in
    /// one rename: there is never a moment without the file. Returns the new path.
    /// </summary>
    public static string CopyAside(string path, ReadOnlySpan<byte> content, DateTime utcNow)
    {
        string target = AsideName(path, utcNow);
        WriteAllBytes(target, content);
        return target;
    }

    private static string AsideName(string path, DateTime utcNow)
    {
        string stamp = utcNow.ToUniversalTime().ToString(CorruptStampFormat, CultureInfo.InvariantCulture);
        string target = path + ".corrupt-" + stamp;
        for (int n = 1; File.Exists(target) || Directory.Exists(target); n++)
            target = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        return target;
    }

    /// <summary>The temporary file a write of <paramref name="path"/> goes through before it is renamed.</summary>
    public static string TempPathFor(string path) => Path.GetFullPath(path) + TempSuffix;

    public const string TempSuffix = ".tmp";

    private static string BeginWrite(string path)
    {
        string full = Path.GetFullPath(path);
        CreateFolder(Path.GetDirectoryName(full)!);
        return full + TempSuffix;
    }

    /// <summary>
    /// Creates the folder and any missing ancestors, flushing each new entry into its parent: otherwise a crash
    /// soon after the first save could lose the new folder, and the save inside it with it.
    /// </summary>
    private static void CreateFolder(string directory)
    {
        if (Directory.Exists(directory)) return;
        string? parent = Path.GetDirectoryName(directory);
        if (parent != null) CreateFolder(parent);
        Directory.CreateDirectory(directory);
        if (parent != null) FlushDirectory(parent);
    }

    private static FileStream OpenTemp(string temp) =>
        new(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 4096, FileOptions.None);

    private static void Commit(string temp, string path)
    {
        File.Move(temp, path, overwrite: true);
        FlushDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static bool s_noDirectoryFlush;

    /// <summary>
    /// Makes a rename inside the folder durable. .NET has no way to flush a directory, so on Unix this opens the
    /// folder and calls fsync on it. Best effort: a file system that refuses (or a platform without libc) is
    /// ignored, since the data itself is already on disk. True when the folder was flushed.
    /// </summary>
    public static bool FlushDirectory(string directory)
    {
        if (s_noDirectoryFlush || OperatingSystem.IsWindows()) return false;
        try
        {
            int fd = Libc.open(directory, Libc.O_RDONLY);
            if (fd < 0) return false;
            int result = Libc.fsync(fd);
            Libc.close(fd);
            return result == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_noDirectoryFlush = true;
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
