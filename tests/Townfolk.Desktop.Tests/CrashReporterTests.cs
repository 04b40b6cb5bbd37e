/*
 * Checks how the desktop program behaves when it fails. CrashReporter.Guard runs a body and passes
 * its exit code through, or turns an escaping exception into code 70 and a report file, falling
 * back to the error stream when the file cannot be written. xUnit builds a new instance for each
 * test, so _dir is a fresh folder name every time and Dispose clears it away afterwards. The
 * full-disk cases hand Guard an opener from DiskWithRoom, whose FullAfter stream breaks off in the
 * middle of a write. Log rotation, link handling and the log's first line are tested directly,
 * without Guard.
 */
using Townfolk.Desktop.Diagnostics;

namespace Townfolk.Desktop.Tests;

public class CrashReporterTests : IDisposable
{
    /// <summary>
    /// Only a path is made here. The folder appears when a test or the tested code creates it, so
    /// Dispose has to check that it exists.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "townfolk-crash-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void An_escaping_exception_becomes_a_report_and_exit_code_70()
    {
        string? shown = null;
        int code = CrashReporter.Guard(
            () => throw new InvalidOperationException("lot 7 has no spawn points"),
            _dir, () => new[] { "12:00 info Game: level 3 started", "12:01 warn Nav: goal unreachable" },
            text => shown = text);

        Assert.Equal(70, code);
        var report = Assert.Single(Directory.GetFiles(_dir, "crash-*.log"));
        Assert.Matches(@"crash-\d{8}T\d{6}Z\.log$", report);
        string text = File.ReadAllText(report);
        Assert.Contains("message: lot 7 has no spawn points", text);
        Assert.Contains(nameof(An_escaping_exception_becomes_a_report_and_exit_code_70), text); // the stack
        Assert.Contains("warn Nav: goal unreachable", text);
        Assert.Contains("version: ", text);
        Assert.StartsWith(CrashReporter.PlayerMessage, shown);
        Assert.Contains(report, shown);
    }

    [Fact]
    public void A_clean_run_passes_its_exit_code_through_and_writes_nothing()
    {
        Assert.Equal(3, CrashReporter.Guard(() => 3, _dir, Array.Empty<string>));
        // GetFiles throws on a missing folder, so existence is tested first; a missing folder and
        // an empty one both pass.
        Assert.False(Directory.Exists(_dir) && Directory.GetFiles(_dir).Length > 0);
    }

    [Fact]
    public void The_log_file_rotates_and_keeps_recent_lines_for_the_report()
    {
        var provider = new Platform.Services.RollingFileLoggerProvider(_dir, maxBytes: 200, keep: 2, recentLines: 3);
        var log = provider.CreateLogger("Test");
        for (int i = 0; i < 20; i++) Microsoft.Extensions.Logging.LoggerExtensions.LogInformation(log, "line {Index} of the run", i);
        // The provider is closed before the files are looked at, and RecentLines is still read
        // from it below, so those lines must outlive Dispose.
        provider.Dispose();

        Assert.True(File.Exists(provider.FilePath));
        Assert.True(File.Exists(provider.FilePath + ".1"));
        Assert.True(File.Exists(provider.FilePath + ".2"));
        // With keep: 2 there are at most two rotated files beside the current one, so .1 and .2
        // exist and a third must not.
        Assert.False(File.Exists(provider.FilePath + ".3"));
        Assert.Equal(3, provider.RecentLines.Count);
        Assert.EndsWith("line 19 of the run", provider.RecentLines[^1]);
    }

    /// <summary>A disk with room for <paramref name="room"/> bytes: the report's file is made, then the write fails part-way.</summary>
    private static Platform.Services.AppendOpener DiskWithRoom(int room) => (path, createNew) =>
    {
        // The real file is created before any write fails, so even with room for 0 bytes an empty
        // file is left for the reporter to remove.
        var file = Platform.Services.AppendOnlyFile.Open(path, createNew);
        return new FullAfter(file, room);
    };

    private sealed class FullAfter(Stream inner, int room) : Stream
    {
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // The part that fits reaches the disk before the throw: with room 100, a 300-byte
            // write leaves 100 bytes and then fails.
            inner.Write(buffer[..Math.Min(room, buffer.Length)]);
            if (buffer.Length > room) throw new IOException("No space left on device");
        }
        public override void Flush() => inner.Flush();
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Length; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => inner.SetLength(value);
        /// <summary>
        /// The wrapper owns the real file. Left open, it could keep the cut report from being
        /// deleted on systems that lock open files.
        /// </summary>
        protected override void Dispose(bool disposing) { if (disposing) inner.Dispose(); base.Dispose(disposing); }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    public void On_a_full_disk_no_empty_or_cut_report_is_left_and_the_report_goes_to_the_error_stream(int room)
    {
        var error = new StringWriter();
        int code = CrashReporter.Guard(() => throw new InvalidOperationException("lot 7 has no spawn points"),
            _dir, () => new[] { "12:01 warn Nav: goal unreachable" }, error: error, open: DiskWithRoom(room));

        Assert.Equal(70, code);
        Assert.Empty(Directory.GetFiles(_dir));
        string said = error.ToString();
        Assert.StartsWith("townfolk: " + CrashReporter.PlayerMessage + Environment.NewLine + $"No report could be written in {_dir}; it follows here." + Environment.NewLine + "Townfolk crash report", said);
        Assert.Contains("message: lot 7 has no spawn points", said);
        Assert.Contains("12:01 warn Nav: goal unreachable", said);
    }

    [Fact]
    public void A_link_planted_under_the_reports_name_is_not_written_through()
    {
        Directory.CreateDirectory(_dir);
        // A fixed time makes the report's first-choice name predictable, so the link can occupy
        // exactly that name.
        var now = new DateTime(2026, 12, 24, 18, 30, 5, DateTimeKind.Utc);
        string target = Path.Combine(_dir, "not-a-report");
        // A dangling link: the name looks free, and writing would create the file it points at.
        File.CreateSymbolicLink(Path.Combine(_dir, "crash-20261224T183005Z.log"), target);

        string? report = CrashReporter.Write(new InvalidOperationException("boom"), _dir, Array.Empty<string>(), now);
        Assert.Equal(Path.Combine(_dir, "crash-20261224T183005Z-1.log"), report);
        Assert.Contains("message: boom", File.ReadAllText(report!));
        Assert.False(File.Exists(target));
        // The link must survive as it was: the reporter steps aside to the -1 name and neither
        // follows nor replaces it.
        Assert.Equal(target, new FileInfo(Path.Combine(_dir, "crash-20261224T183005Z.log")).LinkTarget);
    }

    [Fact]
    public void The_log_opens_with_the_version_the_command_line_and_the_data_folder()
    {
        // An argument with a space gets single quotes and an empty one shows as '', so the
        // argument boundaries can still be read from the log; plain arguments and the closing
        // folder stay bare.
        Assert.Equal("townfolk 1.2.3 started: townfolk --headless --data-dir '/tmp/my games' --seed 7 ''; data folder /tmp/my games",
            DesktopLog.StartLine("1.2.3", ["--headless", "--data-dir", "/tmp/my games", "--seed", "7", ""], "/tmp/my games"));
    }
}
