using Townfolk.Platform.Core;

namespace Townfolk.Platform.Navigation;

/// <summary>One registered agent type: the radius and height its walkable grids are carved for.</summary>
public readonly record struct NavAgentTypeSettings(int agentTypeID, string name, float agentRadius, float agentHeight);

/// <summary>
/// The agent types of one world, in registration order. Every world starts with "Humanoid" (id 0, radius 0.5)
/// and "Runner" (id <see cref="RunnerId"/>, radius 0.6). Ids are not indices: look them up by index or name.
/// </summary>
public sealed class NavigationSettings
{
    public const int HumanoidId = 0;
    public const int RunnerId = 7;

    private readonly List<NavAgentTypeSettings> _types = new();

    /// <summary>Bumped on every change, so the navigation world can drop grids carved for an old radius.</summary>
    internal int Version { get; private set; }

    internal NavigationSettings()
    {
        Register(HumanoidId, "Humanoid", 0.5f);
        Register(RunnerId, "Runner", 0.6f);
    }

    public int Count => _types.Count;

    public NavAgentTypeSettings GetByIndex(int index) => _types[index];

    /// <summary>The name registered for an id, or null when no type has it.</summary>
    public string? NameOf(int agentTypeID)
    {
        int i = IndexOf(agentTypeID);
        return i < 0 ? null : _types[i].name;
    }

    public bool TryGet(int agentTypeID, out NavAgentTypeSettings settings)
    {
        int i = IndexOf(agentTypeID);
        settings = i < 0 ? default : _types[i];
        return i >= 0;
    }

    /// <summary>Adds a type, or replaces the one with the same id in place (its index stays).</summary>
    public void Register(int agentTypeID, string name, float agentRadius, float agentHeight = 2f)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!(agentRadius >= 0f) || !(agentHeight > 0f))
            throw new ArgumentOutOfRangeException(nameof(agentRadius), "An agent type needs a radius of 0 or more and a positive height.");
        var entry = new NavAgentTypeSettings(agentTypeID, name, agentRadius, agentHeight);
        int i = IndexOf(agentTypeID);
        if (i >= 0) _types[i] = entry;
        else _types.Add(entry);
        Version++;
    }

    public bool Remove(int agentTypeID)
    {
        int i = IndexOf(agentTypeID);
        if (i < 0) return false;
        _types.RemoveAt(i);
        Version++;
        return true;
    }

    private int IndexOf(int agentTypeID)
    {
        for (int i = 0; i < _types.Count; i++)
            if (_types[i].agentTypeID == agentTypeID) return i;
        return -1;
    }
}

/// <summary>The current world's agent types, with the names game code uses.</summary>
public static class NavSettings
{
    private static NavigationSettings S => World.Current.Navigation.Settings;

    public static int Count => S.Count;
    public static NavAgentTypeSettings GetByIndex(int index) => S.GetByIndex(index);
    public static string? NameOf(int agentTypeID) => S.NameOf(agentTypeID);
}
