namespace Townfolk.Game;

/// <summary>The overworld trip between levels and the cities done, kept in the preference store.</summary>
public sealed class LevelTransitionManager : Behaviour
{
    /// <summary>Runs the trip to the next city; the object is switched on just before.</summary>
    public void StartTransition()
    {
        // Filled in with the subsystem that owns it.
    }

    /// <summary>Forgets the overworld state kept in the preference store.</summary>
    public void ResetLevelTransitionData()
    {
        // Filled in with the subsystem that owns it.
    }
}
