using Townfolk.Platform.Animation;
using Townfolk.Platform.Core;
using Townfolk.Platform.Physics;

namespace Townfolk.Game.Citizens;

/// <summary>
/// The player's crowd: the citizens that follow the player, in the order they were gathered. Lives on the
/// player's object, whose trigger volume gathers a citizen it touches while the player moves; a lot takes a
/// delivered citizen out again through <see cref="UngatherNPC"/>.
/// </summary>
public sealed class CrowdManager : Behaviour
{
    public List<NPCController> _gatheredNPCs = new();

    /// <summary>Whether the player is moving; written by the player's per-frame step.</summary>
    public bool isMoving;

    public void GatherNPC(NPCController _npc)
    {
        _npc.Gather(this);
        _gatheredNPCs.Add(_npc);
    }

    public void UngatherNPC(NPCController _npc)
    {
        _gatheredNPCs.Remove(_npc);
    }

    // Contacts come before the frame's updates, so isMoving is what the player's step wrote last frame.
    protected override void OnTriggerEnter(Collider other)
    {
        var npc = other.gameObject.GetComponent<NPCController>();
        if (npc == null || npc._isWorking || !isMoving) return;
        if (Contains(npc)) return;
        GatherNPC(npc);
        // The whole crowd jumps each time someone joins, the newcomer included.
        for (int i = 0; i < _gatheredNPCs.Count; i++)
            _gatheredNPCs[i]._animator?.SetTrigger(Animator.Jump);
    }

    private bool Contains(NPCController npc)
    {
        for (int i = 0; i < _gatheredNPCs.Count; i++)
            if (ReferenceEquals(_gatheredNPCs[i], npc)) return true;
        return false;
    }
}
