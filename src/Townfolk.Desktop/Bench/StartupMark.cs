namespace Townfolk.Desktop.Bench;

/// <summary>
/// The start-up bench's mark: with <c>TOWNFOLK_FIRST_FRAME=exit</c> in the environment the window prints
/// <see cref="Line"/> as soon as its first frame is on the screen and the run ends there, so a parent process can
/// time the whole start from launching the process to the first picture.
/// </summary>
public static class StartupMark
{
    public const string Variable = "TOWNFOLK_FIRST_FRAME";
    public const string Line = "first frame presented";

    private static readonly bool s_wanted = Environment.GetEnvironmentVariable(Variable) == "exit";

    /// <summary>Call after a frame is presented; true when the run should end because the mark was asked for.</summary>
    public static bool FirstFramePresented(long frame)
    {
        if (!s_wanted || frame != 1) return false;
        Console.Out.WriteLine(Line);
        Console.Out.Flush();
        return true;
    }
}
