namespace Townfolk.Desktop.Cli;

/// <summary>
/// What the executable's exit code tells a script. The numbers are fixed: scripts and CI test for them.
/// 69 and 70 are the usual "service unavailable" and "internal software error" codes.
/// </summary>
public static class ExitCodes
{
    /// <summary>The run did what was asked.</summary>
    public const int Done = 0;
    /// <summary>The content folder has problems the game cannot start with (each printed as a line).</summary>
    public const int ContentRefused = 1;
    /// <summary>The command line (or the data folder it names) is not usable; what was wrong is printed.</summary>
    public const int UsageError = 2;
    /// <summary>The autoplay bot stopped on a level it could not finish.</summary>
    public const int BotStuck = Townfolk.Game.Autoplay.AutoplayRunner.Stuck;
    /// <summary>A window was asked for, but there is no display to open it on or no GL context could be made.</summary>
    public const int NoDisplay = 69;
    /// <summary>The game crashed; a crash report was written (or, when that failed, printed).</summary>
    public const int Crash = 70;
}
