using Townfolk.Platform.Core;

namespace Townfolk.Game.Player;

/// <summary>Holds its object's world rotation at the identity, whatever its parent does.</summary>
public sealed class KeepIdentityRotation : Behaviour
{
    protected override void Update() => transform.rotation = Quaternion.Identity;
}
