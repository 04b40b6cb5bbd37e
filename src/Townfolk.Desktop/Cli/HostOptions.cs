namespace Townfolk.Desktop.Cli;

/// <summary>How one run of the executable was asked to go, read from the command line.</summary>
public sealed record HostOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public string? DataDirectory { get; init; }
    /// <summary>Folder of the authored content; defaults to the "content" folder beside the executable.</summary>
    public string ContentDirectory { get; init; } = DefaultContentDirectory;
    /// <summary>
    /// Seed of every random draw of the run: the engine's random source and the shuffles, which read a clock that
    /// moves with the game's time (see <see cref="Townfolk.Platform.Core.GameTimeClock"/>). A headless run (or a windowed
    /// one of fixed frames, such as a screenshot run) then repeats to the bit; a paced window's frame times follow
    /// the machine, which only a recording keeps.
    /// </summary>
    public int? Seed { get; init; }

    /// <summary>Write the run's input, frame by frame, to this file (see <see cref="Replay.RunRecording"/>).</summary>
    public string? RecordPath { get; init; }

    /// <summary>Play this recording back instead of reading the devices (or running the bot).</summary>
    public string? ReplayPath { get; init; }

    /// <summary>With a seed: the wall-clock moment the run's clock starts at (a replay's recorded start); now when null.</summary>
    public DateTime? StartClock { get; init; }
    public bool Fullscreen { get; init; }
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    public bool Headless { get; init; }
    public bool Autoplay { get; init; }
    public int? Levels { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>Frames to run before the screenshot (or, headless, before stopping).</summary>
    public int? Frames { get; init; }
    /// <summary>
    /// The window bench: this many extra citizens in the game's town on a mid level. Without a data folder given,
    /// the game's record for it goes to a temporary folder.
    /// </summary>
    public int? Bench { get; init; }
    /// <summary>A developer's switch for pictures of the menus: the pause menu opens on this page on the tenth frame.</summary>
    public MenuPage? Menu { get; init; }
    /// <summary>A screenshot run that keeps the player's frame-rate setting (and prints the pace it kept) instead of running unpaced.</summary>
    public bool Paced { get; init; }
    /// <summary>Developer tools on: the F1 inspector with the scene's objects, authoring commands and the error log.</summary>
    public bool Dev { get; init; }
    /// <summary>
    /// A developer's switch: start on this level of the progression (1 is the first), the record moved there. Without
    /// a data folder given, that record goes to a temporary folder.
    /// </summary>
    public int? StartLevel { get; init; }
    /// <summary>How the autoplay bot plays: "good" (the default) or "casual".</summary>
    public string Bot { get; init; } = "good";

    public static string DefaultContentDirectory => Path.Combine(AppContext.BaseDirectory, "content");
}

/// <summary>The pages of the pause menu <c>--menu</c> can open.</summary>
public enum MenuPage { Pause, Settings, Controls, Reports, Store }
