namespace Townfolk.Game;

/// <summary>The player's crowd: the citizens that follow the player, in the order they were gathered.</summary>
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
}
