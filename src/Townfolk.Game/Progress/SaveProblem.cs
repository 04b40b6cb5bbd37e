using Townfolk.Platform.Services;

namespace Townfolk.Game.Progress;

/// <summary>Why a save could not be written, in the terms the player is told.</summary>
public enum SaveProblem
{
    /// <summary>No room left on the disk (or the user's quota is used up).</summary>
    DiskFull,
    /// <summary>The data folder is read-only, or the game may not write there.</summary>
    CannotWrite,
    /// <summary>A file stands where the data folder (or a folder above it) should be.</summary>
    FolderIsFile,
    /// <summary>A folder stands where the save file should be, and could not be moved aside.</summary>
    SaveIsFolder,
    /// <summary>Any other refusal of the disk.</summary>
    Other,
}

/// <summary>Tells the cause of a failed save from what is on the disk and from the error the system gave.</summary>
internal static class SaveProblems
{
    // Error numbers the system reports in an IOException's HResult on Linux, and the Windows codes for the same.
    private const int NoSpace = 28, QuotaExceeded = 122, ReadOnlyFileSystem = 30, AccessDenied = 13, NotPermitted = 1;
    private const int WindowsDiskFull = unchecked((int)0x80070070), WindowsHandleDiskFull = unchecked((int)0x80070027);
    private const int WindowsWriteProtect = unchecked((int)0x80070013);

    /// <summary>
    /// A full or read-only disk is told as such whatever else is wrong, since nothing else can be put right before
    /// it is. Otherwise what is in the way is looked at (a folder where the save goes, a file where a folder goes),
    /// as the error for those differs from one step of the write to the next; then the remaining errors.
    /// </summary>
    public static SaveProblem Classify(Exception error, IFileSystem files, string dataDirectory, string savePath)
    {
        switch (error.HResult)
        {
            case NoSpace or QuotaExceeded or WindowsDiskFull or WindowsHandleDiskFull: return SaveProblem.DiskFull;
            case ReadOnlyFileSystem or WindowsWriteProtect: return SaveProblem.CannotWrite;
        }
        if (Kind(files, savePath) == EntryKind.Folder) return SaveProblem.SaveIsFolder;
        for (string? dir = dataDirectory; !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
        {
            var kind = Kind(files, dir);
            if (kind == EntryKind.File) return SaveProblem.FolderIsFile;
            if (kind == EntryKind.Folder) break;
        }
        if (error is UnauthorizedAccessException || error.HResult is AccessDenied or NotPermitted) return SaveProblem.CannotWrite;
        return SaveProblem.Other;
    }

    private static EntryKind Kind(IFileSystem files, string path)
    {
        try { return files.KindOf(path); }
        catch (Exception e) when (BackedUpFile<MemorySystemData>.IsFileFault(e)) { return EntryKind.Missing; }
    }
}
