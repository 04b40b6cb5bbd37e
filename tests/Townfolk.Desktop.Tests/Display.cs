namespace Townfolk.Desktop.Tests;

/// <summary>
/// Tests that open the real window call <see cref="Require"/> first and are marked <c>[SkippableFact]</c> or
/// <c>[SkippableTheory]</c>: without a screen they report as skipped, saying why, instead of passing unchecked.
/// </summary>
public static class Display
{
    public static bool Available =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static void Require() =>
        Skip.IfNot(Available, "no DISPLAY: run under xvfb-run (see .ci/run) to open the window");
}
