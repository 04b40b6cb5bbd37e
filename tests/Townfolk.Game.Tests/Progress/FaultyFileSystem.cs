using Townfolk.Platform.Services;

namespace Townfolk.Game.Tests.Progress;

/// <summary>
/// The real disk with faults put in front of it: <see cref="Refuse"/> makes every change of the disk fail the way
/// the system reports it (a new file is created and then runs out of room half way, as on a full disk), and
/// <see cref="KillAfter"/> stops the process dead at the n-th change: that change and everything after it throws
/// <see cref="Killed"/>, which nothing in the game catches, and the disk stays as it was at that moment.
/// </summary>
public sealed class FaultyFileSystem : IFileSystem
{
    private readonly IFileSystem _disk = DiskFileSystem.Instance;
    private int _changes;

    public sealed class Killed : Exception;

    /// <summary>The error every change of the disk meets, or null for none.</summary>
    public Func<Exception>? Refuse { get; set; }

    /// <summary>Only changes under this path meet <see cref="Refuse"/> (all when null).</summary>
    public string? RefuseUnder { get; set; }

    /// <summary>Changes of these paths are refused even when <see cref="Refuse"/> is not set.</summary>
    public Func<string, Exception?>? RefuseMoveOf { get; set; }

    /// <summary>The change (counted from 1) at which the process dies; 0 for never.</summary>
    public int KillAfter { get; set; }

    public bool Dead { get; private set; }
    public int Changes => _changes;

    public static Exception DiskFull() => new IOException("No space left on device", 28);
    public static Exception ReadOnly() => new IOException("Read-only file system", 30);
    public static Exception QuotaExceeded() => new IOException("Disk quota exceeded", 122);
    public static Exception NoPermission() => new UnauthorizedAccessException("Access to the path is denied.");

    public EntryKind KindOf(string path) { Alive(); return _disk.KindOf(path); }
    public long LengthOf(string path) { Alive(); return _disk.LengthOf(path); }
    public byte[] ReadAllBytes(string path) { Alive(); return _disk.ReadAllBytes(path); }

    public void WriteNew(string path, ReadOnlySpan<byte> content)
    {
        var fault = Change(path);
        if (fault == null) { _disk.WriteNew(path, content); return; }
        // The file is made and half of it written before the disk gives out, as a full disk or a kill would leave it.
        _disk.WriteNew(path, content[..(content.Length / 2)]);
        throw fault;
    }

    public void Move(string from, string to, bool overwrite)
    {
        var fault = Change(from) ?? RefuseMoveOf?.Invoke(from);
        if (fault != null) throw fault;
        _disk.Move(from, to, overwrite);
    }

    public void DeleteFile(string path) { ThrowIf(Change(path)); _disk.DeleteFile(path); }
    public void CreateFolder(string path) { ThrowIf(Change(path)); _disk.CreateFolder(path); }
    public bool FlushFolder(string path) { Alive(); return _disk.FlushFolder(path); }

    private void Alive()
    {
        if (Dead) throw new Killed();
    }

    private Exception? Change(string path)
    {
        Alive();
        if (KillAfter > 0 && ++_changes >= KillAfter)
        {
            Dead = true;
            return new Killed();
        }
        if (Refuse != null && (RefuseUnder == null || path.StartsWith(RefuseUnder, StringComparison.Ordinal))) return Refuse();
        return null;
    }

    private static void ThrowIf(Exception? fault)
    {
        if (fault != null) throw fault;
    }
}
