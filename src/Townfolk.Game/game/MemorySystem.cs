using Microsoft.Extensions.Logging;

namespace Townfolk.Game;

/// <summary>
/// Keeps the save record in <c>save.bin</c> in the data directory. No state of its own: the directory comes
/// from the platform services given (by default those of the current world), so a test's world saves in
/// the test's folder.
///
/// Writes replace the file atomically, so a crash leaves the old save or the new one, never half of one.
/// A file that cannot be decoded is kept as <c>save.bin.corrupt-&lt;UTC time&gt;</c> and loads as no file;
/// a valid graph of some other class loads as no file and is left for the next save to replace.
/// Nothing here throws for a bad or unwritable file: it is logged and the game goes on.
/// </summary>
public static class MemorySystem
{
    public const string FileName = "save.bin";
    private const string LogCategory = "Townfolk.Save";

    public static string FilePath(PlatformServices p_services) => Path.Combine(p_services.DataDirectory, FileName);

    public static void SaveFile(MemorySystemData p_data) => SaveFile(p_data, World.Current.Services);

    public static MemorySystemData? LoadFile() => LoadFile(World.Current.Services);

    public static void DeleteFile() => DeleteFile(World.Current.Services);

    public static void SaveFile(MemorySystemData p_data, PlatformServices p_services) => TrySaveFile(p_data, p_services);

    /// <summary>Writes the record; false (and the previous file untouched) when the disk refused.</summary>
    internal static bool TrySaveFile(MemorySystemData p_data, PlatformServices p_services)
    {
        ArgumentNullException.ThrowIfNull(p_data);
        string path = FilePath(p_services);
        try
        {
            AtomicFile.Write(path, p_data, SaveFileCodec.Write);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            p_services.Logger(LogCategory).LogError(e, "Could not write the save file {Path}; the previous save is kept", path);
            return false;
        }
    }

    public static MemorySystemData? LoadFile(PlatformServices p_services)
    {
        string path = FilePath(p_services);
        var log = p_services.Logger(LogCategory);
        if (!File.Exists(path)) return null;

        SaveFileCodec.ReadStatus status;
        MemorySystemData? data;
        string? reason;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 4096);
            status = SaveFileCodec.Read(stream, out data, out reason);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Could not even open it: the file may be fine, so it stays where it is.
            log.LogError(e, "Could not open the save file {Path}; starting from a fresh record", path);
            return null;
        }

        switch (status)
        {
            case SaveFileCodec.ReadStatus.Record:
                return data;
            case SaveFileCodec.ReadStatus.OtherGraph:
                log.LogWarning("The save file {Path} holds no save record ({Reason}); starting from a fresh record", path, reason);
                return null;
            default:
                MoveAside(path, reason, p_services, log);
                return null;
        }
    }

    public static void DeleteFile(PlatformServices p_services)
    {
        string path = FilePath(p_services);
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            p_services.Logger(LogCategory).LogError(e, "Could not delete the save file {Path}", path);
        }
    }

    private static void MoveAside(string path, string? reason, PlatformServices services, ILogger log)
    {
        try
        {
            string moved = AtomicFile.MoveAside(path, services.Clock.Now);
            log.LogWarning("The save file could not be read ({Reason}); kept it as {Moved} and started from a fresh record", reason, moved);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogError(e, "The save file could not be read ({Reason}) nor moved aside; starting from a fresh record", reason);
        }
    }
}
