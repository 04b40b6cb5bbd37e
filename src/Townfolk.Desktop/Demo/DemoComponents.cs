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

/// <summary>
/// Stand-in character mover for the demo: a circle of <see cref="radius"/> on the ground that slides along the
/// obstacle boxes it runs into.
/// </summary>
public sealed class DemoMover : Behaviour, IMovingBody
{
    public List<Bounds> obstacles = new();
    public float radius = 0.4f;

    public void Move(Vector3 displacement)
    {
        var p = transform.position + new Vector3(displacement.X, 0, displacement.Z);
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < obstacles.Count; i++)
            {
                var b = obstacles[i];
                var q = new Vector3(Math.Clamp(p.X, b.min.X, b.max.X), 0, Math.Clamp(p.Z, b.min.Z, b.max.Z));
                var d = new Vector3(p.X - q.X, 0, p.Z - q.Z);
                float len = d.Length();
                if (len >= radius) continue;
                if (len > 1e-5f) p += d / len * (radius - len);
                else p.X = b.center.X < p.X ? b.max.X + radius : b.min.X - radius;
            }
        }
        transform.position = p;
    }

    public void Teleport(Vector3 at) => transform.position = at;
}

/// <summary>Moves the character with the joystick, relative to the world's axes, and turns it to face the way it goes.</summary>
public sealed class PlayerSteering : Behaviour
{
    public Joystick? joystick;
    public DemoMover? mover;
    public float speed = 6f;
    public float turnSpeed = 12f;

    protected override void Update()
    {
        if (joystick == null || mover == null) return;
        var move = new Vector3(joystick.Horizontal, 0, joystick.Vertical);
        if (move.LengthSquared() > 1f) move = Vector3.Normalize(move);
        if (move == Vector3.Zero) return;
        mover.Move(move * speed * Time.deltaTime);
        var want = MathX.LookRotation(move);
        transform.rotation = Quaternion.Slerp(transform.rotation, want, Mathf.Clamp01(turnSpeed * Time.deltaTime));
    }
}

/// <summary>Stand-in navigation agent: walks toward its target, keeps a little distance, slides around obstacles.</summary>
public sealed class DemoFollower : Behaviour
{
    public Transform? target;
    public DemoMover? mover;
    public float speed = 4.2f;
    public float stopDistance = 2.2f;

    protected override void Update()
    {
        if (target == null || mover == null) return;
        var to = target.position - transform.position;
        to.Y = 0;
        float dist = to.Length();
        if (dist <= stopDistance) return;
        var dir = to / dist;
        mover.Move(dir * MathF.Min(speed * Time.deltaTime, dist - stopDistance));
        transform.rotation = Quaternion.Slerp(transform.rotation, MathX.LookRotation(dir), Mathf.Clamp01(10f * Time.deltaTime));
    }
}

/// <summary>A pad that lights up, bursts and says so while the player stands inside it.</summary>
public sealed class ZonePad : Behaviour
{
    public static readonly Color Idle = Color.FromHex("#E9E4F2").WithAlpha(0.8f);
    public static readonly Color Lit = Color.FromHex("#FFD23C");

    public Transform? player;
    public MeshRenderer? plate;
    public ParticleEffect? burst;
    public TextLabel? status;
    public Vector3 size = Vector3.One;

    public bool PlayerInside { get; private set; }

    protected override void Update()
    {
        if (player == null) return;
        bool inside = new Bounds(transform.position + new Vector3(0, size.Y * 0.5f, 0), size).Contains(player.position + new Vector3(0, 0.1f, 0));
        if (inside == PlayerInside) return;
        PlayerInside = inside;
        if (plate?.material is { } m)
        {
            m.color = inside ? Lit : Idle;
            m.emissionColor = inside ? new Color(0.25f, 0.18f, 0.02f) : Color.black;
        }
        if (inside) burst?.Play();
        if (status != null) status.text = inside ? "In the zone!" : "Find the glowing pad";
    }
}
