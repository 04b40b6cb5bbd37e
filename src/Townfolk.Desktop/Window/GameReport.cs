using Townfolk.Game.Content;
using Townfolk.Game.Level;
using Townfolk.Game.Lots;
using Townfolk.Game.Progress;
using Townfolk.Platform.Core;
using Townfolk.Platform.Input;
using Townfolk.Platform.Interface;

namespace Townfolk.Desktop.Window;

/// <summary>
/// Where the game stands, said in one line at the end of screenshot runs (the smoke tests read it): play and
/// pause, the lots by state, the constructions started during the run and the frame of the first, the player's place.
/// </summary>
internal sealed class GameReport
{
    private readonly HashSet<BuildingLot> _wereEmpty = new();
    private int _constructions;
    private long _firstConstruction = -1;
    private System.Numerics.Vector3? _playerStart;

    /// <summary>Notes lots that went from empty to a construction site (looked at every few frames, and free when nothing changed).</summary>
    public void Watch(World world, long frame)
    {
        world.MakeCurrent();
        var level = LevelManager._levelManagerSingleton;
        if (level == null) return;
        // Where the player stood once the level was set up (after the first frame), to say how far it walked.
        if (_playerStart == null && level._player != null) _playerStart = level._player.transform.position;
        if (frame % 15 != 0) return;
        var lots = level._allBuildingLots;
        for (int i = 0; i < lots.Count; i++)
        {
            var lot = lots[i];
            if (lot == null || lot.IsDestroyed) continue;
            if (lot.lotState == LotState.Empty) _wereEmpty.Add(lot);
            else if (_wereEmpty.Remove(lot))
            {
                _constructions++;
                if (_firstConstruction < 0) _firstConstruction = frame;
            }
        }
    }

    /// <summary>
    /// The screen interface's drawn elements that reach outside a window of the given size by more than a pixel,
    /// named by their path; "none" when every one is on screen.
    /// </summary>
    public static string OffScreen(World world, int width, int height, out int drawn)
    {
        var list = new List<Graphic>();
        var outside = new List<string>();
        drawn = 0;
        var canvases = UIEventSystem.For(world).Canvases;
        for (int c = 0; c < canvases.Count; c++)
        {
            if (canvases[c].renderMode != CanvasRenderMode.ScreenSpace) continue;
            canvases[c].CollectDrawList(list);
            foreach (var g in list)
            {
                if (g.drawColor.a <= 0.01f || g is Joystick) continue;
                var r = g is Image image ? image.GetDrawRect(g.drawRect, out _) : g.drawRect;
                if (r.width <= 0f || r.height <= 0f) continue;
                drawn++;
                if (r.x < -1f || r.y < -1f || r.xMax > width + 1f || r.yMax > height + 1f)
                    outside.Add($"{Path(g.transform)} at ({r.x:0},{r.y:0}) {r.width:0}x{r.height:0}");
            }
        }
        return outside.Count == 0 ? "none" : string.Join("; ", outside);
    }

    private static string Path(Transform t) => t.parent == null ? t.gameObject.name : Path(t.parent) + "/" + t.gameObject.name;

    public string Describe(World world)
    {
        world.MakeCurrent();
        var gm = GameManager.Singleton;
        var level = LevelManager._levelManagerSingleton;
        int empty = 0, building = 0, built = 0;
        if (level != null)
            foreach (var lot in level._allBuildingLots)
            {
                if (lot == null || lot.IsDestroyed) continue;
                switch (lot.lotState)
                {
                    case LotState.Empty: empty++; break;
                    case LotState.Building: building++; break;
                    case LotState.Built: built++; break;
                }
            }
        var player = level?._player?.transform.position;
        string at = player is { } p ? $"({p.X:0.0}, {p.Z:0.0})" : "none";
        if (player is { } now && _playerStart is { } start) at += $", moved ({now.X - start.X:0.0}, {now.Z - start.Z:0.0})";
        string first = _firstConstruction >= 0 ? $", the first by frame {_firstConstruction}" : "";
        return $"game: playing {(gm?.isPlaying == true ? "yes" : "no")}, time scale {world.Time.timeScale:0.##}; lots: {empty} empty, {building} under construction, {built} built; constructions started: {_constructions}{first}; player at {at}";
    }
}
