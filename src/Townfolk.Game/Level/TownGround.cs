using Townfolk.Platform.Core;

namespace Townfolk.Game.Level;

/// <summary>
/// What the town's ground is made of where someone stands: its streets (road and pavements, the street's whole
/// width either side of its centre line) are paved, everything else is lawn. The town's builder fills it; a world
/// without a town is all lawn. Per world (<c>TownGround.For(world)</c>); a query allocates nothing.
/// </summary>
public sealed class TownGround
{
    private readonly List<(Vector2 From, Vector2 To)> _streets = new();
    private float _halfWidth;

    public static TownGround For(World world) => world.GetSystem<TownGround>();

    /// <summary>Forgets the streets of the town before (a scene rebuilt).</summary>
    public void Clear() => _streets.Clear();

    /// <summary>A street's centre line on the ground (x, z in world space) and its whole width, pavements included.</summary>
    public void AddStreet(Vector2 from, Vector2 to, float width)
    {
        _streets.Add((from, to));
        _halfWidth = MathF.Max(_halfWidth, width * 0.5f);
    }

    /// <summary>True where the point (its height ignored) lies on a street or its pavement.</summary>
    public bool IsPaved(Vector3 at)
    {
        var p = new Vector2(at.X, at.Z);
        float reach = _halfWidth * _halfWidth;
        for (int i = 0; i < _streets.Count; i++)
        {
            var (a, b) = _streets[i];
            var ab = b - a;
            float length = ab.LengthSquared();
            float k = length > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / length, 0f, 1f) : 0f;
            if (Vector2.DistanceSquared(p, a + k * ab) <= reach) return true;
        }
        return false;
    }
}
