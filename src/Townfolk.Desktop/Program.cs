using System.Runtime.CompilerServices;

namespace Townfolk.Desktop;

public static class Program
{
    public static int Main(string[] args) => CommandLine.Run(args, Play);

    private static int Play(HostOptions options) =>
        options.Headless ? HeadlessRunner.Run(options, Console.Out, Console.Error) : RunWindow(options);

    // Kept apart so a headless run never loads the window and GL code.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int RunWindow(HostOptions options) => Window.DesktopHost.Run(options);
}
