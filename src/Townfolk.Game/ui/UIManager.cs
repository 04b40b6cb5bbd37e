namespace Townfolk.Game;

/// <summary>The in-level interface: building list, reports, messages, popularity and the cut-out.</summary>
public sealed class UIManager : Behaviour
{
    /// <summary>The live interface; one destroyed by a scene reload counts as none.</summary>
    public static UIManager? singletonUIManager
    {
        get => SceneSingleton<UIManager>.Current;
        set => SceneSingleton<UIManager>.Set(World.Current, value);
    }

    protected override void Awake()
    {
        if (singletonUIManager == null) singletonUIManager = this;
    }

    /// <summary>Template of a citizen icon (an image) used by the building list and the build progress displays.</summary>
    public Prefab? _citizenIconPrefab;

    /// <summary>Opens the building list for a lot (true) or closes it (false, no lot).</summary>
    public void InteractionWithEmptyLot(bool start, BuildingLot? _lot) { }

    /// <summary>Creates the interface icon of a lot whose construction has started.</summary>
    public void NewActiveBuildingIcon(BuildingLot _lot) { }

    /// <summary>Builds the goal labels of the reports window from the level's goals.</summary>
    public void PopulateCityReportList() { }

    public void ToggleCityReportNotification(bool state) { }

    /// <summary>Shows the level's present popularity.</summary>
    public void UpdatePopularityDisplay() { }

    /// <summary>Shows a message that lives a few seconds.</summary>
    public void NewMessage(string _messageContent) { }

    /// <summary>Plays the cut-out, then swaps the head-up display for the overworld camera.</summary>
    public void StartLevelTransition()
    {
        // Filled in with the subsystem that owns it.
    }
}
