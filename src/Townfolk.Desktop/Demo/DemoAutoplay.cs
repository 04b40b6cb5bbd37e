using Townfolk.Platform;

namespace Townfolk.Desktop.Demo;

/// <summary>Walks the demo character through the keyboard input: right for a second and a half, then forward, and so on.</summary>
public sealed class DemoAutoplay : IAutoplay
{
    public const int LegFrames = 90;

    public bool Finished => false;

    public void Feed(World world, long frame)
    {
        bool right = frame / LegFrames % 2 == 0;
        world.Input.SetKey(Key.D, right);
        world.Input.SetKey(Key.W, !right);
    }
}
