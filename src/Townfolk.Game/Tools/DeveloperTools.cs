using Townfolk.Platform.Core;

namespace Townfolk.Game.Tools;

/// <summary>
/// Whether a run carries the developer's tools (the desktop's <c>--dev</c>): the F1 inspector, whose authoring
/// commands change the scene in ways no player should reach. Off unless the host switches it on before the scene
/// is built; per world (<c>DeveloperTools.For(world)</c>).
/// </summary>
public sealed class DeveloperTools
{
    public bool enabled;

    public static DeveloperTools For(World world) => world.GetSystem<DeveloperTools>();
}
