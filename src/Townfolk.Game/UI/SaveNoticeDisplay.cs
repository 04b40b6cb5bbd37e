using Microsoft.Extensions.Logging;
using Townfolk.Game.Progress;
using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.UI;

/// <summary>
/// Shows what the player is told about the save (see <see cref="SaveLoadNotice"/>): a save restored from its backup
/// or replaced by a new game, a save that could not be written, saving that works again. Messages sit on the
/// head-up display, so one is shown only while the display is up: posted under the start or results screen it
/// would leave again unseen. Sits after the game manager so its first frame comes after the save was loaded.
/// </summary>
public sealed class SaveNoticeDisplay : Behaviour
{
    private ScreenPanel? _hud;
    private ILogger? _log;

    protected override void Start()
    {
        _hud = UIManager.singletonUIManager?._inGameHUD?.GetComponent<ScreenPanel>();
        _log = World.Services.Logger("Townfolk.Save");
    }

    protected override void Update()
    {
        var ui = UIManager.singletonUIManager;
        if (ui == null) return; // keep the notice for a scene that can show it
        if (_hud != null && !_hud.isShown) return;
        var services = World.Services;
        while (SaveLoadNotice.Take(services) is { } text)
        {
            ui.NewMessage(text);
            _log?.LogWarning("Told the player: {Text}", text);
        }
    }
}
