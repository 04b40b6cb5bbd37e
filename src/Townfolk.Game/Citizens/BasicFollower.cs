using Townfolk.Platform.Core;

namespace Townfolk.Game.Citizens;

/// <summary>Makes its object trail another one: each frame it closes the gap by <c>_speed</c> × frame time of it.</summary>
public sealed class BasicFollower : Behaviour
{
    public Transform? _target;

    /// <summary>How fast the gap closes, per second; a factor of 1 or more in a frame snaps onto the target.</summary>
    public float _speed;

    protected override void Update()
    {
        if (_target == null) return;
        transform.position = Vec.Lerp(transform.position, _target.position, Mathf.Clamp01(_speed * Time.deltaTime));
    }
}
