using Townfolk.Platform.Core;

namespace Townfolk.Desktop.Window;

/// <summary>
/// Garbage collections timed round a scene load, so that none stops a load's frame. A load builds the whole
/// scene (some 5 MB that live as long as the level) in one frame; left to itself, the collector ran out of room
/// inside a load now and then and stopped that frame to copy the new scene and the old one, which the renderer
/// still held (16 MB, 15–16 ms at once, on top of the load's own 10 ms). Instead:
/// <list type="bullet">
/// <item>as the old scene goes, a young collection: cheap (the old scene is old by then, only play's leftovers are
/// young), and the load starts on a fresh allowance, which its building does not use up;</item>
/// <item>a few frames into the new scene (its set-up and the renderer's first look at it are behind), young
/// collections six frames apart, which move the new scene into the oldest generation, where it stays until its
/// own load ends it; each takes a frame with little else to do (3–6 ms for a level's scene). Two would do, but
/// the collector now and then runs a collection of the oldest generation in the background instead of one of
/// them, which moves nothing: the third then does the move, and costs under a millisecond when there is none
/// left to do. Asked for without blocking, a collection the collector widens to the oldest generation runs in the
/// background too, instead of stopping the game to sweep the whole heap.</item>
/// </list>
/// The first scene, built before the window's loop starts, is moved the same way from the loop's first frames.
/// What the game does is untouched: only when the collector runs.
/// </summary>
internal sealed class LoadCollections : IDisposable
{
    /// <summary>The frames after a load's (counted from 1) that collect, one collection each.</summary>
    private static readonly int[] s_frames = { 4, 10, 16 };

    private readonly SceneRegistry _scenes;
    private readonly Action<int> _collect;
    private int _framesSinceLoad = -1;

    /// <param name="collect">Collects the generation given (tests watch the calls; the game's collects at once).</param>
    public LoadCollections(SceneRegistry scenes, Action<int>? collect = null)
    {
        _scenes = scenes;
        _collect = collect ?? Collect;
        if (scenes.LoadCount > 0) _framesSinceLoad = 0;
        scenes.SceneUnloaded += OnUnloaded;
        scenes.SceneLoaded += OnLoaded;
    }

    /// <summary>Called by the window's loop at the start of each frame's tick.</summary>
    public void Frame()
    {
        if (_framesSinceLoad < 0) return;
        int frame = ++_framesSinceLoad;
        if (Array.IndexOf(s_frames, frame) >= 0) _collect(1);
        if (frame >= s_frames[^1]) _framesSinceLoad = -1;
    }

    private void OnUnloaded() => _collect(0);

    private void OnLoaded(int buildIndex) => _framesSinceLoad = 0;

    private static void Collect(int generation) => GC.Collect(generation, GCCollectionMode.Forced, blocking: false);

    public void Dispose()
    {
        _scenes.SceneUnloaded -= OnUnloaded;
        _scenes.SceneLoaded -= OnLoaded;
    }
}
