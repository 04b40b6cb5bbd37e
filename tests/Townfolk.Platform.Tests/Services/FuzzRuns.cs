namespace Townfolk.Platform.Tests.Services;

/// <summary>
/// How many generated cases a reader's fuzz runs: the suite's count, or a hundred times it with
/// <c>TOWNFOLK_FUZZ=long</c>, or the number given in <c>TOWNFOLK_FUZZ</c>.
/// </summary>
internal static class FuzzRuns
{
    public static long Of(long inSuite)
    {
        string? asked = Environment.GetEnvironmentVariable("TOWNFOLK_FUZZ");
        if (string.Equals(asked, "long", StringComparison.OrdinalIgnoreCase)) return inSuite * 100;
        return long.TryParse(asked, out long n) && n > 0 ? n : inSuite;
    }
}
