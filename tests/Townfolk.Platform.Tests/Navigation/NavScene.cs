/*
 * Builds a small world for navigation tests and advances it in fixed steps of a sixtieth of a
 * second. The constructor lays the ground; tests then add boxes and agents, set destinations and
 * call Run or RunUntil, which tick the world. Nothing here moves between those calls.
 */
using System.Numerics;
using Townfolk.Platform.Core;
using Townfolk.Platform.Navigation;

namespace Townfolk.Platform.Tests.Navigation;

/// <summary>A fresh world with one flat surface, plus helpers to place obstacles and agents and to run frames.</summary>
internal sealed class NavScene
{
    public const float Frame = 1f / 60f;

    public readonly World World;
    public readonly NavSurface Surface;

    public NavScene(float width = 20f, float depth = 20f, float height = 0f, float cellSize = 0.25f)
    {
        // Comes before the first GameObject: that constructor is handed no world, so one has to
        // exist already.
        World = new World();
        var ground = new GameObject("ground");
        ground.transform.position = new Vector3(0f, height, 0f);
        Surface = ground.AddComponent<NavSurface>();
        Surface.size = new Vector3(width, 0f, depth);
        Surface.cellSize = cellSize;
    }

    public NavigationWorld Nav => World.Navigation;

    /// <summary>
    /// The position is the box's middle, so a box 2 tall standing on ground at height 0 needs a Y
    /// of 1.
    /// </summary>
    public NavObstacle Box(Vector3 center, Vector3 size, float yaw = 0f)
    {
        var go = new GameObject("box");
        go.transform.position = center;
        go.transform.rotation = MathX.Euler(0f, yaw, 0f);
        var o = go.AddComponent<NavObstacle>();
        o.size = size;
        return o;
    }

    public NavAgent Agent(Vector3 at, float speed = 3.5f, int agentTypeID = NavigationSettings.HumanoidId)
    {
        var go = new GameObject("agent");
        go.transform.position = at;
        var a = go.AddComponent<NavAgent>();
        a.speed = speed;
        a.agentTypeID = agentTypeID;
        return a;
    }

    public void Run(float seconds, Action? eachFrame = null)
    {
        int frames = (int)MathF.Ceiling(seconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            World.Tick(Frame);
            eachFrame?.Invoke();
        }
    }

    /// <summary>Runs until the condition holds; false if it never did within the time.</summary>
    public bool RunUntil(Func<bool> done, float maxSeconds, Action? eachFrame = null)
    {
        // Rounds up to whole frames. The condition is tested only after a tick and its callback,
        // so a time of zero returns false without asking it.
        int frames = (int)MathF.Ceiling(maxSeconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            World.Tick(Frame);
            eachFrame?.Invoke();
            if (done()) return true;
        }
        return false;
    }

    /// <summary>Distance on the XZ plane from a point to a box turned about Y (0 inside).</summary>
    public static float FlatDistanceToBox(Vector3 p, NavObstacle box)
    {
        var t = box.transform;
        // Undoing the turn lines the box up with the axes, leaving half sizes to subtract.
        // Unturned, a box 2 wide at X 2 and a point at X 0.5 give 1.5 - 1 = 0.5. The obstacle's
        // own center and scale are not counted.
        var local = Vector3.Transform(p - t.position, Quaternion.Inverse(t.rotation));
        float ox = MathF.Max(MathF.Abs(local.X) - box.size.X * 0.5f, 0f);
        float oz = MathF.Max(MathF.Abs(local.Z) - box.size.Z * 0.5f, 0f);
        return MathF.Sqrt(ox * ox + oz * oz);
    }
}
