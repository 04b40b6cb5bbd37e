using Townfolk.Platform;

namespace Townfolk.Desktop.Demo;

public static class DemoScene
{
    public static void Build(World world) { }
}
