using Townfolk.Game.Citizens;
using Townfolk.Game.Content;
using Townfolk.Game.Level;
using Townfolk.Game.Lots;
using Townfolk.Game.Player;
using Townfolk.Game.Progress;
using Townfolk.Platform.Core;
using Townfolk.Platform.Input;
using Townfolk.Platform.Interface;
using Townfolk.Platform.Physics;
using Townfolk.Platform.Rendering;

namespace Townfolk.Game.Autoplay;

/// <summary>
/// What the bot sees of the game, as a player sees the screen: the player's figure and the crowd behind it,
/// the citizens in the streets and their kinds (their looks), the lots with what stands on them, the goals in
/// the reports window, the popularity bar, and the buttons on the screen with their labels. It reads nothing a
/// player could not see.
/// </summary>
public sealed class BotView
{
    private readonly World _world;
    private readonly List<NPCController> _citizens = new();
    private readonly List<BuildingLot> _lots = new();
    private readonly List<NPCController> _scratch = new();
    private readonly List<Button> _buttons = new();
    private readonly List<TextLabel> _labels = new();
    private readonly List<Transform> _holders = new();

    public BotView(World world) => _world = world;

    public GameManager? Game => GameManager.Singleton is { } g && g.World == _world ? g : SceneSingleton<GameManager>.Get(_world);
    public LevelManager? Level => SceneSingleton<LevelManager>.Get(_world);
    public PlayerMovementController? Player { get; private set; }
    public CrowdManager? Crowd => Player?._crowdManager;
    public Joystick? Joystick => Player?._joyStick;

    /// <summary>The camera the screen shows (its facing tells which way the stick points).</summary>
    public Transform? ViewTransform => RenderRegistry.Of(_world).MainCamera?.transform;

    public Vector3 PlayerPosition => Player != null ? Player.transform.position : Vector3.Zero;

    /// <summary>Citizens in the scene at the last look (check <see cref="Component.IsDestroyed"/> before use).</summary>
    public IReadOnlyList<NPCController> Citizens => _citizens;

    public IReadOnlyList<BuildingLot> Lots => _lots;

    /// <summary>Finds the player and the lots of a freshly loaded scene.</summary>
    public void LookAtScene()
    {
        Player = _world.FindObjectOfType<PlayerMovementController>();
        _lots.Clear();
        var all = _world.AllObjects;
        for (int i = 0; i < all.Count; i++)
        {
            var lot = all[i].GetComponent<BuildingLot>();
            if (lot != null && all[i].activeInHierarchy) _lots.Add(lot);
        }
        // A stable order (the flat object list is not): by position on the map.
        _lots.Sort(static (a, b) =>
        {
            var pa = a.transform.position;
            var pb = b.transform.position;
            int c = pa.X.CompareTo(pb.X);
            return c != 0 ? c : pa.Z.CompareTo(pb.Z);
        });
        LookAtStreets();
    }

    /// <summary>Notes the citizens now in the scene.</summary>
    public void LookAtStreets()
    {
        _citizens.Clear();
        // Citizens live under the lots that made them; a scene without such lots is searched whole.
        _holders.Clear();
        for (int i = 0; i < _lots.Count; i++)
        {
            var holder = _lots[i].IsDestroyed ? null : _lots[i]._npcHolder;
            if (holder != null && !holder.IsDestroyed && !_holders.Contains(holder)) _holders.Add(holder);
        }
        for (int h = 0; h < _holders.Count; h++)
            for (int c = 0; c < _holders[h].childCount; c++) Note(_holders[h].GetChild(c).gameObject);
        if (_holders.Count > 0) return;
        var all = _world.AllObjects;
        for (int i = 0; i < all.Count; i++) Note(all[i]);
    }

    private void Note(GameObject go)
    {
        if (go.IsDestroyPending || !go.activeInHierarchy) return;
        var npc = go.GetComponent<NPCController>();
        if (npc != null && npc.citizenInfo != null) _citizens.Add(npc);
    }

    /// <summary>The lot's trigger volume, whose box is the lot's ground.</summary>
    public static Collider? Volume(BuildingLot lot) => lot.GetComponent<BoxCollider>();

    /// <summary>World box of the lot's ground (its volume), or a small box at its position when it has none.</summary>
    public static Bounds Area(BuildingLot lot)
    {
        var volume = Volume(lot);
        if (volume != null) return volume.bounds;
        return new Bounds(lot.transform.position, new Vector3(4f, 2f, 4f));
    }

    public static bool Inside(BuildingLot lot, Vector3 p, float margin = 0f)
    {
        var b = Area(lot);
        return p.X >= b.min.X + margin && p.X <= b.max.X - margin && p.Z >= b.min.Z + margin && p.Z <= b.max.Z - margin;
    }

    public static CitizenType? KindOf(NPCController npc) => npc.citizenInfo?.citizenType;

    /// <summary>A citizen walking the streets that the crowd can still pick up.</summary>
    public static bool IsWandering(NPCController npc) => !npc.IsDestroyed && !npc._isGathered && !npc._isWorking && npc.citizenInfo != null;

    /// <summary>The crowd following the player now.</summary>
    public IReadOnlyList<NPCController> CrowdMembers => (IReadOnlyList<NPCController>?)Crowd?._gatheredNPCs ?? Array.Empty<NPCController>();

    /// <summary>The goals shown in the reports window: each building kind asked for, and whether it is done.</summary>
    public void Goals(List<(BuildingType kind, bool solved)> into)
    {
        into.Clear();
        var level = Level;
        var goals = level?.levelGoals;
        if (goals == null) return;
        for (int i = 0; i < goals.Count; i++) into.Add((goals[i].reportSolution, goals[i].isReportSolved));
    }

    /// <summary>The popularity bar, 0 to 100.</summary>
    public float Popularity => Level?._playerPopularity ?? 0f;

    /// <summary>Citizens working on a lot's site (they stand on its work spots).</summary>
    public int WorkersOn(BuildingLot lot, CitizenType kind)
    {
        int n = 0;
        var list = lot._inConstructionNPCs;
        for (int i = 0; i < list.Count; i++)
            if (list[i] != null && !list[i].IsDestroyed && KindOf(list[i]) == kind) n++;
        return n;
    }

    /// <summary>
    /// Every pressable button on the screen now, with the text written on it (its labels, joined), in drawing order.
    /// </summary>
    public void ButtonsOnScreen(List<(Button button, string text)> into)
    {
        into.Clear();
        var canvases = UIEventSystem.For(_world).Canvases;
        for (int c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (!canvas.isActiveAndEnabled) continue;
            _buttons.Clear();
            canvas.gameObject.GetComponentsInChildren(_buttons);
            for (int i = 0; i < _buttons.Count; i++)
            {
                var b = _buttons[i];
                if (!b.IsInteractable() || !Visible(b.transform)) continue;
                into.Add((b, TextOf(b.gameObject)));
            }
        }
    }

    // Hidden panels (alpha 0) leave their buttons on the scene but off the screen.
    private static bool Visible(Transform t)
    {
        for (var p = t; p != null; p = p.parent)
        {
            var panel = p.gameObject.GetComponent<ScreenPanel>();
            if (panel != null && panel.isActiveAndEnabled && panel.alpha <= 0f) return false;
        }
        return true;
    }

    private string TextOf(GameObject go)
    {
        _labels.Clear();
        go.GetComponentsInChildren(_labels);
        if (_labels.Count == 0) return "";
        if (_labels.Count == 1) return _labels[0].text ?? "";
        var parts = new string[_labels.Count];
        for (int i = 0; i < parts.Length; i++) parts[i] = _labels[i].text ?? "";
        return string.Join(" ", parts);
    }

    /// <summary>The nearest citizen in the streets of one of the kinds wanted, or null.</summary>
    public NPCController? NearestWandering(Vector3 from, Func<CitizenType, bool> wanted, Func<NPCController, bool>? skip = null)
    {
        NPCController? best = null;
        float bestD = float.MaxValue;
        for (int i = 0; i < _citizens.Count; i++)
        {
            var npc = _citizens[i];
            if (!IsWandering(npc)) continue;
            var kind = KindOf(npc);
            if (kind == null || !wanted(kind.Value)) continue;
            if (skip != null && skip(npc)) continue;
            float d = Vector3.DistanceSquared(from, npc.transform.position);
            if (d < bestD) { bestD = d; best = npc; }
        }
        return best;
    }

    /// <summary>How many citizens of a kind walk the streets now.</summary>
    public int CountWandering(CitizenType kind)
    {
        int n = 0;
        for (int i = 0; i < _citizens.Count; i++)
            if (IsWandering(_citizens[i]) && KindOf(_citizens[i]) == kind) n++;
        return n;
    }

    internal List<NPCController> Scratch => _scratch;
}
