using System.Globalization;

namespace Townfolk.Platform.Services;

/// <summary>
/// Whole-file replacement that never leaves a half-written file behind: write a temporary file in the same
/// folder, flush it to disk, rename it over the target, then flush the folder so the rename itself is durable.
/// A reader sees either the old content or the new, even if the power goes in between.
/// Every operation has a form on the real disk and one on a given <see cref="IFileSystem"/>.
/// </summary>
public static class AtomicFile
{
    /// <summary>Format of the time stamp in the names of files moved aside.</summary>
    public const string CorruptStampFormat = "yyyyMMddTHHmmssZ";

    public const string TempSuffix = ".tmp";

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> content) => WriteAllBytes(DiskFileSystem.Instance, path, content);

    public static void WriteAllBytes(IFileSystem files, string path, ReadOnlySpan<byte> content)
    {
        string temp = WriteTemp(files, path, content);
        Commit(files, temp, path);
    }

    /// <summary>Lets the caller stream the content into the temporary file (no intermediate buffer).</summary>
    public static void Write<TState>(string path, TState state, Action<Stream, TState> write)
    {
        var files = DiskFileSystem.Instance;
        string temp = BeginWrite(files, path);
        try
        {
            using (var stream = DiskFileSystem.CreateNew(temp))
            {
                write(stream, state);
                stream.Flush(flushToDisk: true);
            }
        }
        catch
        {
            TryDelete(files, temp);
            throw;
        }
        Commit(files, temp, path);
    }

    /// <summary>
    /// The first half of a replacement: the content in the temporary file beside <paramref name="path"/>, flushed
    /// to disk; returns its path. Nothing is left behind when it throws. <see cref="Commit"/> finishes the job.
    /// </summary>
    public static string WriteTemp(IFileSystem files, string path, ReadOnlySpan<byte> content)
    {
        string temp = BeginWrite(files, path);
        try
        {
            files.WriteNew(temp, content);
        }
        catch
        {
            TryDelete(files, temp);
            throw;
        }
        return temp;
    }

    /// <summary>The second half: renames the temporary file over <paramref name="path"/> (removing it if that fails).</summary>
    public static void Commit(IFileSystem files, string temp, string path)
    {
        try
        {
            files.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(files, temp);
            throw;
        }
        files.FlushFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    /// <summary>
    /// Renames a file (or a folder in its place) that could not be read to <c>name.corrupt-yyyyMMddTHHmmssZ</c>
    /// beside it (with a counter if that name is taken), so a fresh start never silently overwrites it. Returns
    /// the new path.
    /// </summary>
    public static string MoveAside(string path, DateTime utcNow) => MoveAside(DiskFileSystem.Instance, path, utcNow);

    public static string MoveAside(IFileSystem files, string path, DateTime utcNow)
    {
        string target = AsideName(files, path, utcNow);
        files.Move(path, target, overwrite: false);
        files.FlushFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
        return target;
    }

    /// <summary>
    /// Keeps <paramref name="content"/> (the bytes just read from <paramref name="path"/>) under the name
    /// <see cref="MoveAside(string, DateTime)"/> would give, leaving the file itself in place, so the caller can
    /// then replace it in one rename: there is never a moment without the file. Returns the new path.
    /// </summary>
    public static string CopyAside(IFileSystem files, string path, ReadOnlySpan<byte> content, DateTime utcNow)
    {
        string target = AsideName(files, path, utcNow);
        WriteAllBytes(files, target, content);
        return target;
    }

    private static string AsideName(IFileSystem files, string path, DateTime utcNow)
    {
        string stamp = utcNow.ToUniversalTime().ToString(CorruptStampFormat, CultureInfo.InvariantCulture);
        string target = path + ".corrupt-" + stamp;
        for (int n = 1; files.KindOf(target) != EntryKind.Missing; n++)
            target = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        return target;
    }

    /// <summary>The temporary file a write of <paramref name="path"/> goes through before it is renamed.</summary>
    public static string TempPathFor(string path) => Path.GetFullPath(path) + TempSuffix;

    /// <summary>
    /// Makes a rename inside the folder durable (see <see cref="DiskFileSystem.FlushFolder"/>). True when the
    /// folder was flushed.
    /// </summary>
    public static bool FlushDirectory(string directory) => DiskFileSystem.Instance.FlushFolder(directory);

    private static string BeginWrite(IFileSystem files, string path)
    {
        string full = Path.GetFullPath(path);
        CreateFolder(files, Path.GetDirectoryName(full)!);
        string temp = full + TempSuffix;
        // A leftover of an interrupted write, or a link someone put there, is removed, and the temporary file is
        // then made anew (never opened through a link), so a write can only ever create the file it names.
        files.DeleteFile(temp);
        return temp;
    }

    /// <summary>
    /// Creates the folder and any missing ancestors, flushing each new entry into its parent: otherwise a crash
    /// soon after the first save could lose the new folder, and the save inside it with it.
    /// </summary>
    private static void CreateFolder(IFileSystem files, string directory)
    {
        if (files.KindOf(directory) == EntryKind.Folder) return;
        string? parent = Path.GetDirectoryName(directory);
        if (parent != null) CreateFolder(files, parent);
        files.CreateFolder(directory);
        if (parent != null) files.FlushFolder(parent);
    }

    private static void TryDelete(IFileSystem files, string path)
    {
        try { files.DeleteFile(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
