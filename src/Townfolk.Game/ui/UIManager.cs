namespace Townfolk.Game;

/// <summary>The in-level interface: building list, reports, messages, popularity and the cut-out.</summary>
public sealed class UIManager : Behaviour
{
    private static UIManager? s_singleton;

    /// <summary>The live interface; one destroyed by a scene reload counts as none.</summary>
    public static UIManager? singletonUIManager
    {
        get => s_singleton is { IsDestroyed: false } ? s_singleton : null;
        set => s_singleton = value;
    }

    protected internal override void Awake()
    {
        if (singletonUIManager == null) singletonUIManager = this;
    }

    /// <summary>Plays the cut-out, then swaps the head-up display for the overworld camera.</summary>
    public void StartLevelTransition()
    {
        // Filled in with the subsystem that owns it.
    }
}
