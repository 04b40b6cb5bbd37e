using Microsoft.Extensions.Logging;
using Townfolk.Platform;

namespace Townfolk.Desktop.Diagnostics;

/// <summary>The run's log file (<c>townfolk.log</c> in the data directory, rotated) and its recent lines.</summary>
public static class DesktopLog
{
    private static RollingFileLoggerProvider? s_file;

    /// <summary>Opens the log file for this run; later logger factories write to it as well as to the console.</summary>
    public static void Start(string dataDirectory) => s_file ??= new RollingFileLoggerProvider(dataDirectory);

    public static RollingFileLoggerProvider? File => s_file;

    public static IReadOnlyList<string> RecentLines() => s_file?.RecentLines ?? Array.Empty<string>();
}
