using Townfolk.Platform.Core;
using Townfolk.Platform.Rendering;

namespace Townfolk.Game.Overworld;

/// <summary>
/// On the overworld camera: the town's fog is tuned for the close follow camera and would wash the whole map out,
/// so it is switched off while this camera is live and put back as it was when the camera goes.
/// </summary>
public sealed class OverworldView : Behaviour
{
    private bool _savedFog;
    private bool _holding;

    protected override void OnEnable()
    {
        var settings = World.GetSystem<RenderSettingsState>();
        _savedFog = settings.fog;
        settings.fog = false;
        _holding = true;
    }

    protected override void OnDisable()
    {
        if (!_holding) return;
        World.GetSystem<RenderSettingsState>().fog = _savedFog;
        _holding = false;
    }
}
