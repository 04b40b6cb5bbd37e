namespace Townfolk.Game;

/// <summary>
/// Moves the player's character under the joystick: ground checks, gravity, speed ramp, movement and facing.
/// (The per-frame pipeline is filled in with the player's own work; other components use the members below.)
/// </summary>
public sealed class PlayerMovementController : Behaviour
{
    public CrowdManager? _crowdManager;
    public Animator? _animator;

    /// <summary>Authored cruising speed, world units per second at full deflection.</summary>
    public float _baseSpeed;
    public float _turnSpeed;

    /// <summary>Whether joystick input is applied (authored; nothing in the game changes it).</summary>
    public bool canMove = true;

    /// <summary>Computed each frame: the player is moving.</summary>
    public bool _isMoving;
    public bool _isGrounded;
    public bool _isAboveGround;

    /// <summary>Puts the character at the spot's world position and rotation.</summary>
    public void Teleport(Transform _teleportSpot)
    {
        transform.position = _teleportSpot.position;
        transform.rotation = _teleportSpot.rotation;
    }
}
