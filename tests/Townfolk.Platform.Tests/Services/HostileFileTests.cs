using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Townfolk.Platform.Core;
using Townfolk.Platform.Services;

namespace Townfolk.Platform.Tests.Services;

/// <summary>
/// The run's log and the analytics services on a machine that works against them: a disk that fills up part-way
/// through a line, a link or a folder or a pipe where their file should be, a link in place of the analytics
/// folder. Nothing throws, nothing is written outside the data folder, no file ends in half a line, and the
/// failure is told once.
/// </summary>
public class HostileFileTests
{
    private static readonly ManualClock s_clock = new(new DateTime(2025, 6, 1, 12, 0, 0, DateTimeKind.Utc));

    /// <summary>Room left on the disk, shared by every file opened on it.</summary>
    private sealed class Disk(long room)
    {
        public long Room = room;
    }

    /// <summary>A real file on a disk with little room: a write past it goes in part, then fails.</summary>
    private sealed class DiskFullStream(Stream inner, Disk disk) : Stream
    {
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            int fits = (int)Math.Min(buffer.Length, disk.Room);
            inner.Write(buffer[..fits]);
            disk.Room -= fits;
            if (fits < buffer.Length) throw new IOException("No space left on device");
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override void Flush() => inner.Flush();
        public override long Length => inner.Length;
        public override void SetLength(long value) => inner.SetLength(value);
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Position { get => inner.Length; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }

    /// <summary>Opens the real file, on a disk with <paramref name="room"/> bytes left.</summary>
    private static AppendOpener DiskWithRoom(long room)
    {
        var disk = new Disk(room);
        return (path, createNew) => new DiskFullStream(AppendOnlyFile.Open(path, createNew), disk);
    }

    /// <summary>A logger that keeps what it is told.</summary>
    private sealed class Recorder : ILogger
    {
        public List<(LogLevel Level, string Text, Exception? Error)> Lines { get; } = new();
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Lines.Add((logLevel, formatter(state, exception), exception));
    }

    private static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo") { ArgumentList = { path } })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>What stands where the file should be, and how the file system is set against it.</summary>
    public static TheoryData<string> Faults => new() { "disk full", "read-only", "link to a file outside", "folder", "pipe" };

    /// <summary>Sets the fault up for a file at <paramref name="path"/>; returns the outside file a link points at, and the opener.</summary>
    private static (string? Outside, AppendOpener? Open) Arrange(string fault, string path, TempFolder dir)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (fault)
        {
            case "disk full":
                return (null, DiskWithRoom(150));
            case "read-only":
                // Running as root, permissions do not stop a write: the refusal is the file system's answer, injected.
                return (null, (p, _) => throw new UnauthorizedAccessException($"Access to the path '{p}' is denied."));
            case "link to a file outside":
                string outside = Path.Combine(Path.GetTempPath(), "townfolk-tests", "outside-" + Guid.NewGuid().ToString("N"));
                File.WriteAllText(outside, "someone else's file\n");
                File.CreateSymbolicLink(path, outside);
                return (outside, null);
            case "folder":
                Directory.CreateDirectory(path);
                return (null, null);
            case "pipe":
                MakeFifo(path);
                return (null, null);
        }
        throw new ArgumentException(fault);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_log_never_throws_keeps_its_recent_lines_and_writes_only_whole_lines_into_its_own_file(string fault)
    {
        using var dir = new TempFolder();
        string path = dir.File(RollingFileLoggerProvider.FileName);
        var (outside, open) = Arrange(fault, path, dir);
        try
        {
            var told = new List<string>();
            using var provider = new RollingFileLoggerProvider(dir.Path, recentLines: 100, open: open, failed: told.Add);
            var log = provider.CreateLogger("Test");
            for (int i = 0; i < 40; i++) log.LogInformation("line {Index} of a run on a hostile disk", i);

            Assert.NotNull(provider.Failure);
            Assert.StartsWith($"the log {path} cannot be written (", Assert.Single(told));
            Assert.EndsWith("); the game plays on without it", told[0]);
            Assert.Equal(40, provider.RecentLines.Count);
            Assert.EndsWith("line 39 of a run on a hostile disk", provider.RecentLines[^1]);
            if (outside != null) Assert.Equal("someone else's file\n", File.ReadAllText(outside));
            if (fault == "disk full")
            {
                // The disk had room for two lines (of 70 bytes) and part of the next: the part is cut off again.
                var lines = File.ReadAllText(path).Split(Environment.NewLine);
                Assert.Equal(["line 0 of a run on a hostile disk", "line 1 of a run on a hostile disk", ""], lines.Select(l => l.Length > 0 ? l[(l.IndexOf(": ") + 2)..] : l));
            }
        }
        finally
        {
            if (outside != null) File.Delete(outside);
        }
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void Analytics_never_throw_write_only_whole_lines_into_their_own_file_and_say_so_once(string fault)
    {
        using var dir = new TempFolder();
        string path = dir.File("analytics/gameanalytics.jsonl");
        var (outside, open) = Arrange(fault, path, dir);
        var log = new Recorder();
        try
        {
            var sink = new JsonLinesAnalyticsSink(AnalyticsServices.GameAnalytics, dir.Path, s_clock, log, open);
            for (int i = 0; i < 10; i++) sink.Write("progression", ("status", "start"), ("progression", i.ToString()));

            var (level, text, error) = Assert.Single(log.Lines);
            Assert.Equal(LogLevel.Warning, level);
            Assert.StartsWith($"Could not write the gameanalytics event progression to {path}: ", text);
            Assert.Null(error); // the reason, not a stack trace
            if (outside != null) Assert.Equal("someone else's file\n", File.ReadAllText(outside));
            if (fault == "disk full")
            {
                var lines = File.ReadAllText(path).Split('\n');
                Assert.Equal("", lines[^1]);
                Assert.All(lines[..^1], l => Assert.StartsWith("{\"time\":", l));
                Assert.All(lines[..^1], l => Assert.EndsWith("}", l));
                Assert.Equal(1, lines.Length - 1); // 150 bytes hold one event of 97, and part of the next
            }
        }
        finally
        {
            if (outside != null) File.Delete(outside);
        }
    }

    [Fact]
    public void Analytics_do_not_follow_a_link_in_place_of_their_folder_and_write_again_once_it_is_gone()
    {
        using var dir = new TempFolder();
        string elsewhere = Path.Combine(Path.GetTempPath(), "townfolk-tests", "elsewhere-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(elsewhere);
        try
        {
            Directory.CreateSymbolicLink(dir.File("analytics"), elsewhere);
            var log = new Recorder();
            var sink = new JsonLinesAnalyticsSink(AnalyticsServices.Publisher, dir.Path, s_clock, log);
            sink.Write("game_started");
            sink.Write("debug_overlay", ("visible", false));
            Assert.Empty(Directory.GetFileSystemEntries(elsewhere));
            Assert.Contains("is a symbolic link", Assert.Single(log.Lines).Text);

            File.Delete(dir.File("analytics"));
            sink.Write("level_started", ("level", 1));
            Assert.Equal(2, log.Lines.Count);
            Assert.Equal(LogLevel.Information, log.Lines[1].Level);
            Assert.Contains("\"event\":\"level_started\"", File.ReadAllText(dir.File("analytics/publisher.jsonl")));
        }
        finally
        {
            Directory.Delete(elsewhere, true);
        }
    }

    [Fact]
    public void Preferences_that_cannot_be_written_stay_in_memory_are_told_once_and_are_written_when_the_way_clears()
    {
        using var dir = new TempFolder();
        // A folder where the write's temporary file goes: every write fails until it is gone.
        Directory.CreateDirectory(dir.File(JsonPreferences.FileName + ".tmp"));
        var log = new Recorder();
        var prefs = new JsonPreferences(dir.Path, log, s_clock);
        prefs.SetInt("Settings.MusicVolume", 40);
        prefs.SetString("DailyReward", "2025-06-01 12:00:00");
        prefs.SetInt("Settings.MusicVolume", 30);

        Assert.Equal(30, prefs.GetInt("Settings.MusicVolume"));
        Assert.Equal("2025-06-01 12:00:00", prefs.GetString("DailyReward"));
        var (level, text, error) = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, level);
        Assert.StartsWith($"Could not write preferences to {prefs.FilePath}: ", text);
        Assert.Null(error);
        Assert.False(File.Exists(prefs.FilePath));

        Directory.Delete(dir.File(JsonPreferences.FileName + ".tmp"));
        prefs.Save();
        var again = new JsonPreferences(dir.Path, clock: s_clock);
        Assert.Equal(30, again.GetInt("Settings.MusicVolume"));
        Assert.Equal("2025-06-01 12:00:00", again.GetString("DailyReward"));
    }
}
