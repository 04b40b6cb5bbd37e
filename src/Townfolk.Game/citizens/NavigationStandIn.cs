/*
 * Walks an object in a straight line over the ground towards a destination and looks up agent
 * types by index or id. NPCController sets the destination, speed and stop flag; the agent's own
 * Update then takes one step a frame. The radius and type id are only stored and do not alter the
 * walk.
 */
namespace Townfolk.Game;

// Stand-ins until the engine's navigation lands (same names and members): an agent that walks straight at its
// destination, and the two agent types every world starts with.
public sealed class NavAgent : Behaviour, IMovingBody
{
    public float speed = 3.5f;
    public float radius = 0.5f;
    public bool updateRotation = true;
    public int agentTypeID;
    public bool isStopped;
    private Vector3 _destination;
    private bool _hasDestination;

    public Vector3 destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    public bool SetDestination(Vector3 target)
    {
        // A disabled agent drops the request and keeps its earlier goal; the property setter
        // discards this false.
        if (!isActiveAndEnabled) return false;
        _destination = target;
        _hasDestination = true;
        return true;
    }

    protected override void Update()
    {
        if (isStopped || !_hasDestination) return;
        var p = transform.position;
        var to = new Vector3(_destination.X - p.X, 0f, _destination.Z - p.Z);
        float d = to.Length();
        if (d < 1e-4f) return;
        // The cap stops overshooting: at speed 6 and a 0.1 s frame the step is 0.6, but 0.2 if
        // only 0.2 remains.
        float step = MathF.Min(d, speed * Time.deltaTime);
        transform.position = p + to / d * step;
        if (updateRotation) transform.rotation = MathX.LookRotation(to / d);
    }
}

public readonly record struct NavAgentTypeSettings(int agentTypeID, string name, float agentRadius, float agentHeight);

public static class NavSettings
{
    private static readonly NavAgentTypeSettings[] s_types = { new(0, "Humanoid", 0.5f, 2f), new(7, "Runner", 0.6f, 2f) };

    public static int Count => s_types.Length;
    public static NavAgentTypeSettings GetByIndex(int index) => s_types[index];

    public static string? NameOf(int agentTypeID)
    {
        foreach (var t in s_types) if (t.agentTypeID == agentTypeID) return t.name;
        return null;
    }
}
