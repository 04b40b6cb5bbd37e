namespace Townfolk.Game.Environment;

/// <summary>Copies of a vector with one component replaced.</summary>
public static class Vector3Extension
{
    public static Vector3 WithX(this Vector3 v, float x) => new(x, v.Y, v.Z);

    public static Vector3 WithY(this Vector3 v, float y) => new(v.X, y, v.Z);

    public static Vector3 WithZ(this Vector3 v, float z) => new(v.X, v.Y, z);
}
