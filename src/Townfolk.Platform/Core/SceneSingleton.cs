namespace Townfolk.Platform.Core;

/// <summary>
/// The one live instance of a component kind, kept per world so that tests running worlds side by side never
/// see each other's instances. An instance that has been destroyed (a scene reload) reads as none.
/// </summary>
public static class SceneSingleton<T> where T : Component
{
    private sealed class Slot
    {
        public T? Value;
    }

    public static T? Get(World? world)
    {
        if (world == null) return null;
        var value = world.GetSystem<Slot>().Value;
        return value is { IsDestroyed: false } ? value : null;
    }

    public static T? Current => Get(World.CurrentOrNull);

    public static void Set(World world, T? value) => world.GetSystem<Slot>().Value = value;
}
