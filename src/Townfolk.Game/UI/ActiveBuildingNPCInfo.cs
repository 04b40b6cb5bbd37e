using Townfolk.Game.Content;
using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.UI;

/// <summary>One citizen row of the active building info window: icon, name and, for a covered requirement, a tick.</summary>
public sealed class ActiveBuildingNPCInfo : Behaviour
{
    public Image? _icon;
    public TextLabel? _name;
    /// <summary>The tick of a covered requirement; hidden in the template.</summary>
    public GameObject? _gatheredMark;
    public CitizenType citizenType;
    /// <summary>True once the row shows its tick.</summary>
    public bool marked;

    public void Setup(Citizen _citizen)
    {
        if (_icon != null) _icon.sprite = InterfaceSprites.Get(_citizen.citizenIcon);
        if (_name != null) _name.text = _citizen.name;
        citizenType = _citizen.citizenType;
    }

    /// <summary>Shows the tick; the caller sets <see cref="marked"/> right after.</summary>
    public void MarkAsGathered()
    {
        if (_gatheredMark != null) _gatheredMark.SetActive(true);
    }
}
