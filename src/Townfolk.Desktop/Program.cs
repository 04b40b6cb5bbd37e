using System.Runtime.CompilerServices;

namespace Townfolk.Desktop;

public static class Program
{
    public static int Main(string[] args) => CommandLine.Run(args, Play);

    private static int Play(HostOptions options)
    {
        // First, before the start-up profile's and the log's threads: changing the process's environment is not
        // safe beside a thread reading it.
        if (!options.Headless) Window.MesaGlThread.Request();
        StartupProfile.Start();
        string dataDirectory = Platform.DataDirectory.Resolve(options.DataDirectory);
        Diagnostics.DesktopLog.Start(dataDirectory);
        return options.Headless
            ? Diagnostics.CrashReporter.Guard(() => HeadlessRunner.Run(options, Console.Out, Console.Error), dataDirectory, Diagnostics.DesktopLog.RecentLines)
            : Diagnostics.CrashReporter.Guard(() => RunWindow(options), dataDirectory, Diagnostics.DesktopLog.RecentLines, ShowCrash);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ShowCrash(string text) => Diagnostics.CrashScreen.Show(text);

    // Kept apart so a headless run never loads the window and GL code.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int RunWindow(HostOptions options) => Window.DesktopHost.Run(options);
}
