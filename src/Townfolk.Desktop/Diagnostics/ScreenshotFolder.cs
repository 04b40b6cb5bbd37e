using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Townfolk.Desktop.Diagnostics;

/// <summary>
/// The player's screenshots: PNG files in <c>screenshots/</c> of the data directory, named by the local time
/// they were taken (<c>townfolk-2026-12-23_11-30-05.png</c>). A name already taken gets a number
/// (<c>…_11-30-05-2.png</c>), and a file is only ever created new, so no screenshot is overwritten. A folder that
/// cannot be written is logged and reported as a failure; it never throws.
/// </summary>
public sealed class ScreenshotFolder
{
    public const string FolderName = "screenshots";
    private const int MaxSameSecond = 1000;

    private readonly ILogger _logger;

    public ScreenshotFolder(string dataDirectory, ILogger logger)
    {
        FolderPath = Path.Combine(dataDirectory, FolderName);
        _logger = logger;
    }

    public string FolderPath { get; }

    /// <summary>The file name of a screenshot taken at a local time; <paramref name="number"/> 2 and up for later ones in the same second.</summary>
    public static string FileName(DateTime localTime, int number = 1)
    {
        string stamp = localTime.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);
        return number <= 1 ? $"townfolk-{stamp}.png" : $"townfolk-{stamp}-{number.ToString(CultureInfo.InvariantCulture)}.png";
    }

    /// <summary>Writes the PNG bytes under the first free name for that time; returns the file's path, or null when it could not be written.</summary>
    public string? Write(ReadOnlySpan<byte> png, DateTime localTime)
    {
        string? path = null;
        try
        {
            Directory.CreateDirectory(FolderPath);
            for (int n = 1; n <= MaxSameSecond; n++)
            {
                path = Path.Combine(FolderPath, FileName(localTime, n));
                if (File.Exists(path)) continue;
                if (!TryCreate(path, png)) continue;
                _logger.LogInformation("Screenshot saved to {Path}", path);
                return path;
            }
            _logger.LogError("Could not save a screenshot: every name for {Time} in {Folder} is taken", FileName(localTime), FolderPath);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _logger.LogError(e, "Could not save a screenshot to {Path}", path ?? FolderPath);
            return null;
        }
    }

    /// <summary>Creates the file (false when another took the name first) and writes it whole, or leaves nothing behind.</summary>
    private static bool TryCreate(string path, ReadOnlySpan<byte> png)
    {
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        }
        catch (IOException) when (File.Exists(path))
        {
            return false;
        }
        try
        {
            using (stream)
            {
                stream.Write(png);
                stream.Flush(flushToDisk: true);
            }
            return true;
        }
        catch
        {
            try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
