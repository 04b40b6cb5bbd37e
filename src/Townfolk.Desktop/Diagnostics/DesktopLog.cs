using Microsoft.Extensions.Logging;
using Townfolk.Platform.Services;

namespace Townfolk.Desktop.Diagnostics;

/// <summary>The run's log file (<c>townfolk.log</c> in the data directory, rotated) and its recent lines.</summary>
public static class DesktopLog
{
    private static RollingFileLoggerProvider? s_file;

    /// <summary>
    /// Opens the log file for this run; later logger factories write to it as well as to the console. Its first line
    /// says which game this was, how it was started and where its files are, so a log read later explains itself.
    /// </summary>
    public static void Start(string dataDirectory, IReadOnlyList<string> args)
    {
        if (s_file != null) return;
        s_file = new RollingFileLoggerProvider(dataDirectory, failed: reason => Console.Error.WriteLine("townfolk: " + reason + "."));
        s_file.CreateLogger("Townfolk").LogInformation("{Line}", StartLine(CrashReporter.Version, args, dataDirectory));
    }

    /// <summary>"townfolk VERSION started: townfolk ARGS; data folder DIR", each argument quoted when it needs it.</summary>
    public static string StartLine(string version, IReadOnlyList<string> args, string dataDirectory)
    {
        var line = new System.Text.StringBuilder("townfolk ").Append(version).Append(" started: townfolk");
        foreach (string a in args) line.Append(' ').Append(Quoted(a));
        return line.Append("; data folder ").Append(dataDirectory).ToString();
    }

    private static string Quoted(string arg) =>
        arg.Length > 0 && arg.AsSpan().IndexOfAny(" \t\n\"'\\$") < 0 ? arg : "'" + arg.Replace("'", "'\\''") + "'";

    public static RollingFileLoggerProvider? File => s_file;

    public static IReadOnlyList<string> RecentLines() => s_file?.RecentLines ?? Array.Empty<string>();
}
