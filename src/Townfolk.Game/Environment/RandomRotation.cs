using Townfolk.Platform.Core;

namespace Townfolk.Game.Environment;

/// <summary>Turns its object to a random whole-degree heading each time it is enabled, then marks it static.</summary>
public sealed class RandomRotation : Behaviour
{
    protected override void OnEnable()
    {
        var euler = transform.eulerAngles;
        transform.eulerAngles = euler.WithY(World.Random.Range(0, 360));
        gameObject.isStatic = true;
    }
}
