using Townfolk.Platform.Audio;
using Townfolk.Platform.Core;

namespace Townfolk.Desktop.Audio;

/// <summary>
/// The window's sound: opens Raylib's audio device and plays the world's audio bus every frame (hooked into
/// the world's frame, so the host only starts it and disposes it). Without a device the game runs silently and
/// says so once. Headless runs never come here.
/// </summary>
internal static class DesktopAudio
{
    // The themes' tunes run for minutes: they are made on a worker, so a level's start does not stall for them.
    public static AudioPlayer Start(World world) => AudioPlayer.Start(world, new RaylibAudioDevice(), renderLoopsInBackground: true);
}
