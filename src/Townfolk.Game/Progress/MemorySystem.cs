using Microsoft.Extensions.Logging;
using Townfolk.Platform.Core;
using Townfolk.Platform.Services;

namespace Townfolk.Game.Progress;

/// <summary>
/// Keeps the save record in <c>save.bin</c> in the data directory. No state of its own: the directory comes
/// from the platform services given (by default those of the current world), so a test's world saves in
/// the test's folder.
///
/// Writes replace the file atomically, so a crash leaves the old save or the new one, never half of one; the
/// save being replaced, when it decodes, is first kept as <c>save.bin.bak</c>. A file that cannot be decoded is
/// kept as <c>save.bin.corrupt-&lt;UTC time&gt;</c> and the backup takes its place, or, with no good backup, it
/// loads as no file; either way <see cref="SaveLoadNotice"/> holds a message for the player. A valid graph of
/// some other class loads as no file and is left for the next save to replace, unless a good backup exists: then
/// it can only be damage, and is handled as such. A record that decodes but holds values no game could have
/// written (see <see cref="SaveRecordCheck"/>) is damage too.
/// Nothing here throws for a bad or unwritable file: it is logged, the player is told once per cause (see
/// <see cref="SaveLoadNotice"/>), the game goes on, and the next save tries again.
/// </summary>
public static class MemorySystem
{
    public const string FileName = "save.bin";
    public const string BackupFileName = FileName + BackedUpFile<MemorySystemData>.BackupSuffix;
    private const string LogCategory = "Townfolk.Save";

    private static readonly StoredFileDecoder<MemorySystemData> s_decode = Decode;

    public static string FilePath(PlatformServices p_services) => Path.Combine(p_services.DataDirectory, FileName);

    public static void SaveFile(MemorySystemData p_data) => SaveFile(p_data, World.Current.Services);

    public static MemorySystemData? LoadFile() => LoadFile(World.Current.Services);

    public static void DeleteFile() => DeleteFile(World.Current.Services);

    /// <summary>How the last load from the current world's data directory went.</summary>
    public static LoadOutcome LastLoadOutcome => SaveLoadNotice.LastOutcome(World.Current.Services);

    public static void SaveFile(MemorySystemData p_data, PlatformServices p_services) => TrySaveFile(p_data, p_services);

    /// <summary>Writes the record; false (and the previous file untouched) when the disk refused.</summary>
    internal static bool TrySaveFile(MemorySystemData p_data, PlatformServices p_services)
    {
        ArgumentNullException.ThrowIfNull(p_data);
        // Preference changes held for the frame's end go first: a save never stands on disk without them.
        p_services.Preferences.Save();
        byte[] bytes = SaveFileCodec.Encode(p_data);
        var file = Open(p_services, out var log);
        try
        {
            file.Write(bytes, p_services.Clock.Now);
        }
        catch (Exception e) when (BackedUpFile<MemorySystemData>.IsFileFault(e))
        {
            var problem = SaveProblems.Classify(e, p_services.Files, p_services.DataDirectory, file.Path);
            bool first = SaveLoadNotice.RecordFailedSave(p_services, problem);
            LogFailure(log, e, file.Path, problem, first);
            return false;
        }
        SaveLoadNotice.RecordSave(p_services);
        return true;
    }

    /// <summary>
    /// The log may live on the very disk that refused the save; its failing too must not end the game over a
    /// save that the player has already been told about.
    /// </summary>
    private static void LogFailure(ILogger log, Exception e, string path, SaveProblem problem, bool first)
    {
        try
        {
            // The stack once per cause; a full disk refuses every save after it, and each needs only a line.
            if (first) log.LogError(e, "Could not write the save file {Path} ({Problem}); the previous save is kept", path, problem);
            else log.LogWarning("Could not write the save file {Path} ({Problem}: {Message}); the previous save is kept", path, problem, e.Message);
        }
        catch (Exception logFault) when (logFault is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
        }
    }

    /// <summary>The save file's bytes as the stored file sees them: a record a game could have written, another graph, or damage.</summary>
    internal static StoredFileCheck Decode(byte[] bytes, out MemorySystemData? data, out string? reason)
    {
        var check = SaveFileCodec.Decode(bytes, out data, out reason);
        if (check == StoredFileCheck.Valid && SaveRecordCheck.Problem(data!) is { } problem)
        {
            data = null;
            reason = problem;
            return StoredFileCheck.Damaged;
        }
        return check;
    }

    public static MemorySystemData? LoadFile(PlatformServices p_services) => Load(p_services).Value;

    /// <summary>The record (or none) with how the load went; the outcome is also kept for <see cref="SaveLoadNotice"/>.</summary>
    public static LoadResult<MemorySystemData> Load(PlatformServices p_services)
    {
        var file = Open(p_services, out var log);
        var result = file.Load(p_services.Clock.Now);
        switch (result.Outcome)
        {
            case LoadOutcome.NotOurs:
                log.LogWarning("The save file {Path} holds no save record ({Reason}); starting from a fresh record", file.Path, result.Reason);
                break;
            case LoadOutcome.DamagedNoBackup:
                log.LogWarning("The save file {Path} was damaged and no good backup exists ({Reason}); starting from a fresh record", file.Path, result.Reason);
                break;
        }
        SaveLoadNotice.Record(p_services, result.Outcome);
        return result;
    }

    /// <summary>Removes the save and its backup (the progress reset); copies kept aside as damaged stay.</summary>
    public static void DeleteFile(PlatformServices p_services) => Open(p_services, out _).Delete();

    private static BackedUpFile<MemorySystemData> Open(PlatformServices services, out ILogger log)
    {
        log = services.Logger(LogCategory);
        return new BackedUpFile<MemorySystemData>(FilePath(services), s_decode, log, services.Files);
    }
}
