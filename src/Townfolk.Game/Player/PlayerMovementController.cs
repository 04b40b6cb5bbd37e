using Townfolk.Game.Citizens;
using Townfolk.Game.Progress;
using Townfolk.Platform.Animation;
using Townfolk.Platform.Core;
using Townfolk.Platform.Input;
using Townfolk.Platform.Physics;

namespace Townfolk.Game.Player;

/// <summary>
/// Moves the player's character under the joystick. Each frame, in this order: read the joystick, test for
/// ground with three short rays, feed the animation, ramp the speed allowance and decide whether the player
/// moves (the first move starts play), hand the move to the character mover, damp external pushes, and turn
/// toward the joystick direction. Level set-up and the lots place the character with <see cref="Teleport"/>.
/// All motion, gravity included, is a displacement given to the mover, which resolves collisions itself.
/// </summary>
public sealed class PlayerMovementController : Behaviour
{
    /// <summary>Names of the foot events the walk and run animations raise.</summary>
    public const string FootLEvent = "FootL";
    public const string FootREvent = "FootR";

    // Vertical speed the fall eases toward, units per second (downward).
    private const float TerminalFallSpeed = -30f;
    private const float DiagonalFactor = 0.7f;

    public CharacterMover? _characterController;
    public CrowdManager? _crowdManager;
    public Animator? _animator;

    /// <summary>Its world forward and right are the directions joystick up and joystick right move in.</summary>
    public Transform? _cameraDirectionsReference;

    /// <summary>The character's visible model.</summary>
    public GameObject? _playerCharacter;

    public Joystick? _joyStick;

    // Character Attributes
    /// <summary>Cruising speed, world units per second at full deflection.</summary>
    public float _baseSpeed;

    /// <summary>Turning rate: interpolation factor per second toward the joystick direction.</summary>
    public float _turnSpeed;

    // Controller Configuration
    /// <summary>The only layers the ground rays test.</summary>
    public LayerMask _groundLayer;
    public float _groundLevel;
    public float _aboveGroundLevel;

    /// <summary>Interpolation factor per second at which the vertical speed approaches the terminal fall speed.</summary>
    public float _gravityForce;

    public List<string> playerInput = new();

    // VFX
    public ParticleEffect? runFX;

    // Stats
    /// <summary>Whether joystick input is applied (authored; nothing in the game changes it).</summary>
    public bool canMove = true;

    /// <summary>Computed each frame: the player is moving.</summary>
    public bool _isMoving;
    public bool _isGrounded;
    public bool _isAboveGround;

    private bool _hasEverMoved;
    private Vector3 _move;
    private Vector3 _addedForce;
    private Vector3 _nextPos;
    private float _runSpeed;
    private float _x;
    private float _z;

    private Action? _footL, _footR;

    /// <summary>The move vector: input plus added force in x and z, vertical speed in y.</summary>
    public Vector3 MoveVector => _move;

    /// <summary>The external push still acting.</summary>
    public Vector3 AddedForce => _addedForce;

    /// <summary>The speed allowance that ramps toward <see cref="_baseSpeed"/>.</summary>
    public float RunSpeed => _runSpeed;

    /// <summary>Whether the first move of this scene has started play.</summary>
    public bool HasEverMoved => _hasEverMoved;

    protected override void Awake()
    {
        _characterController = GetComponent<CharacterMover>();
        _crowdManager = GetComponent<CrowdManager>();
        _animator = GetComponent<Animator>();
        if (_animator != null)
        {
            _footL = FootL;
            _footR = FootR;
            _animator.AddEventHandler(FootLEvent, _footL);
            _animator.AddEventHandler(FootREvent, _footR);
        }
    }

    protected override void OnDestroy()
    {
        if (_animator == null) return;
        if (_footL != null) _animator.RemoveEventHandler(FootLEvent, _footL);
        if (_footR != null) _animator.RemoveEventHandler(FootREvent, _footR);
    }

    protected override void Update()
    {
        InputCheck();
        CheckForGround();
        AnimatorControl();
        DecideWhenAllowedToMove();
        Move();
        ForceDamp();
        Orientation();
    }

    private void InputCheck()
    {
        if (_joyStick == null) { _x = _z = 0f; return; }
        _x = _joyStick.Horizontal;
        _z = _joyStick.Vertical;
    }

    private void CheckForGround()
    {
        var origin = transform.position;
        var down = -transform.up;
        int mask = _groundLayer;
        if (Physics.Raycast(origin, down, _groundLevel, mask) && !_isGrounded) _move.Y = 0f;
        _isGrounded = Physics.Raycast(origin, down, _groundLevel, mask);
        _isAboveGround = Physics.Raycast(origin, down, _aboveGroundLevel, mask);
        _animator?.SetBool(Animator.IsGrounded, _isGrounded || _isAboveGround);
    }

    // Runs before the moving state is decided, so the animation follows the joystick one frame late.
    private void AnimatorControl() => _animator?.SetBool(Animator.IsMoving, _isMoving);

    private void DecideWhenAllowedToMove()
    {
        float dt = Time.deltaTime;
        if (canMove)
        {
            // Aims one unit above cruising so the ramp passes it in finite time; the next frame clips it.
            if (_runSpeed < _baseSpeed) _runSpeed = Mathf.Lerp(_runSpeed, _baseSpeed + 1f, dt * 10f);
            else if (_runSpeed > _baseSpeed) _runSpeed = _baseSpeed;
        }
        else
        {
            if (_runSpeed > 0f) _runSpeed = Mathf.Lerp(_runSpeed, -1f, dt * 10f);
            else if (_runSpeed < 0f) _runSpeed = 0f;
        }

        _isMoving = canMove && (_x != 0f || _z != 0f);
        if (_isMoving && !_hasEverMoved)
        {
            GameManager.Singleton?.StartGame();
            _hasEverMoved = true;
        }
        if (_crowdManager != null) _crowdManager.isMoving = _isMoving;
    }

    private void Move()
    {
        float dt = Time.deltaTime;
        _move = canMove
            ? new Vector3(_x + _addedForce.X, _move.Y, _z + _addedForce.Z)
            : new Vector3(_addedForce.X, _move.Y, _addedForce.Z);
        if (!_isGrounded) _move.Y = Mathf.Lerp(_move.Y, TerminalFallSpeed, _gravityForce * dt);

        // Raw values compared with zero: any two-axis push moves at 0.7 of a straight one.
        float d = _x != 0f && _z != 0f ? DiagonalFactor : 1f;
        float speed = d * _runSpeed;
        Vector3 forward, right;
        if (_cameraDirectionsReference != null)
        {
            forward = _cameraDirectionsReference.forward;
            right = _cameraDirectionsReference.right;
        }
        else
        {
            forward = Vector3.UnitZ;
            right = Vector3.UnitX;
        }
        var displacement = forward * (_move.Z * speed * dt) + right * (_move.X * speed * dt) + Vector3.UnitY * (_move.Y * dt);
        _characterController?.Move(displacement);
    }

    private void ForceDamp()
    {
        float t = Time.deltaTime * 10f;
        _addedForce.X = Damp(_addedForce.X, t);
        _addedForce.Y = Damp(_addedForce.Y, t);
        _addedForce.Z = Damp(_addedForce.Z, t);
    }

    // Aims just past zero on the other side, so a push crosses zero rather than creeping toward it.
    private static float Damp(float c, float t)
    {
        if (c < 0f) return Mathf.Lerp(c, 0.0001f, t);
        if (c > 0f) return Mathf.Lerp(c, -0.0001f, t);
        return c;
    }

    private void Orientation()
    {
        _nextPos = new Vector3(_x, 0f, _z);
        if (!canMove || (_x == 0f && _z == 0f)) return;
        var look = MathX.LookRotation(_nextPos, Vector3.UnitY);
        float t = Mathf.Clamp01(_turnSpeed * Time.deltaTime);
        transform.rotation = MathX.Lerp(transform.rotation, look, t);
    }

    /// <summary>
    /// Puts the character at the spot's world position and rotation. The mover is off for the placement, so
    /// nothing it touches can block or alter it; speeds, forces and flags are left as they are.
    /// </summary>
    public void Teleport(Transform _teleportSpot)
    {
        if (_characterController != null) _characterController.enabled = false;
        transform.position = _teleportSpot.position;
        transform.rotation = _teleportSpot.rotation;
        if (_characterController != null) _characterController.enabled = true;
    }

    /// <summary>An external push: added to the accumulated force; its new vertical part lifts at once.</summary>
    public void ApplyForce(Vector3 dir)
    {
        _addedForce += dir;
        _move.Y += _addedForce.Y;
    }

    public bool IsReasonablyGrounded() => _isGrounded || _isAboveGround;

    /// <summary>Receiver of the left-foot animation event.</summary>
    public void FootL() { }

    /// <summary>Receiver of the right-foot animation event.</summary>
    public void FootR() { }
}
