namespace Townfolk.Game.Tests;

/// <summary>
/// Tests that measure memory run alone, after the parallel tests: the soak measures the whole process's managed
/// memory, and a thread's count of the bytes it allocated now and then picks up a few hundred bytes while other
/// tests run beside it (seen as one failure in about ten runs on a busy machine, none with the tests run one at a
/// time), which would make a steady frame look as if it allocated.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MeasuredAlone
{
    public const string Name = "Measured alone";
}
