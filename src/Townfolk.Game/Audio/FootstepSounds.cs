using Townfolk.Game.Level;
using Townfolk.Game.Player;
using Townfolk.Platform.Animation;
using Townfolk.Platform.Audio;
using Townfolk.Platform.Core;

namespace Townfolk.Game.Audio;

/// <summary>
/// The player's steps: at each footstep event of its walk and run ("FootL" as a stride starts, "FootR" half way)
/// a step is heard, on paving stone where the player stands on a street or its pavement, on grass elsewhere
/// (<see cref="TownGround"/>). The two feet sound a touch apart and no two steps quite alike. Standing, jumping and
/// being carried make no steps (their animations raise no footstep events). Allocates nothing per step.
/// </summary>
public sealed class FootstepSounds : Behaviour
{
    /// <summary>Steps sit under the game's other effects.</summary>
    public const float Volume = 0.3f;

    private Animator? _animator;
    private AudioBus? _bus;
    private Action? _left, _right;
    private uint _steps;

    /// <summary>Steps heard so far.</summary>
    public int Steps => (int)_steps;

    protected override void Awake()
    {
        _bus = World.GetSystem<AudioBus>();
        _animator = GetComponent<Animator>();
        if (_animator == null) return;
        _left = () => Step(left: true);
        _right = () => Step(left: false);
        _animator.AddEventHandler(PlayerMovementController.FootLEvent, _left);
        _animator.AddEventHandler(PlayerMovementController.FootREvent, _right);
    }

    protected override void OnDestroy()
    {
        if (_animator == null) return;
        if (_left != null) _animator.RemoveEventHandler(PlayerMovementController.FootLEvent, _left);
        if (_right != null) _animator.RemoveEventHandler(PlayerMovementController.FootREvent, _right);
    }

    private void Step(bool left)
    {
        if (!isActiveAndEnabled || _bus == null) return;
        _steps++;
        // A small hash of the step's number: the same walk sounds the same, yet steps vary.
        uint h = _steps * 2654435761u;
        float wobble = ((h >> 16) & 0xFF) / 255f - 0.5f;            // −0.5..0.5
        float pitch = (left ? 1f : 0.94f) * (1f + 0.06f * wobble);
        float volume = Volume * (0.9f + 0.2f * (((h >> 8) & 0xFF) / 255f));
        string cue = TownGround.For(World).IsPaved(transform.position) ? SoundCues.FootstepPavement : SoundCues.FootstepGrass;
        _bus.Play(cue, volume, pitch);
    }
}
