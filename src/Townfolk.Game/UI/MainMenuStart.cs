using Townfolk.Game.Progress;
using Townfolk.Platform.Core;

namespace Townfolk.Game.UI;

/// <summary>
/// Play starts on the first move of the joystick, which may come before the menu's play control is pressed:
/// the menu then gives way to the in-game display as if it had been.
/// </summary>
public sealed class MainMenuStart : Behaviour
{
    public UIScreenManager? _screens;

    protected override void Update()
    {
        if (GameManager.Singleton?.isPlaying != true) return;
        if (_screens?._mainMenu?.isShown == true) _screens.StartGame();
        enabled = false;
    }
}
