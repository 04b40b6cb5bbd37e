using System.Globalization;
using System.Reflection;
using System.Text;
using Townfolk.Platform;

namespace Townfolk.Desktop.Diagnostics;

/// <summary>
/// Turns an unhandled exception into a crash report in the data directory (message, stack, the recent log lines
/// and the game's version) and a short message for the player, instead of a bare stack trace.
/// </summary>
public static class CrashReporter
{
    /// <summary>The short text shown to the player; the report's path follows it.</summary>
    public const string PlayerMessage = "Townfolk ran into a problem and has to close. Your progress up to the last save is kept.";

    /// <summary>Writes <c>crash-&lt;UTC time&gt;.log</c> and returns its path, or null when it could not be written.</summary>
    public static string? Write(Exception exception, string dataDirectory, IReadOnlyList<string> recentLogLines, DateTime utcNow)
    {
        try
        {
            Directory.CreateDirectory(dataDirectory);
            string stamp = utcNow.ToString("yyyyMMddTHHmmssZ", CultureInfo.InvariantCulture);
            string path = Path.Combine(dataDirectory, $"crash-{stamp}.log");
            for (int i = 1; File.Exists(path); i++) path = Path.Combine(dataDirectory, $"crash-{stamp}-{i}.log");
            var report = new StringBuilder()
                .AppendLine("Townfolk crash report")
                .AppendLine($"version: {Version}")
                .AppendLine($"time (UTC): {utcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)}")
                .AppendLine($"runtime: {Environment.Version}, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}")
                .AppendLine()
                .AppendLine($"message: {exception.Message}")
                .AppendLine()
                .AppendLine(exception.ToString())
                .AppendLine()
                .AppendLine("recent log lines:");
            foreach (var line in recentLogLines) report.AppendLine(line);
            File.WriteAllText(path, report.ToString());
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public static string Version =>
        typeof(CrashReporter).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(CrashReporter).Assembly.GetName().Version?.ToString() ?? "unknown";

    /// <summary>
    /// Runs the game; an exception that escapes it is reported, told to the player on the error stream (and, in a
    /// window, on screen), and ends the run with exit code 70 (internal software error).
    /// </summary>
    public static int Guard(Func<int> run, string dataDirectory, Func<IReadOnlyList<string>> recentLogLines, Action<string>? showOnScreen = null)
    {
        try
        {
            return run();
        }
        catch (Exception e)
        {
            string? path = Write(e, dataDirectory, recentLogLines(), DateTime.UtcNow);
            string text = path == null ? PlayerMessage : $"{PlayerMessage}{Environment.NewLine}A report was written to {path}";
            Console.Error.WriteLine($"townfolk: {text}");
            try { showOnScreen?.Invoke(text); } catch { /* the screen may be what failed */ }
            return 70;
        }
    }
}
