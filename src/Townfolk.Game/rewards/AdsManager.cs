namespace Townfolk.Game;

/// <summary>Holds the periodic rewards and starts them with the record's first-run flag.</summary>
public sealed class AdsManager : Behaviour
{
    public void Init(bool p_isNewSave)
    {
        // Filled in with the subsystem that owns it.
    }
}
