/*
 * Checks how screenshots are named and saved, and what happens when they cannot be.
 * ScreenshotFolder.Write takes the image bytes and the time taken, and returns the path written,
 * or null on failure. Both outcomes are also logged, which the tests read back through the small
 * in-memory logger at the end. Each test works in its own temporary folder, removed afterwards.
 */
using Microsoft.Extensions.Logging;
using Townfolk.Desktop.Diagnostics;

namespace Townfolk.Desktop.Tests;

public class ScreenshotFolderTests : IDisposable
{
    /// <summary>
    /// Fixed, so that two shots can fall in the same second and the file names can be written out
    /// in full.
    /// </summary>
    private static readonly DateTime Taken = new(2026, 12, 23, 11, 30, 5, DateTimeKind.Local);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "townfolk-shot-tests", Guid.NewGuid().ToString("N"));
    private readonly Lines _log = new();

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void Shots_go_to_the_screenshots_folder_named_by_the_time_and_never_over_an_existing_file()
    {
        var folder = new ScreenshotFolder(_dir, _log);
        Directory.CreateDirectory(folder.FolderPath);
        // The -2 name is occupied before the plain one, so the second shot has to step over a gap
        // in its own numbering.
        string kept = Path.Combine(folder.FolderPath, "townfolk-2026-12-23_11-30-05-2.png");
        File.WriteAllBytes(kept, new byte[] { 7 });

        // Written in order: the first gets the plain name, the second finds that and -2 taken and
        // gets -3, and the third, a second later, gets a plain name again.
        var paths = new[] { folder.Write(new byte[] { 1 }, Taken), folder.Write(new byte[] { 2 }, Taken), folder.Write(new byte[] { 3 }, Taken.AddSeconds(1)) };

        Assert.Equal(new[] { "townfolk-2026-12-23_11-30-05.png", "townfolk-2026-12-23_11-30-05-3.png", "townfolk-2026-12-23_11-30-06.png" },
            paths.Select(p => Path.GetFileName(p!)));
        Assert.All(paths, p => Assert.Equal(Path.Combine(_dir, "screenshots"), Path.GetDirectoryName(p)));
        Assert.Equal(new byte[] { 2 }, File.ReadAllBytes(paths[1]!));
        // The file that was there first still holds its own byte, so nothing was written over it.
        Assert.Equal(new byte[] { 7 }, File.ReadAllBytes(kept));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Information && e.Text.Contains(paths[0]!));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_logged_and_reported_without_throwing()
    {
        // A file where the folder should be: the folder can be neither made nor written, for any user.
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, ScreenshotFolder.FolderName), "in the way");
        var folder = new ScreenshotFolder(_dir, _log);

        // Null is how a caller learns of the failure; an exception here would fail the test.
        Assert.Null(folder.Write(new byte[] { 1 }, Taken));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal("in the way", File.ReadAllText(Path.Combine(_dir, ScreenshotFolder.FolderName)));
    }

    /// <summary>
    /// Keeps each entry's level and formatted text in memory. The exception reaches the formatter
    /// but is not stored by itself.
    /// </summary>
    private sealed class Lines : ILogger
    {
        public readonly List<(LogLevel Level, string Text)> Entries = new();
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Entries.Add((logLevel, formatter(state, exception)));
    }
}
