using BenchmarkDotNet.Running;
using Townfolk.Bench;

if (args.Length > 0 && args[0] == "figures")
{
    if (args.Length > 2 && args[1] == "print") Figures.Fingerprint(int.Parse(args[2]), int.Parse(args.Length > 3 ? args[3] : "3600"), Console.Out);
    else if (args.Length > 2 && args[1] == "nav") Figures.NavSoak(int.Parse(args[2]), int.Parse(args.Length > 3 ? args[3] : "6000"), Console.Out);
    else if (args.Length > 2 && args[1] == "run") Figures.Soak(int.Parse(args[2]), int.Parse(args.Length > 3 ? args[3] : "6000"), Console.Out);
    else if (args.Length > 2 && args[1] == "alloc") AllocationSampler.Run(int.Parse(args[2]), int.Parse(args.Length > 3 ? args[3] : "20000"), Console.Out);
    else Figures.Run(Console.Out);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
