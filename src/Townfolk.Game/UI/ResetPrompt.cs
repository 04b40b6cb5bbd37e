using Townfolk.Game.Progress;
using Townfolk.Platform.Core;

namespace Townfolk.Game.UI;

/// <summary>Shows the game manager's reset prompt while the reset waits for its confirming key press.</summary>
public sealed class ResetPrompt : Behaviour
{
    public GameObject? _prompt;

    protected override void Update()
    {
        bool pending = GameManager.Singleton?.IsResetConfirmationPending == true;
        if (_prompt != null && _prompt.activeSelf != pending) _prompt.SetActive(pending);
    }
}
