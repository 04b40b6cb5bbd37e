using Townfolk.Game.Citizens;
using Townfolk.Game.Content;
using Townfolk.Game.Environment;
using Townfolk.Game.Level;
using Townfolk.Game.Lots;
using Townfolk.Game.Scene;
using Townfolk.Platform.Audio;
using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.Audio;

/// <summary>
/// Decides what is heard. It changes nothing in the scene: each frame it compares what it sees with what it saw
/// the frame before and queues a cue on the world's <see cref="AudioBus"/> for each change a player would want
/// to hear: citizens gathered into the crowd (and, once they start running, joining it), a construction started,
/// a citizen delivered to a site, a building completed, a goal solved, popularity falling into a worse band,
/// a star of the results popping in, an interface control pressed or activated from the keyboard or a gamepad.
/// The music and the ambient bed under it follow the theme in play.
///
/// The first look after a scene load, or at anything that appears later (the level's lots once set-up has made
/// them, a new goals list), only takes note: the town's starting state is not a string of events.
/// Per frame it allocates nothing.
/// </summary>
public sealed class SoundDirector : Behaviour
{
    /// <summary>Popularity bands as the interface shows them (bar value from 0 to 1): a higher index is worse.</summary>
    public static readonly float[] PopularityBandFloors = { 0.5f, 0.25f, 0.15f };

    /// <summary>Pitch rise of the gather cue per citizen already in the crowd, up to <see cref="GatherPitchMax"/>.</summary>
    public const float GatherPitchStep = 0.03f, GatherPitchMax = 1.5f;

    /// <summary>Pitch of each next star of one results display (the first at 1).</summary>
    public const float StarPitchStep = 0.125f;

    /// <summary>The scene's main objects (player, level, screens); set by the scene recipe.</summary>
    public SceneRefs? _sceneRefs;

    /// <summary>The crowd to listen to; found on the player when not set.</summary>
    public CrowdManager? _crowd;

    private AudioBus? _bus;

    // What was seen last frame.
    private LevelManager? _level;
    private int _crowdCount = -1;
    private readonly List<BuildingLot> _lots = new();
    private LotState[] _lotStates = Array.Empty<LotState>();
    private int[] _lotDelivered = Array.Empty<int>();
    private List<CityReport>? _goals;
    private int _solvedGoals = -1;
    private int _popularityBand = -1;
    private GameObject? _starsHolder;
    private int _stars = -1;
    private Theme? _theme;

    // Citizens gathered and not yet running with the crowd: seconds left until each joins.
    private readonly float[] _joinTimers = new float[16];
    private int _joinPending;

    private Action<Selectable>? _onActivated;

    protected override void Awake()
    {
        _bus = World.GetSystem<AudioBus>();
    }

    protected override void OnEnable()
    {
        _onActivated ??= OnActivated;
        UIEventSystem.For(World).Activated += _onActivated;
    }

    protected override void OnDisable()
    {
        if (_onActivated != null) UIEventSystem.For(World).Activated -= _onActivated;
    }

    protected override void Start()
    {
        Observe(quiet: true);
    }

    protected override void Update()
    {
        Observe(quiet: false);
    }

    private void Observe(bool quiet)
    {
        var level = LevelManager._levelManagerSingleton;
        if (!ReferenceEquals(level, _level))
        {
            _level = level;
            quiet = true;
        }
        int delivered = WatchLots(level, quiet);
        WatchCrowd(delivered, quiet);
        WatchJoins();
        WatchGoals(level, quiet);
        WatchPopularity(level, quiet);
        WatchStars(quiet);
        WatchPointer(quiet);
        FollowTheme(level);
    }

    private void Play(string cue, float volume = 1f, float pitch = 1f)
    {
        _bus?.Play(cue, volume, pitch);
    }

    // ---- lots ----

    /// <summary>Construction starts, deliveries and completions; returns the citizens delivered this frame.</summary>
    private int WatchLots(LevelManager? level, bool quiet)
    {
        var lots = level?._allBuildingLots;
        if (lots == null)
        {
            _lots.Clear();
            return 0;
        }
        if (!SameLots(lots))
        {
            // A new or rearranged list (level set-up): take note of where things stand.
            TakeLots(lots);
            return 0;
        }
        int started = 0, delivered = 0, completed = 0;
        for (int i = 0; i < lots.Count; i++)
        {
            var lot = lots[i];
            var before = _lotStates[i];
            var now = lot.lotState;
            int count = Delivered(lot);
            if (before == LotState.Empty && now == LotState.Building) started++;
            if (before == LotState.Building && now != LotState.Empty && count > _lotDelivered[i]) delivered += count - _lotDelivered[i];
            if (before == LotState.Building && now == LotState.Built && !lot._preBuilt) completed++;
            _lotStates[i] = now;
            _lotDelivered[i] = count;
        }
        if (quiet) return 0;
        if (started > 0) Play(SoundCues.ConstructionStart);
        if (delivered > 0) Play(SoundCues.Delivery, completed > 0 ? 0.7f : 1f);
        if (completed > 0) Play(SoundCues.Completed);
        return delivered;
    }

    private bool SameLots(List<BuildingLot> lots)
    {
        if (lots.Count != _lots.Count) return false;
        for (int i = 0; i < lots.Count; i++)
            if (!ReferenceEquals(lots[i], _lots[i])) return false;
        return true;
    }

    private void TakeLots(List<BuildingLot> lots)
    {
        _lots.Clear();
        _lots.AddRange(lots);
        if (_lotStates.Length < lots.Count)
        {
            _lotStates = new LotState[lots.Count];
            _lotDelivered = new int[lots.Count];
        }
        for (int i = 0; i < lots.Count; i++)
        {
            _lotStates[i] = lots[i].lotState;
            _lotDelivered[i] = Delivered(lots[i]);
        }
    }

    /// <summary>Requirements of the lot's building filled so far (they only grow while it is under construction).</summary>
    private static int Delivered(BuildingLot lot)
    {
        if (lot.lotState == LotState.Empty) return 0;
        var met = lot._requirementsMet;
        int n = 0;
        for (int i = 0; i < met.Length; i++)
            if (met[i]) n++;
        return n;
    }

    // ---- crowd ----

    private void WatchCrowd(int deliveredThisFrame, bool quiet)
    {
        var crowd = Crowd();
        int count = crowd?._gatheredNPCs.Count ?? -1;
        if (count < 0 || _crowdCount < 0 || quiet)
        {
            _crowdCount = count;
            return;
        }
        // Citizens delivered this frame left the crowd; whoever else is missing from the count came in.
        int gathered = count - _crowdCount + deliveredThisFrame;
        _crowdCount = count;
        // A citizen delivered before it started running never joins the crowd's run.
        _joinPending = Math.Max(0, _joinPending - deliveredThisFrame);
        if (gathered <= 0) return;
        float pitch = MathF.Min(GatherPitchMax, 1f + GatherPitchStep * Math.Max(0, count - gathered));
        Play(SoundCues.Gather, 1f, pitch);
        for (int i = 0; i < gathered && _joinPending < _joinTimers.Length; i++) _joinTimers[_joinPending++] = NPCController.GatherPauseSeconds;
    }

    private CrowdManager? Crowd()
    {
        if (_crowd != null && !_crowd.IsDestroyed) return _crowd;
        var player = _sceneRefs?.Player ?? LevelManager._levelManagerSingleton?._player;
        if (player == null || player.IsDestroyed) return null;
        _crowd = player.GetComponent<CrowdManager>();
        return _crowd;
    }

    /// <summary>A gathered citizen stands for a moment before it runs with the crowd: that is when it is heard joining.</summary>
    private void WatchJoins()
    {
        if (_joinPending == 0) return;
        float dt = Time.deltaTime;
        int joined = 0;
        for (int i = _joinPending - 1; i >= 0; i--)
        {
            _joinTimers[i] -= dt;
            if (_joinTimers[i] > 0f) continue;
            _joinTimers[i] = _joinTimers[--_joinPending];
            joined++;
        }
        if (joined > 0) Play(SoundCues.Join);
    }

    // ---- goals and popularity ----

    private void WatchGoals(LevelManager? level, bool quiet)
    {
        var goals = level?.levelGoals;
        int solved = 0;
        if (goals != null)
            for (int i = 0; i < goals.Count; i++)
                if (goals[i].isReportSolved) solved++;
        bool fresh = !ReferenceEquals(goals, _goals);
        _goals = goals;
        if (!quiet && !fresh && solved > _solvedGoals && _solvedGoals >= 0) Play(SoundCues.GoalSolved);
        _solvedGoals = goals == null ? -1 : solved;
    }

    private void WatchPopularity(LevelManager? level, bool quiet)
    {
        // Before set-up there is no standing to speak of.
        if (level == null || level.currentLevelSettings == null)
        {
            _popularityBand = -1;
            return;
        }
        int band = BandOf(level._playerPopularity / 100f);
        if (!quiet && _popularityBand >= 0 && band > _popularityBand) Play(SoundCues.PopularityDrop);
        _popularityBand = band;
    }

    /// <summary>The interface's band of a bar value: 0 at 0.5 and above, then 1, 2, and 3 below 0.15.</summary>
    public static int BandOf(float barValue)
    {
        int band = 0;
        for (int i = 0; i < PopularityBandFloors.Length; i++)
            if (barValue < PopularityBandFloors[i]) band = i + 1;
        return band;
    }

    // ---- results and interface ----

    private void WatchStars(bool quiet)
    {
        var holder = _sceneRefs?.ScreenManager?._ratingStarsHolder;
        if (!ReferenceEquals(holder, _starsHolder))
        {
            _starsHolder = holder;
            quiet = true;
        }
        int stars = holder == null || holder.IsDestroyed ? -1 : LiveChildren(holder.transform);
        if (!quiet && _stars >= 0 && stars > _stars)
        {
            // The stars of one display arrive a quarter second apart; each sounds a step higher.
            Play(SoundCues.StarPop, 1f, 1f + StarPitchStep * (stars - 1));
        }
        _stars = stars;
    }

    private static int LiveChildren(Transform t)
    {
        int n = 0;
        for (int i = 0; i < t.childCount; i++)
            if (!t.GetChild(i).gameObject.IsDestroyPending) n++;
        return n;
    }

    /// <summary>
    /// A press that went down on a control this frame clicks. A quick tap is pressed and released within one
    /// frame (and its click may already have hidden the control), so the control under the pointer as the
    /// interface routed it counts as well as the one still held.
    /// </summary>
    private void WatchPointer(bool quiet)
    {
        var input = World.Input;
        if (quiet || !input.pointerDown) return;
        var ui = UIEventSystem.For(World);
        if (ui.Pressed != null || ui.Hovered != null) Play(SoundCues.Click);
    }

    /// <summary>
    /// Enter or the gamepad's confirm button on a control clicks like a press of the pointer, once per activation.
    /// A slider does nothing on activation, so it stays silent.
    /// </summary>
    private void OnActivated(Selectable control)
    {
        if (control is not Slider) Play(SoundCues.Click);
    }

    // ---- music ----

    private void FollowTheme(LevelManager? level)
    {
        var theme = EnvironmentDirector.Singleton?.appliedTheme ?? level?.currentLevelSettings?.theme;
        if (theme == null || ReferenceEquals(theme, _theme)) return;
        _theme = theme;
        _bus?.SetMusic(theme.name);
        _bus?.SetAmbience(string.IsNullOrEmpty(theme.name) ? null : GameSounds.AmbienceName(theme.name));
    }
}
