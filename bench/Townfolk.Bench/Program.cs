using BenchmarkDotNet.Running;
using Townfolk.Bench;

if (args.Length > 0 && args[0] == "figures")
{
    if (args.Length > 2 && args[1] == "alloc") AllocationSampler.Run(int.Parse(args[2]), int.Parse(args.Length > 3 ? args[3] : "20000"), Console.Out);
    else Figures.Run(Console.Out);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
