/*
 * Checks what is left behind when the game fails: a crash report on disk, a message for the
 * player, an exit code, and the recent log lines. CrashReporter.Guard runs a delegate and either
 * passes its exit code through or turns the exception into a report. The rolling logger is tested
 * separately for its file rotation and its short memory of recent lines. The tests share no files,
 * since xUnit builds a new instance, and so a new folder name, for each one.
 */
using Townfolk.Desktop.Diagnostics;

namespace Townfolk.Desktop.Tests;

public class CrashReporterTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "townfolk-crash-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A clean run may never create the folder, and deleting a missing one would throw.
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
        // The trace ends at Guard, which catches the exception, so the name is found through the
        // throwing lambda, whose frame carries the name of its enclosing method.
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
        // The folder may exist as long as it is empty; the first half keeps GetFiles from throwing
        // when it does not.
        Assert.False(Directory.Exists(_dir) && Directory.GetFiles(_dir).Length > 0);
    }

    [Fact]
    public void The_log_file_rotates_and_keeps_recent_lines_for_the_report()
    {
        var provider = new Platform.RollingFileLoggerProvider(_dir, maxBytes: 200, keep: 2, recentLines: 3);
        var log = provider.CreateLogger("Test");
        // Twenty messages come to 350 characters before anything the provider adds, well past the
        // 200-byte limit, so the file has to rotate.
        for (int i = 0; i < 20; i++) Microsoft.Extensions.Logging.LoggerExtensions.LogInformation(log, "line {Index} of the run", i);
        provider.Dispose();

        Assert.True(File.Exists(provider.FilePath));
        Assert.True(File.Exists(provider.FilePath + ".1"));
        Assert.True(File.Exists(provider.FilePath + ".2"));
        // keep: 2 counts the numbered files beside the live one, so .1 and .2 exist and .3 must
        // not.
        Assert.False(File.Exists(provider.FilePath + ".3"));
        Assert.Equal(3, provider.RecentLines.Count);
        Assert.EndsWith("line 19 of the run", provider.RecentLines[^1]);
    }
}
