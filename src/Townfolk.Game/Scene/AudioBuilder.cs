using Townfolk.Game.Audio;
using Townfolk.Platform.Audio;
using Townfolk.Platform.Core;

namespace Townfolk.Game.Scene;

/// <summary>
/// Builds the game's sound direction: registers the game's sounds (effects and one tune per theme) in the
/// world's sound bank, rendered only if something plays them, adds the <see cref="SoundDirector"/> that
/// listens to the scene, and gives the player its <see cref="FootstepSounds"/>.
/// </summary>
public static class AudioBuilder
{
    public static void Build(World world, GameAssets assets, SceneRefs refs)
    {
        GameSounds.Register(world.GetSystem<SoundBank>(), assets.Content.Themes);
        var go = new GameObject(world, "Audio");
        var director = go.AddComponent<SoundDirector>();
        director._sceneRefs = refs;
        if (refs.Player != null) refs.Player.gameObject.AddComponent<FootstepSounds>();
    }
}
