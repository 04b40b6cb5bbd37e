using System.Globalization;
using System.Reflection;
using System.Text;
using Townfolk.Platform.Services;

namespace Townfolk.Desktop.Diagnostics;

/// <summary>
/// Turns an unhandled exception into a crash report in the data directory (message, stack, the recent log lines
/// and the game's version) and a short message for the player, instead of a bare stack trace.
/// </summary>
public static class CrashReporter
{
    /// <summary>The short text shown to the player; the report's path follows it.</summary>
    public const string PlayerMessage = "Townfolk ran into a problem and has to close. Your progress up to the last save is kept.";

    /// <summary>The recording this run is writing (<c>--record</c>), named in a crash report so the crash can be replayed.</summary>
    public static string? Recording { get; set; }

    /// <summary>The recording this run is playing back (<c>--replay</c>), named in a crash report.</summary>
    public static string? Replaying { get; set; }

    /// <summary>
    /// Writes <c>crash-&lt;UTC time&gt;.log</c> and returns its path, or null when it could not be written (a full
    /// disk, a read-only folder); a file the disk had no room for is removed again rather than left empty or cut off.
    /// The file is made new, never through a link or over another file.
    /// </summary>
    public static string? Write(Exception exception, string dataDirectory, IReadOnlyList<string> recentLogLines, DateTime utcNow, AppendOpener? open = null)
    {
        string? path = null;
        bool made = false;
        try
        {
            byte[] report = Encoding.UTF8.GetBytes(Report(exception, recentLogLines, utcNow));
            Directory.CreateDirectory(dataDirectory);
            string stamp = utcNow.ToString("yyyyMMddTHHmmssZ", CultureInfo.InvariantCulture);
            path = Path.Combine(dataDirectory, $"crash-{stamp}.log");
            for (int i = 1; File.Exists(path) || Directory.Exists(path); i++) path = Path.Combine(dataDirectory, $"crash-{stamp}-{i}.log");
            using (var stream = (open ?? AppendOnlyFile.Open)(path, true))
            {
                made = true;
                stream.Write(report);
                stream.Flush();
            }
            return path;
        }
        catch (Exception)
        {
            // Whatever went wrong, the crash is already being reported; this must not add a second one.
            if (made && path != null) try { File.Delete(path); } catch (Exception) { }
            return null;
        }
    }

    /// <summary>The report's text: version, time, runtime, the error and its stack, then the recent log lines.</summary>
    public static string Report(Exception exception, IReadOnlyList<string> recentLogLines, DateTime utcNow)
    {
        var report = new StringBuilder()
            .AppendLine("Townfolk crash report")
            .AppendLine($"version: {Version}")
            .AppendLine($"time (UTC): {utcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)}")
            .AppendLine($"runtime: {Environment.Version}, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}");
        if (Recording != null) report.AppendLine($"recording: {Recording} (every frame up to the crash; replay it with: townfolk --replay {Recording})");
        if (Replaying != null) report.AppendLine($"replaying: {Replaying}");
        report
            .AppendLine()
            .AppendLine($"message: {exception.Message}")
            .AppendLine()
            .AppendLine(exception.ToString())
            .AppendLine()
            .AppendLine("recent log lines:");
        foreach (var line in recentLogLines) report.AppendLine(line);
        return report.ToString();
    }

    public static string Version =>
        typeof(CrashReporter).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(CrashReporter).Assembly.GetName().Version?.ToString() ?? "unknown";

    /// <summary>
    /// Runs the game; an exception that escapes it is reported, told to the player on the error stream (and, in a
    /// window, on screen), and ends the run with exit code 70 (internal software error).
    /// </summary>
    public static int Guard(Func<int> run, string dataDirectory, Func<IReadOnlyList<string>> recentLogLines, Action<string>? showOnScreen = null,
        TextWriter? error = null, AppendOpener? open = null)
    {
        try
        {
            return run();
        }
        catch (Exception e)
        {
            error ??= Console.Error;
            var lines = recentLogLines();
            string? path = Write(e, dataDirectory, lines, DateTime.UtcNow, open);
            string text = path == null
                ? $"{PlayerMessage}{Environment.NewLine}No report could be written in {dataDirectory}; it follows here."
                : $"{PlayerMessage}{Environment.NewLine}A report was written to {path}";
            try
            {
                error.WriteLine($"townfolk: {text}");
                if (path == null) error.Write(Report(e, lines, DateTime.UtcNow));
            }
            catch (Exception) { /* nowhere left to say it */ }
            try { showOnScreen?.Invoke(text); } catch { /* the screen may be what failed */ }
            return 70;
        }
    }
}
