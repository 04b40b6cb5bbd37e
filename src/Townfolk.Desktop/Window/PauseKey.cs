using Townfolk.Game.Progress;
using Townfolk.Game.Settings;
using Townfolk.Platform.Core;

namespace Townfolk.Desktop.Window;

/// <summary>
/// Esc pauses and resumes the game through <see cref="GameManager.TogglePause"/>, while a level is being played:
/// before play starts (the main menu) and once the level has ended it does nothing, so it never starts or unpauses
/// play the game did not mean to. <see cref="Paused"/> is what the pause overlay shows; it clears itself when the
/// game resumes by another way or the scene reloads.
/// </summary>
internal sealed class PauseKey
{
    public bool Paused { get; private set; }

    public void Update(World world, bool escapePressed)
    {
        world.MakeCurrent();
        // A scene with the pause menu handles Esc itself (pages go back one by one); two handlers would fight.
        if (PauseMenu.Current != null)
        {
            Paused = false;
            return;
        }
        var gm = GameManager.Singleton;
        if (Paused && (gm == null || world.Time.timeScale > 0f)) Paused = false;
        if (!escapePressed || gm == null || gm.IsLevelEnded) return;
        if (Paused)
        {
            gm.TogglePause();
            Paused = false;
        }
        else if (gm.isPlaying)
        {
            gm.TogglePause();
            Paused = world.Time.timeScale <= 0f;
        }
    }
}
