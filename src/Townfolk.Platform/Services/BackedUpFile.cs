using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Townfolk.Platform;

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
/// that cannot be decoded (or read) is kept as <c>name.corrupt-&lt;UTC time&gt;</c> and the backup, if good, takes its
/// place; a damaged file never becomes the backup. Temporary files left by an interrupted write never held a
/// committed record, so loading removes them. Nothing here throws for a bad, missing or unreadable file.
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

    public BackedUpFile(string path, StoredFileDecoder<T> decode, ILogger? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(decode);
        Path = System.IO.Path.GetFullPath(path);
        BackupPath = Path + BackupSuffix;
        _decode = decode;
        _log = log ?? NullLogger.Instance;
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
        RemoveLeftovers();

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
            // The damaged file is copied aside and then replaced by the backup in one rename, so an interruption
            // never leaves no file (which would load as a first run). A file that could not be read can only be
            // renamed aside; replacing it is skipped if even that fails, as it would be lost.
            if (bytes != null ? TryCopyAside(Path, bytes, now, reason) : TryMoveAside(Path, now, reason))
                TryWrite(Path, backupBytes!, "restore the backup as");
            _log.LogWarning("{Path} was damaged ({Reason}); restored the backup", Path, reason);
            return new(LoadOutcome.RestoredFromBackup, restored, reason);
        }

        TryMoveAside(Path, now, reason);
        if (backup == ReadResult.Missing) return new(LoadOutcome.DamagedNoBackup, default, reason);
        TryMoveAside(BackupPath, now, backupReason);
        return new(LoadOutcome.DamagedNoBackup, default, reason + "; the backup too: " + backupReason);
    }

    /// <summary>
    /// Replaces the file with <paramref name="content"/>. The record it replaces is first kept as the backup when it
    /// is a good one; a damaged one is kept aside instead. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when the new content could not be written (the old file then stands).
    /// </summary>
    public void Write(ReadOnlySpan<byte> content, DateTime now)
    {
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
        AtomicFile.WriteAllBytes(Path, content);
    }

    /// <summary>Removes the file and its backup (a reset), and any temporaries; files kept aside stay.</summary>
    public void Delete()
    {
        // The backup goes first: an interruption then leaves the reset undone rather than an old backup behind.
        TryDelete(BackupPath);
        TryDelete(Path);
        RemoveLeftovers();
    }

    private enum ReadResult { Missing, Read, Unreadable }

    private static ReadResult Read(string path, out byte[]? bytes, out string? reason)
    {
        bytes = null;
        reason = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return ReadResult.Missing;
            if (info.Length > MaxBytes)
            {
                reason = $"the file is {info.Length} bytes long";
                return ReadResult.Unreadable;
            }
            bytes = File.ReadAllBytes(path);
            return ReadResult.Read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable is not known to be good: it is moved aside like a damaged file, since the next write
            // would otherwise replace it unseen.
            reason = e.GetType().Name + ": " + e.Message;
            return ReadResult.Unreadable;
        }
    }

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
            string moved = AtomicFile.MoveAside(path, now);
            _log.LogWarning("{Path} could not be read ({Reason}); kept it as {Moved}", path, reason, moved);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogError(e, "{Path} could not be read ({Reason}) nor moved aside", path, reason);
            return false;
        }
    }

    private bool TryCopyAside(string path, byte[] content, DateTime now, string? reason)
    {
        try
        {
            string copy = AtomicFile.CopyAside(path, content, now);
            _log.LogWarning("{Path} could not be read ({Reason}); kept a copy as {Copy}", path, reason, copy);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogError(e, "{Path} could not be read ({Reason}) nor copied aside", path, reason);
            return false;
        }
    }

    private void TryWrite(string path, byte[] content, string what)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, content);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogError(e, "Could not {What} {Path}", what, path);
        }
    }

    private void RemoveLeftovers()
    {
        TryDelete(AtomicFile.TempPathFor(Path));
        TryDelete(AtomicFile.TempPathFor(BackupPath));
    }

    private void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogError(e, "Could not delete {Path}", path);
        }
    }
}
