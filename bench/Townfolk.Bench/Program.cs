/*
 * Routes the command line and returns the process exit code. The bare window's word is tested
 * first, and everything else goes to Commands.Run, where the first word picks the printed figures,
 * the window run or the start-up timing. Any other arguments, or none, pass unchanged to
 * BenchmarkDotNet's switcher. The window and start-up runs return their own codes, while the other
 * two paths return 0 once they finish.
 */
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Running;
using Townfolk.Bench;

// The bare window comes first and alone, so its start-up loads nothing of the benches.
if (args.Length > 0 && args[0] == BareWindow.Command) return BareWindow.Run();
return Commands.Run(args);

internal static class Commands
{
    /// <summary>
    /// Kept out of line so that compiling the entry point does not pull in the types this body
    /// uses.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "figures")
        {
            // A named figure needs its number too: "figures nav 5" runs NavSoak(5, 6000), while
            // "figures nav" alone falls through to Figures.Run. Text that is not a whole number
            // makes int.Parse throw.
            if (args.Length > 2 && args[1] == "print") Figures.Fingerprint(int.Parse(args[2]), int.Parse(args.Length > 3 ? args[3] : "3600"), Console.Out);
            else if (args.Length > 2 && args[1] == "nav") Figures.NavSoak(int.Parse(args[2]), int.Parse(args.Length > 3 ? args[3] : "6000"), Console.Out);
            else if (args.Length > 2 && args[1] == "hitch") Figures.Hitch(int.Parse(args[2]), Console.Out);
            else if (args.Length > 2 && args[1] == "prefs") Figures.Preferences(int.Parse(args[2]), Console.Out);
            else if (args.Length > 2 && args[1] == "cache") Figures.CacheGrowth(int.Parse(args[2]), int.Parse(args.Length > 3 ? args[3] : "36000"), Console.Out);
            else if (args.Length > 2 && args[1] == "spawn") Figures.Spawn(int.Parse(args[2]), Console.Out);
            else if (args.Length > 2 && args[1] == "run") Figures.Soak(int.Parse(args[2]), int.Parse(args.Length > 3 ? args[3] : "6000"), Console.Out);
            else if (args.Length > 2 && args[1] == "early") Figures.EarlyLevel(int.Parse(args[2]), int.Parse(args.Length > 3 ? args[3] : "3600"), Console.Out);
            else if (args.Length > 2 && args[1] == "alloc") AllocationSampler.Run(int.Parse(args[2]), int.Parse(args.Length > 3 ? args[3] : "20000"), Console.Out);
            else Figures.Run(Console.Out);
            return 0;
        }
        if (args.Length > 0 && args[0] == "window") return WindowBench.RunWindow(args.Length > 1 ? int.Parse(args[1]) : WindowBench.DefaultFrames, Console.Out);
        if (args.Length > 0 && args[0] == "startup") return WindowBench.RunStartup(args.Length > 1 ? int.Parse(args[1]) : 7, args.Length > 2 ? args[2] : null, Console.Out);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
