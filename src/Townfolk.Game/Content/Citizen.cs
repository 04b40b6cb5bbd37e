using Townfolk.Platform.Core;

namespace Townfolk.Game.Content;

/// <summary>One kind of citizen.</summary>
public sealed class Citizen : ContentAsset
{
    public CitizenType citizenType = CitizenType.Citizen;

    /// <summary>
    /// The walking citizen a built lot spawns, once <see cref="GameContent.BindPrefabs"/> has run. Its prefab name
    /// (<see cref="citizenAvatarName"/>) equals this asset's name: the build progress display matches delivered
    /// citizens to their icons by it.
    /// </summary>
    public Prefab? citizenAvatar;

    /// <summary>The authored prefab name of <see cref="citizenAvatar"/>.</summary>
    public string citizenAvatarName = "";

    /// <summary>Icon name of this kind in the building list, the build progress display and the info window.</summary>
    public string citizenIcon = "";
}
