using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Townfolk.Platform.Services;

/// <summary>What the bytes of a stored file turned out to hold.</summary>
public enum StoredFileCheck
{
    /// <summary>A good record.</summary>
    Valid,
    /// <summary>Well-formed, but something other than the record (treated as no file and replaced by the next write).</summary>
    NotOurs,
    /// <summary>Cannot be read as a record: truncated, garbled, members of the wrong kind.</summary>
    Damaged,
}

/// <summary>Decodes a stored file's bytes. Must not throw for any bytes: bad data is <see cref="StoredFileCheck.Damaged"/>.</summary>
public delegate StoredFileCheck StoredFileDecoder<T>(byte[] bytes, out T? value, out string? reason);

/// <summary>How loading a backed-up file went.</summary>
public enum LoadOutcome
{
    /// <summary>No file (a first run, or after a reset).</summary>
    NoFile,
    /// <summary>The file held a good record.</summary>
    Loaded,
    /// <summary>The file holds something well-formed that is not the record, and there is no good backup: treated
    /// as no file and left in place for the next write to replace.</summary>
    NotOurs,
    /// <summary>The file was damaged (or held something else) and was kept aside; the backup was good and is the file again.</summary>
    RestoredFromBackup,
    /// <summary>The file was damaged and kept aside, and no good backup exists: the caller starts afresh.</summary>
    DamagedNoBackup,
}

/// <param name="Outcome">What happened.</param>
/// <param name="Value">The record, for <see cref="LoadOutcome.Loaded"/> and <see cref="LoadOutcome.RestoredFromBackup"/>.</param>
/// <param name="Reason">Why the file was not used, for the log.</param>
public readonly record struct LoadResult<T>(LoadOutcome Outcome, T? Value, string? Reason);

/// <summary>
/// A file holding one record, kept so that no progress is lost: every write is atomic (see <see cref="AtomicFile"/>),
/// and before a good record is replaced it is kept as <c>name.bak</c>, the last known good record. On load, a file
/// that cannot be decoded or read (a folder in its place included) is kept as <c>name.corrupt-&lt;UTC time&gt;</c> and
/// the backup, if good, takes its place; a damaged file never becomes the backup. A temporary file left by an
/// interrupted write is removed, unless the write was cut short between its two renames (see
/// <see cref="FinishOrRemoveLeftovers"/>): then it is finished. Nothing here throws for a bad, missing or
/// unreadable file.
/// </summary>
public sealed class BackedUpFile<T>
{
    /// <summary>
    /// A record file this large cannot be one of ours (they are a few hundred bytes); it is treated as damaged
    /// without being read, so a stray huge file cannot exhaust memory.
    /// </summary>
    public const long MaxBytes = 16L << 20;

    public const string BackupSuffix = ".bak";

    private readonly StoredFileDecoder<T> _decode;
    private readonly ILogger _log;
    private readonly IFileSystem _files;

    public BackedUpFile(string path, StoredFileDecoder<T> decode, ILogger? log = null, IFileSystem? files = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(decode);
        Path = System.IO.Path.GetFullPath(path);
        BackupPath = Path + BackupSuffix;
        _decode = decode;
        _log = log ?? NullLogger.Instance;
        _files = files ?? DiskFileSystem.Instance;
    }

    public string Path { get; }
    public string BackupPath { get; }

    /// <summary>
    /// Reads the record. A missing file is <see cref="LoadOutcome.NoFile"/> whatever the backup holds (a reset
    /// removes the file; the backup is never consulted without a damaged file to replace). A damaged file is
    /// kept aside (stamped with <paramref name="now"/>) and a good backup is written back as the file, so the
    /// next run finds it even if nothing is saved in between.
    /// </summary>
    public LoadResult<T> Load(DateTime now)
    {
        FinishOrRemoveLeftovers();

        var main = Read(Path, out byte[]? bytes, out string? reason);
        if (main == ReadResult.Missing) return new(LoadOutcome.NoFile, default, null);
        if (main == ReadResult.Read)
        {
            var check = Decode(bytes!, out T? value, out reason);
            if (check == StoredFileCheck.Valid) return new(LoadOutcome.Loaded, value, null);
            // Something else in place of the record is left alone when there is nothing better. Once a good
            // record has been backed up, though, only damage (a flipped byte in the class name, say) can have put
            // it there, and treating it as no file would let the next saves replace the backup with a fresh record.
            if (check == StoredFileCheck.NotOurs && !HasGoodBackup()) return new(LoadOutcome.NotOurs, default, reason);
        }

        var backup = Read(BackupPath, out byte[]? backupBytes, out string? backupReason);
        if (backup == ReadResult.Read && Decode(backupBytes!, out T? restored, out backupReason) == StoredFileCheck.Valid)
        {
            if (bytes != null)
            {
                // Copied aside, then replaced by the backup in one rename: there is never a moment without the file.
                if (TryCopyAside(Path, bytes, now, reason)) TryWrite(Path, backupBytes!, "restore the backup as");
            }
            else
            {
                RestoreOverUnreadable(backupBytes!, now, reason);
            }
            _log.LogWarning("{Path} was damaged ({Reason}); restored the backup", Path, reason);
            return new(LoadOutcome.RestoredFromBackup, restored, reason);
        }

        TryMoveAside(Path, now, reason);
        if (backup == ReadResult.Missing) return new(LoadOutcome.DamagedNoBackup, default, reason);
        TryMoveAside(BackupPath, now, backupReason);
        return new(LoadOutcome.DamagedNoBackup, default, reason + "; the backup too: " + backupReason);
    }

    /// <summary>
    /// A file that cannot even be read (or a folder in its place) can only be renamed aside, not copied. The
    /// backup is written as the temporary file first, so that a process killed between the two renames leaves the
    /// temporary file for the next load to finish (see <see cref="FinishOrRemoveLeftovers"/>), never no file at all.
    /// When the temporary file or the rename aside fails, nothing is moved: the record is used from memory and the
    /// next save tries again.
    /// </summary>
    private void RestoreOverUnreadable(byte[] backupBytes, DateTime now, string? reason)
    {
        string temp;
        try
        {
            temp = AtomicFile.WriteTemp(_files, Path, backupBytes);
        }
        catch (Exception e) when (IsFileFault(e))
        {
            _log.LogError(e, "Could not restore the backup as {Path}", Path);
            return;
        }
        if (!TryMoveAside(Path, now, reason))
        {
            TryDelete(temp);
            return;
        }
        try
        {
            AtomicFile.Commit(_files, temp, Path);
        }
        catch (Exception e) when (IsFileFault(e))
        {
            _log.LogError(e, "Could not restore the backup as {Path}", Path);
        }
    }

    /// <summary>
    /// Replaces the file with <paramref name="content"/>. The record it replaces is first kept as the backup when it
    /// is a good one; a damaged one is kept aside instead. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when the new content could not be written (the old file then stands).
    /// </summary>
    public void Write(ReadOnlySpan<byte> content, DateTime now)
    {
        // The new content is on disk before anything is moved, so a full disk changes nothing.
        string temp = AtomicFile.WriteTemp(_files, Path, content);
        var read = Read(Path, out byte[]? current, out string? reason);
        if (read == ReadResult.Unreadable) TryMoveAside(Path, now, reason);
        else if (read == ReadResult.Read)
        {
            switch (Decode(current!, out _, out reason))
            {
                case StoredFileCheck.Valid:
                    TryWrite(BackupPath, current!, "keep the backup");
                    break;
                case StoredFileCheck.Damaged:
                    // Copied, not moved: the file stays until the rename below replaces it.
                    TryCopyAside(Path, current!, now, reason);
                    break;
                case StoredFileCheck.NotOurs:
                    break; // replaced, as the design treats it as no file
            }
        }
        AtomicFile.Commit(_files, temp, Path);
    }

    /// <summary>Removes the file and its backup (a reset), and any temporaries; files kept aside stay.</summary>
    public void Delete()
    {
        // The backup goes first: an interruption then leaves the reset undone rather than an old backup behind.
        TryDelete(BackupPath);
        TryDelete(Path);
        TryDelete(AtomicFile.TempPathFor(Path));
        TryDelete(AtomicFile.TempPathFor(BackupPath));
    }

    private enum ReadResult { Missing, Read, Unreadable }

    private ReadResult Read(string path, out byte[]? bytes, out string? reason)
    {
        bytes = null;
        reason = null;
        try
        {
            switch (_files.KindOf(path))
            {
                case EntryKind.Missing:
                    return ReadResult.Missing;
                case EntryKind.Folder:
                    // Not what was kept there, and in the way of every write: moved aside like a damaged file.
                    reason = "a folder is in its place";
                    return ReadResult.Unreadable;
            }
            long length = _files.LengthOf(path);
            if (length > MaxBytes)
            {
                reason = $"the file is {length} bytes long";
                return ReadResult.Unreadable;
            }
            bytes = _files.ReadAllBytes(path);
            return ReadResult.Read;
        }
        catch (Exception e) when (IsFileFault(e))
        {
            // Unreadable is not known to be good: it is moved aside like a damaged file, since the next write
            // would otherwise replace it unseen.
            reason = e.GetType().Name + ": " + e.Message;
            return ReadResult.Unreadable;
        }
    }

    /// <summary>The ways a file operation reports a fault of the disk or the folder rather than of the program.</summary>
    public static bool IsFileFault(Exception e) => e is IOException or UnauthorizedAccessException;

    private bool HasGoodBackup() =>
        Read(BackupPath, out byte[]? bytes, out _) == ReadResult.Read && Decode(bytes!, out _, out _) == StoredFileCheck.Valid;

    private StoredFileCheck Decode(byte[] bytes, out T? value, out string? reason)
    {
        var check = _decode(bytes, out value, out reason);
        if (check != StoredFileCheck.Valid) value = default;
        return check;
    }

    private bool TryMoveAside(string path, DateTime now, string? reason)
    {
        try
        {
            string moved = AtomicFile.MoveAside(_files, path, now);
            _log.LogWarning("{Path} could not be read ({Reason}); kept it as {Moved}", path, reason, moved);
            return true;
        }
        catch (Exception e) when (IsFileFault(e))
        {
            _log.LogError(e, "{Path} could not be read ({Reason}) nor moved aside", path, reason);
            return false;
        }
    }

    private bool TryCopyAside(string path, byte[] content, DateTime now, string? reason)
    {
        try
        {
            string copy = AtomicFile.CopyAside(_files, path, content, now);
            _log.LogWarning("{Path} could not be read ({Reason}); kept a copy as {Copy}", path, reason, copy);
            return true;
        }
        catch (Exception e) when (IsFileFault(e))
        {
            _log.LogError(e, "{Path} could not be read ({Reason}) nor copied aside", path, reason);
            return false;
        }
    }

    private void TryWrite(string path, byte[] content, string what)
    {
        try
        {
            AtomicFile.WriteAllBytes(_files, path, content);
        }
        catch (Exception e) when (IsFileFault(e))
        {
            _log.LogError(e, "Could not {What} {Path}", what, path);
        }
    }

    /// <summary>
    /// Temporary files never held a committed record, so they are removed; with one exception. A missing file
    /// beside its backup is never left by a reset (which removes the backup first) nor by a first save (which has
    /// no backup yet), only by a restore or a write over an unreadable file stopped between its two renames: the
    /// file was renamed aside and a whole record waits in the temporary file. Finishing that rename gives the
    /// record that was on its way; removing it would start a new game.
    /// </summary>
    private void FinishOrRemoveLeftovers()
    {
        string temp = AtomicFile.TempPathFor(Path);
        if (Read(Path, out _, out _) == ReadResult.Missing
            && _files.KindOf(BackupPath) == EntryKind.File
            && Read(temp, out byte[]? pending, out _) == ReadResult.Read
            && Decode(pending!, out _, out _) == StoredFileCheck.Valid)
        {
            try
            {
                AtomicFile.Commit(_files, temp, Path);
                _log.LogWarning("{Path} was missing while a whole record waited in {Temp}; finished that write", Path, temp);
            }
            catch (Exception e) when (IsFileFault(e))
            {
                _log.LogError(e, "Could not finish the interrupted write of {Path}", Path);
            }
        }
        TryDelete(temp);
        TryDelete(AtomicFile.TempPathFor(BackupPath));
    }

    private void TryDelete(string path)
    {
        try
        {
            if (_files.KindOf(path) == EntryKind.File) _files.DeleteFile(path);
        }
        catch (Exception e) when (IsFileFault(e))
        {
            _log.LogError(e, "Could not delete {Path}", path);
        }
    }
}
