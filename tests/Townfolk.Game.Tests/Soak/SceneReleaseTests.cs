using System.Runtime.CompilerServices;
using Townfolk.Game.Level;
using Townfolk.Game.UI;

namespace Townfolk.Game.Tests.Soak;

/// <summary>
/// A scene that has been unloaded is garbage: nothing that outlives it (the world's systems, the content assets)
/// may still hold one of its objects, or every object of that scene stays in memory until something else
/// happens to replace the reference.
/// </summary>
[Collection(MeasuredAlone.Name)]
public class SceneReleaseTests
{
    [Fact]
    public void A_played_level_is_collected_once_the_progress_reset_has_loaded_a_fresh_first_level()
    {
        using var game = new LiveGame();
        game.Tick(40);
        Assert.True(game.PlayOne().won, "the bot lost the first level");
        var controls = game.World.FindObjectsOfType<ResultsControls>();
        game.Tick(180);
        int loads = game.World.Scenes.LoadCount;
        controls[0].ContinueAfterWin();
        game.TickUntil(() => game.World.Scenes.LoadCount > loads, 60f, what: "the second level never loaded");
        game.Tick(40);
        // The second level is played a while: its crowd outnumbers the fresh first level's, and its goals are others.
        game.Game.StartGame();
        game.Tick(1200);

        var played = Watch(game);
        game.Game.ResetSaveData();
        game.Tick(40);
        Assert.Equal(1, game.Game.data!.levelDisplay);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.Equal(new[] { ("town", false), ("interface", false) }, played.Select(w => (w.Name, w.Object.IsAlive)));
    }

    /// <summary>Weak references to the town and the interface of the scene on show (made apart, so no local keeps
    /// them alive).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (string Name, WeakReference Object)[] Watch(LiveGame game) =>
    [
        ("town", new WeakReference(game.World.FindObjectsOfType<LevelManager>()[0].gameObject)),
        ("interface", new WeakReference(game.World.FindObjectsOfType<UIManager>()[0].gameObject)),
    ];
}
