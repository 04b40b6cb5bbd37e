using System.Runtime.CompilerServices;
using Townfolk.Desktop.Cli;

namespace Townfolk.Desktop;

public static class Program
{
    public static int Main(string[] args) => CommandLine.Run(args, options => Play(options, args));

    private static int Play(HostOptions options, string[] args)
    {
        // First, before the start-up profile's and the log's threads: changing the process's environment is not
        // safe beside a thread reading it.
        if (!options.Headless) Window.MesaGlThread.Request();
        // The content check reads files and writes nothing, so a window run starts it now, beside the checks of the
        // data folder and the display below, rather than after them.
        var checkedContent = options.Headless ? null : Task.Run(() => Game.Scene.GameBoot.Check(options.ContentDirectory));
        string dataDirectory;
        try
        {
            dataDirectory = Platform.Services.DataDirectory.Resolve(options.DataDirectory);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"townfolk: {e.Message}");
            return ExitCodes.UsageError;
        }
        // --data-dir was checked with the command line; the default folder is checked here the same way.
        if (Platform.Services.DataDirectory.Problem(dataDirectory) is { } problem)
        {
            Console.Error.WriteLine($"townfolk: the data folder cannot be used: {problem}. Give another with --data-dir DIR.");
            return ExitCodes.UsageError;
        }
        // A window run with no display (or no GL) to open it on ends here, saying so, rather than in the window
        // library's crash.
        if (!options.Headless && Window.DisplayCheck.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine($"townfolk: cannot open the window: {noDisplay}.");
            Console.Error.WriteLine(Window.DisplayCheck.Hint);
            return ExitCodes.NoDisplay;
        }
        StartupProfile.Start();
        Diagnostics.DesktopLog.Start(dataDirectory, args);
        return options.Headless
            ? Diagnostics.CrashReporter.Guard(() => HeadlessRunner.Run(options, Console.Out, Console.Error), dataDirectory, Diagnostics.DesktopLog.RecentLines)
            : Diagnostics.CrashReporter.Guard(() => RunWindow(options, checkedContent), dataDirectory, Diagnostics.DesktopLog.RecentLines, ShowCrash);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ShowCrash(string text) => Diagnostics.CrashScreen.Show(text);

    // Kept apart so a headless run never loads the window and GL code.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int RunWindow(HostOptions options, Task<(Game.Scene.GameAssets? Assets, IReadOnlyList<Game.Content.ContentProblem> Problems)>? checkedContent) =>
        Window.DesktopHost.Run(options, checkedContent);
}
