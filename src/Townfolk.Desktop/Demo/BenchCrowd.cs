using System.Numerics;
using Townfolk.Platform;

namespace Townfolk.Desktop.Demo;

/// <summary>
/// The renderer's crowd bench: the demo town with a crowd of jointed figures wandering, running, working and
/// cheering around the player (<c>--demo --bench N</c>). The figures share their meshes, so the draw calls
/// must stay the same whatever N is.
/// </summary>
public static class BenchCrowd
{
    public static void Spawn(World world, int count, int seed)
    {
        var rng = new RandomSource(seed);
        var clothes = new[]
        {
            new Material("Clothes Red", Color.FromHex("#D9534F")), new Material("Clothes Green", Color.FromHex("#5CB85C")),
            new Material("Clothes Purple", Color.FromHex("#8E6BBF")), new Material("Clothes Yellow", Color.FromHex("#F0C419")),
            new Material("Clothes Teal", Color.FromHex("#2EB5A8")), new Material("Clothes Pink", Color.FromHex("#EC7FA9")),
        };
        for (int i = 0; i < count; i++)
        {
            // Most of the crowd in and around the view, the rest farther out where culling has to drop it.
            float r = i < count * 3 / 4 ? rng.Range(2f, 16f) : rng.Range(16f, 60f);
            float a = rng.Range(0f, MathF.Tau);
            var at = DemoScene.Start + new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
            var go = DemoFigure.Build(world, "Citizen " + i, clothes[i % clothes.Length], at);
            go.transform.rotation = MathX.Euler(0, rng.Range(0f, 360f), 0);
            var w = go.AddComponent<BenchWanderer>();
            w.home = at;
            w.seed = seed * 7919 + i;
        }
    }
}

/// <summary>Walks or runs to random spots near home, sometimes stops to work, now and then jumps or cheers.</summary>
public sealed class BenchWanderer : Behaviour
{
    public Vector3 home;
    public int seed;
    public float range = 6f;

    private RandomSource _rng = null!;
    private Animator? _animator;
    private Vector3 _target;
    private float _wait;
    private bool _running;

    protected override void Start()
    {
        _rng = new RandomSource(seed);
        _animator = GetComponent<Animator>();
        Pick();
    }

    private void Pick()
    {
        _target = home + new Vector3(_rng.Range(-range, range), 0f, _rng.Range(-range, range));
        _running = _rng.value < 0.3f;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (_wait > 0f)
        {
            _wait -= dt;
            if (_wait <= 0f)
            {
                _animator?.SetBool(Animator.IsWorking, false);
                Pick();
            }
            return;
        }
        var to = _target - transform.position;
        to.Y = 0f;
        float dist = to.Length();
        bool moving = dist > 0.2f;
        _animator?.SetBool(Animator.IsMoving, moving);
        _animator?.SetBool(Animator.IsRunning, moving && _running);
        if (!moving)
        {
            float roll = _rng.value;
            _wait = _rng.Range(1f, 3f);
            if (roll < 0.4f) _animator?.SetBool(Animator.IsWorking, true);
            else if (roll < 0.55f) _animator?.SetTrigger(Animator.Jump);
            else if (roll < 0.7f) _animator?.SetTrigger(Animator.ActionTrigger);
            return;
        }
        var dir = to / dist;
        float speed = _running ? 5f : 2.2f;
        transform.position += dir * MathF.Min(speed * dt, dist);
        transform.rotation = Quaternion.Slerp(transform.rotation, MathX.LookRotation(dir), Mathf.Clamp01(10f * dt));
    }
}
