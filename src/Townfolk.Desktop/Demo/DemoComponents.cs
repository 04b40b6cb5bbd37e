using System.Numerics;
using Townfolk.Platform;

namespace Townfolk.Desktop.Demo;

/// <summary>Eases the camera rig toward its target.</summary>
public sealed class FollowRig : Behaviour
{
    public Transform? target;
    public float speed = 6f;

    protected override void Update()
    {
        if (target == null) return;
        transform.position = Vector3.Lerp(transform.position, target.position, Mathf.Clamp01(speed * Time.deltaTime));
    }
}

/// <summary>Puts a character somewhere else at once; it stays switched on, so triggers see it leave.</summary>
public static class MoverExtensions
{
    public static void Teleport(this CharacterMover mover, Vector3 at) => mover.transform.position = at;
}

/// <summary>Moves the character with the joystick, relative to the world's axes, and turns it to face the way it goes.</summary>
public sealed class PlayerSteering : Behaviour
{
    public Joystick? joystick;
    public CharacterMover? mover;
    public Animator? animator;
    public float speed = 6f;
    public float turnSpeed = 12f;

    protected override void Update()
    {
        if (joystick == null || mover == null) return;
        var move = new Vector3(joystick.Horizontal, 0, joystick.Vertical);
        if (move.LengthSquared() > 1f) move = Vector3.Normalize(move);
        animator?.SetBool(Animator.IsMoving, move != Vector3.Zero);
        animator?.SetBool(Animator.IsRunning, move.LengthSquared() > 0.5f);
        if (move == Vector3.Zero) return;
        mover.Move(move * speed * Time.deltaTime);
        var want = MathX.LookRotation(move);
        transform.rotation = Quaternion.Slerp(transform.rotation, want, Mathf.Clamp01(turnSpeed * Time.deltaTime));
    }
}

/// <summary>
/// Walks toward its target, keeps a little distance, and slides along what it runs into; after waiting a
/// moment it gets to work with its hammer.
/// </summary>
public sealed class DemoFollower : Behaviour
{
    public Transform? target;
    public CharacterMover? mover;
    public Animator? animator;
    public float speed = 4.2f;
    public float stopDistance = 2.2f;
    public float workAfter = 1.5f;
    private float _waited;

    protected override void Update()
    {
        if (target == null || mover == null) return;
        var to = target.position - transform.position;
        to.Y = 0;
        float dist = to.Length();
        bool moving = dist > stopDistance + 0.05f;
        _waited = moving ? 0f : _waited + Time.deltaTime;
        animator?.SetBool(Animator.IsMoving, moving);
        animator?.SetBool(Animator.IsWorking, _waited > workAfter);
        if (dist <= stopDistance) return;
        var dir = to / dist;
        mover.Move(dir * MathF.Min(speed * Time.deltaTime, dist - stopDistance));
        transform.rotation = Quaternion.Slerp(transform.rotation, MathX.LookRotation(dir), Mathf.Clamp01(10f * Time.deltaTime));
    }
}

/// <summary>A trigger pad that lights up, bursts and says so while the player stands inside it.</summary>
public sealed class ZonePad : Behaviour
{
    public static readonly Color Idle = Color.FromHex("#E9E4F2").WithAlpha(0.8f);
    public static readonly Color Lit = Color.FromHex("#FFD23C");

    public GameObject? player;
    public MeshRenderer? plate;
    public ParticleEffect? burst;
    public TextLabel? status;
    public Animator? cheer;

    public bool PlayerInside { get; private set; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject == player) Set(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.gameObject == player) Set(false);
    }

    private void Set(bool inside)
    {
        if (inside == PlayerInside) return;
        PlayerInside = inside;
        if (plate?.material is { } m)
        {
            m.color = inside ? Lit : Idle;
            m.emissionColor = inside ? new Color(0.25f, 0.18f, 0.02f) : Color.black;
        }
        if (inside) burst?.Play();
        if (inside) cheer?.SetTrigger(Animator.ActionTrigger);
        if (status != null) status.text = inside ? "In the zone!" : "Find the glowing pad";
    }
}
