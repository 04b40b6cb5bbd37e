using Townfolk.Platform.Core;

namespace Townfolk.Platform.Services;

/// <summary>
/// The player's display choices in one request. A part left as it is: <see cref="Fullscreen"/> null, a size of 0.
/// <see cref="FrameRate"/> is <see cref="VSync"/>, <see cref="Unlimited"/>, or a cap in frames per second.
/// </summary>
public readonly record struct DisplayChoice(bool? Fullscreen, int Width, int Height, int FrameRate)
{
    public const int VSync = 0;
    public const int Unlimited = -1;
}

/// <summary>
/// The game window as the game sees it: whether it has the focus, whether it is fullscreen now (a key outside
/// the game may change it), the ordinary window's size (the player may drag its edge), the display choices to
/// apply, and the request to quit the run. The desktop
/// implements it; headless runs and tests get <see cref="HeadlessDisplay"/>.
/// </summary>
public interface IDisplaySettings
{
    bool HasFocus { get; }
    bool IsFullscreen { get; }

    /// <summary>The size of the window when it is not fullscreen, as last applied or set from outside; (0, 0) until known.</summary>
    (int Width, int Height) WindowedSize { get; }

    /// <summary>Takes effect at once; parts that already hold are left alone.</summary>
    void Apply(DisplayChoice choice);

    /// <summary>Asks the host to end the run after this frame.</summary>
    void RequestQuit();

    bool QuitRequested { get; }
}

/// <summary>A window that is not there: it remembers what it was asked, and tests set its focus.</summary>
public sealed class HeadlessDisplay : IDisplaySettings
{
    public bool HasFocus { get; set; } = true;
    public bool IsFullscreen { get; set; }
    public (int Width, int Height) WindowedSize { get; set; }
    public DisplayChoice Last { get; private set; }
    public int Applied { get; private set; }
    public bool QuitRequested { get; private set; }

    public void Apply(DisplayChoice choice)
    {
        Last = choice;
        Applied++;
        if (choice.Fullscreen is bool f) IsFullscreen = f;
    }

    public void RequestQuit() => QuitRequested = true;
}

/// <summary>The window of a world: the host installs its own before the first frame, else a headless one serves.</summary>
public static class DisplaySettings
{
    private sealed class Slot
    {
        public IDisplaySettings? display;
    }

    public static IDisplaySettings Of(World world)
    {
        var slot = world.GetSystem<Slot>();
        return slot.display ??= new HeadlessDisplay();
    }

    public static void Install(World world, IDisplaySettings display)
    {
        ArgumentNullException.ThrowIfNull(display);
        world.GetSystem<Slot>().display = display;
    }
}
