namespace Townfolk.Game;

/// <summary>
/// Tells the player, once, when the save had to be restored from its backup or replaced by a new game.
/// Sits after the game manager so its first frame comes after the save was loaded.
/// </summary>
public sealed class SaveNoticeDisplay : Behaviour
{
    protected override void Start()
    {
        var ui = UIManager.singletonUIManager;
        if (ui == null) return; // keep the notice for a scene that can show it
        if (SaveLoadNotice.Take() is { } text) ui.NewMessage(text);
    }
}
