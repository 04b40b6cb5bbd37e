using Townfolk.Game.Citizens;
using Townfolk.Game.Content;
using Townfolk.Game.Lots;
using Townfolk.Game.Overworld;
using Townfolk.Game.Player;
using Townfolk.Game.Progress;
using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;
using Townfolk.Platform.Physics;

namespace Townfolk.Game.Autoplay;

/// <summary>
/// Plays the real game through a player's inputs: it steers the stick, stands still on an empty lot until the
/// building list opens, taps the row of the building it wants, leads the crowd into the site, and after the
/// results presses on to the next level. It decides from what is on the screen only (<see cref="BotView"/>).
///
/// Call <see cref="Feed"/> once before every frame; it reads the scene and feeds the input for that frame.
/// After each level it writes one JSON line (<see cref="LevelReport"/>) to the output; once it has played the
/// levels it was asked for, <see cref="Finished"/> turns true.
/// </summary>
public sealed class AutoplayBot
{
    /// <summary>A level that has not ended after this much game time since it loaded counts as stuck.</summary>
    public const float MaxLevelSeconds = 1200f;

    private const float LookEvery = 0.1f;
    private const float CrowdReach = 14f;
    private float DecideEvery => _profile.DecideEvery;

    private enum Phase { WaitingForLevel, Playing, Results, Done }
    private enum Task { None, Gather, Deliver, Claim, Roam }

    private readonly World _world;
    private readonly BotProfile _profile;
    private readonly System.Random _whims;
    private double _reactUntil, _detourUntil, _wrongUntil;
    private Vector3 _detourGoal;
    private Vector2 _wrongStick;
    private readonly int _levels;
    private readonly BotView _view;
    private readonly BotHands _hands;
    private readonly WalkGrid _grid = new();
    private readonly Pilot _pilot;
    private readonly BuildPlanner _planner;
    private readonly LevelReporter _reporter;
    // The bot's own draws: the game's random source is the game's, and a replay, which runs no bot, draws the same from it.
    private readonly RandomSource _random;

    // Per level.
    private Phase _phase = Phase.WaitingForLevel;
    private int _sceneLoad = -1;
    private int _framesInScene;
    private double _loadedAt;
    private double _playStartedAt = -1;
    private int _startLevel, _startDisplay;
    private readonly LotRecord _lotRecord = new();
    private readonly List<BuildingLot> _changedLots = new();
    private readonly HashSet<BuildingType> _started = new();
    private readonly Dictionary<Building, double> _refusedUntil = new();
    private readonly Dictionary<NPCController, double> _skipUntil = new();
    private readonly Dictionary<BuildingLot, double> _lotCooldown = new();
    private double _nextLook, _nextDecision, _nextLotCheck;
    private Vector3 _lastPosition;
    private float _startPopularity, _lastPopularity;
    private double _lastDropAt = -1;
    private double _goAheadUntil;

    // The task in hand.
    private Task _task;
    private NPCController? _npc;
    private BuildingLot? _lot;
    private Building? _building;
    private double _taskSince;
    private int _claimStep;
    private double _claimStillSince = -1;
    private readonly HashSet<Button> _buttonsBefore = new();
    private Button? _tapped;
    private double _tappedAt;
    private int _deliverCorner;
    private Vector3 _passAxis;
    private Vector3 _claimSpot;
    private Vector3 _roamGoal;

    // Results.
    private double _endedAt = -1;
    private int _resultStep;

    // Scratch.
    private readonly List<(BuildingType kind, bool solved)> _goals = new();
    private readonly List<BuildingType> _openGoals = new();
    private readonly List<Building> _candidates = new();
    private readonly List<(Button button, string text)> _onScreen = new();
    private readonly int[] _crowd = new int[BuildPlanner.KindCount];
    private readonly int[] _need = new int[BuildPlanner.KindCount];
    private readonly int[] _siteNeed = new int[BuildPlanner.KindCount];
    private readonly bool[] _available = new bool[BuildPlanner.KindCount];
    private readonly bool[] _coming = new bool[BuildPlanner.KindCount];
    private readonly Func<CitizenType, bool> _isAvailable;
    private readonly Func<CitizenType, bool> _isComing;
    private readonly Func<BuildingType, bool> _isStarted;
    private readonly Func<Building, bool> _isRefused;
    private readonly Func<CitizenType, bool> _isMissing;
    private readonly Func<NPCController, bool> _isSkipped;

    /// <param name="buildings">Every building kind of the game in list order (the recipes a player learns from the list).</param>
    /// <param name="levels">How many levels to play before finishing.</param>
    public AutoplayBot(World world, IReadOnlyList<Building> buildings, int levels, TextWriter output, BotProfile? profile = null)
    {
        _world = world;
        _profile = profile ?? BotProfile.Good;
        // Its own source, so a casual player's whims leave the game's random sequence alone.
        _whims = new System.Random(1);
        _levels = Math.Max(1, levels);
        _reporter = new LevelReporter(world, output);
        _random = new RandomSource(unchecked(world.Seed * 7919 + 104729));
        _view = new BotView(world);
        _hands = new BotHands(world);
        _pilot = new Pilot(_grid);
        _planner = new BuildPlanner(buildings);
        _isAvailable = k => _available[(int)k];
        _isComing = k => _coming[(int)k];
        _isStarted = k => _started.Contains(k);
        _isRefused = b => _refusedUntil.TryGetValue(b, out var until) && Now < until;
        _isMissing = k => _need[(int)k] > _crowd[(int)k];
        _isSkipped = npc => _skipUntil.TryGetValue(npc, out var until) && Now < until;
    }

    public bool Finished => _phase == Phase.Done;

    public BotProfile Profile => _profile;

    /// <summary>The levels played so far, in order.</summary>
    public IReadOnlyList<LevelReport> Reports => _reporter.Reports;

    /// <summary>Why the bot stopped before playing every level (a stuck level), or null.</summary>
    public string? Failure { get; private set; }

    public WalkGrid Grid => _grid;

    /// <summary>Where to note each decision (what the bot set out to do and why), for watching it play; null: nowhere.</summary>
    public TextWriter? Trace { get; set; }

    private void Note(string what)
    {
        if (Trace == null) return;
        var p = _view.PlayerPosition;
        Trace.WriteLine($"[{_world.Time.timeAsDouble,7:0.00}] ({p.X,6:0.0},{p.Z,6:0.0}) crowd {_view.CrowdMembers.Count} pop {_view.Popularity,3:0}: {what}");
    }

    private double Now => _world.Time.unscaledTime;

    /// <summary>Reads the scene and feeds this frame's input. Call before each <see cref="World.Tick"/>.</summary>
    public void Feed(World world, long frame)
    {
        if (_phase == Phase.Done) return;
        _reporter.Observe();
        if (world.Scenes.LoadCount != _sceneLoad) NewScene();
        _framesInScene++;

        var game = _view.Game;
        switch (_phase)
        {
            case Phase.WaitingForLevel:
                // Level set-up runs in the game manager's first frame; look once it has placed the town.
                if (game?.data != null && _framesInScene >= 3) BeginLevel(game);
                break;
            case Phase.Playing:
                if (game == null) break;
                if (_playStartedAt < 0 && game.isPlaying) _playStartedAt = _world.Time.timeAsDouble;
                if (game.IsLevelEnded) { EndLevel(game); break; }
                if (_world.Time.timeAsDouble - _loadedAt > MaxLevelSeconds) { GiveUp("the level did not end in time"); break; }
                Play();
                break;
            case Phase.Results:
                Results(game);
                break;
        }
    }

    private void NewScene()
    {
        _sceneLoad = _world.Scenes.LoadCount;
        _framesInScene = 0;
        _loadedAt = _world.Time.timeAsDouble;
        if (_phase != Phase.Done) _phase = Phase.WaitingForLevel;
        _hands.LetGo(null);
    }

    private void BeginLevel(GameManager game)
    {
        _phase = Phase.Playing;
        _startLevel = game.data!.level;
        _startDisplay = game.data.levelDisplay;
        _playStartedAt = -1;
        _started.Clear();
        _refusedUntil.Clear();
        _skipUntil.Clear();
        _lotCooldown.Clear();
        _endedAt = -1;
        _resultStep = 0;
        SetTask(Task.None);

        _view.LookAtScene();
        _lotRecord.Begin(_view.Lots);
        BuildMap();
        _lastPosition = _view.PlayerPosition;
        _startPopularity = _lastPopularity = _view.Popularity;
        _lastDropAt = -1;
        _goAheadUntil = 0;
        _nextLook = _nextDecision = _nextLotCheck = 0;
    }

    // ---- the map ------------------------------------------------------------------------------------------

    private void BuildMap()
    {
        var player = _view.Player;
        var p = _view.PlayerPosition;
        var min = new Vector2(p.X - 30f, p.Z - 30f);
        var max = new Vector2(p.X + 30f, p.Z + 30f);
        foreach (var lot in _view.Lots)
        {
            var b = BotView.Area(lot);
            min = Vector2.Min(min, new Vector2(b.min.X - 14f, b.min.Z - 14f));
            max = Vector2.Max(max, new Vector2(b.max.X + 14f, b.max.Z + 14f));
        }
        // Never wider than a town: a stray far object must not blow the map up.
        var size = max - min;
        if (size.X > 400f) { min.X = p.X - 200f; max.X = p.X + 200f; }
        if (size.Y > 400f) { min.Y = p.Z - 200f; max.Y = p.Z + 200f; }
        int mask = player?._characterController?.layerMask ?? Physics.AllLayers;
        mask &= ~GameLayers.Mask(GameLayers.Ground) & ~GameLayers.Mask(GameLayers.Citizens) & ~GameLayers.Mask(GameLayers.CameraAim) & ~GameLayers.Mask(GameLayers.Player);
        float radius = player?._characterController?.radius ?? 0.4f;
        _grid.Build(_world, min, max, p.Y, mask, radius + 0.25f);
        _pilot.Reset();
    }

    private void RescanLot(BuildingLot lot)
    {
        var b = BotView.Area(lot);
        _grid.Rescan(_world, new Vector2(b.min.X - 1.5f, b.min.Z - 1.5f), new Vector2(b.max.X + 1.5f, b.max.Z + 1.5f));
        _pilot.Reset();
    }

    // ---- playing ------------------------------------------------------------------------------------------

    private void Play()
    {
        var player = _view.Player;
        if (player == null || player.IsDestroyed) { _view.LookAtScene(); return; }
        var pos = player.transform.position;
        // A jump in position is a teleport (a lot finished around the player): the route is stale.
        if (Vector3.Distance(pos, _lastPosition) > 2.5f) _pilot.Reset();
        _lastPosition = pos;
        float popularity = _view.Popularity;
        if (popularity < _lastPopularity) _lastDropAt = Now;
        _lastPopularity = popularity;

        if (Now >= _nextLook) { _view.LookAtStreets(); _nextLook = Now + LookEvery; }
        if (Now >= _nextLotCheck) { WatchLots(); _nextLotCheck = Now + DecideEvery; }
        if (Now >= _nextDecision || _task == Task.None) { Decide(pos); _nextDecision = Now + DecideEvery; }
        Execute(pos);
    }

    private void WatchLots()
    {
        _lotRecord.Look(_view.Lots, _changedLots);
        for (int i = 0; i < _changedLots.Count; i++)
        {
            var lot = _changedLots[i];
            // A site the crowd filled at once can go from empty to built between two looks.
            if (lot.lotState != LotState.Empty && lot.currentBuilding != null) _started.Add(lot.currentBuilding.buildingType);
            RescanLot(lot);
        }
    }

    private void Decide(Vector3 pos)
    {
        // A claim in progress is not interrupted: the list is about to open or a row is being chosen.
        if (_task == Task.Claim && _claimStep > 0 && _lot != null && _lot.lotState == LotState.Empty) return;
        if (_profile.IsCasual) Whims(pos);

        CountCrowd();
        NoteAvailability();
        _view.Goals(_goals);
        _openGoals.Clear();
        for (int i = 0; i < _goals.Count; i++)
            if (!_goals[i].solved) _openGoals.Add(_goals[i].kind);
        _planner.Plan(_openGoals, _isAvailable, _isStarted, _isComing, _isRefused, _candidates);

        // 1. Lead the crowd to a site that needs someone in it.
        var site = SiteFor(pos, _crowd, complete: false);
        if (site != null) { Keep(Task.Deliver, lot: site); return; }

        // 2. The crowd holds everything a wanted building needs: start it on the nearest free lot (the crowd
        //    standing there is taken in at once).
        var empty = NearestEmptyLot(pos);
        if (empty != null)
        {
            for (int i = 0; i < _candidates.Count; i++)
            {
                Array.Clear(_need);
                BuildPlanner.AddNeeds(_candidates[i], _need);
                if (BuildPlanner.Covers(_crowd, _need)) { Keep(Task.Claim, lot: empty, building: _candidates[i]); return; }
            }
        }

        // 3. Pick up the nearest citizen still missing: first for the sites, then for the buildings in plan order.
        Array.Clear(_need);
        SiteNeeds(_need);
        var target = GatherTarget(pos);
        for (int i = 0; target == null && i < _candidates.Count; i++)
        {
            BuildPlanner.AddNeeds(_candidates[i], _need);
            target = GatherTarget(pos);
        }
        if (target != null) { Keep(Task.Gather, npc: target); return; }

        // 4. Nothing to pick up now: start the next building anyway, so its citizens are taken in as they come.
        if (empty != null && _candidates.Count > 0) { Keep(Task.Claim, lot: empty, building: _candidates[0]); return; }

        // 5. Wait on the move near where the missing citizens will appear.
        if (_task != Task.Roam || Pilot.Flat(_roamGoal - pos).Length() < 1.5f)
        {
            _roamGoal = RoamGoal(pos);
            if (_task != Task.Roam) Note($"Roam (plan: {_candidates.Count} buildings)");
            SetTask(Task.Roam);
        }
    }

    private float Draw((float From, float To) range) => range.From + (float)_whims.NextDouble() * (range.To - range.From);

    /// <summary>A casual player's moments: now and then a look at something nearby, or a few steps the wrong way.</summary>
    private void Whims(Vector3 pos)
    {
        if (Now < _detourUntil || Now < _wrongUntil) return;
        if (_whims.NextDouble() < _profile.DetourChance)
        {
            _detourGoal = RoamGoal(pos);
            _detourUntil = Now + Draw(_profile.DetourSeconds);
            Note("Detour");
        }
        else if (_whims.NextDouble() < _profile.WrongTurnChance)
        {
            double a = _whims.NextDouble() * Math.PI * 2.0;
            _wrongStick = new Vector2((float)Math.Cos(a), (float)Math.Sin(a));
            _wrongUntil = Now + Draw(_profile.WrongTurnSeconds);
            Note("Wrong turn");
        }
    }

    private void CountCrowd()
    {
        Array.Clear(_crowd);
        var crowd = _view.CrowdMembers;
        for (int i = 0; i < crowd.Count; i++)
        {
            var npc = crowd[i];
            if (npc == null || npc.IsDestroyed || npc._isWorking) continue;
            // A follower far behind is not coming (stuck where a building rose around it): count on it no more.
            if (Pilot.Flat(npc.transform.position - _view.PlayerPosition).Length() > CrowdReach) continue;
            var kind = BotView.KindOf(npc);
            if (kind != null) _crowd[(int)kind.Value]++;
        }
    }

    private void CountCrowdOn(BuildingLot lot, int[] into)
    {
        Array.Clear(into);
        var crowd = _view.CrowdMembers;
        for (int i = 0; i < crowd.Count; i++)
        {
            var npc = crowd[i];
            if (npc == null || npc.IsDestroyed || npc._isWorking || !BotView.Inside(lot, npc.transform.position)) continue;
            var kind = BotView.KindOf(npc);
            if (kind != null) into[(int)kind.Value]++;
        }
    }

    private void NoteAvailability()
    {
        Array.Clear(_available);
        Array.Clear(_coming);
        var citizens = _view.Citizens;
        for (int i = 0; i < citizens.Count; i++)
        {
            var kind = BotView.KindOf(citizens[i]);
            if (kind != null && !citizens[i].IsDestroyed) _available[(int)kind.Value] = true;
        }
        var lots = _view.Lots;
        for (int i = 0; i < lots.Count; i++)
        {
            var lot = lots[i];
            if (lot.IsDestroyed || lot.currentBuilding == null || lot.lotState == LotState.Empty) continue;
            var into = lot.lotState == LotState.Built ? _available : _coming;
            var products = lot.currentBuilding.buildingProducts;
            for (int p = 0; p < products.Length; p++)
                if (products[p].productNPC != null) into[(int)products[p].productNPC!.citizenType] = true;
        }
    }

    /// <summary>What each site still misses, per kind (its ingredients less the citizens working on it).</summary>
    private void Missing(BuildingLot site, int[] into)
    {
        Array.Clear(into);
        if (site.currentBuilding == null) return;
        BuildPlanner.AddNeeds(site.currentBuilding, into);
        for (int k = 0; k < into.Length; k++)
            if (into[k] > 0) into[k] = Math.Max(0, into[k] - _view.WorkersOn(site, (CitizenType)k));
    }

    private void SiteNeeds(int[] into)
    {
        var lots = _view.Lots;
        for (int i = 0; i < lots.Count; i++)
        {
            if (lots[i].IsDestroyed || lots[i].lotState != LotState.Building) continue;
            Missing(lots[i], _siteNeed);
            for (int k = 0; k < into.Length; k++) into[k] += _siteNeed[k];
        }
    }

    /// <summary>The nearest site to which the crowd brings someone it misses (with <paramref name="complete"/>: all it misses).</summary>
    private BuildingLot? SiteFor(Vector3 pos, int[] crowd, bool complete)
    {
        BuildingLot? best = null;
        float bestD = float.MaxValue;
        var lots = _view.Lots;
        for (int i = 0; i < lots.Count; i++)
        {
            var lot = lots[i];
            if (lot.IsDestroyed || lot.lotState != LotState.Building || Cooling(lot)) continue;
            Missing(lot, _siteNeed);
            bool useful = false;
            for (int k = 0; k < _siteNeed.Length && !useful; k++) useful = _siteNeed[k] > 0 && crowd[k] > 0;
            if (!useful || (complete && !BuildPlanner.Covers(crowd, _siteNeed))) continue;
            float d = Pilot.Flat(lot.transform.position - pos).Length();
            if (d < bestD) { bestD = d; best = lot; }
        }
        return best;
    }

    private BuildingLot? NearestEmptyLot(Vector3 pos)
    {
        BuildingLot? best = null;
        float bestD = float.MaxValue;
        var lots = _view.Lots;
        for (int i = 0; i < lots.Count; i++)
        {
            var lot = lots[i];
            if (lot.IsDestroyed || lot.lotState != LotState.Empty || Cooling(lot)) continue;
            float d = Pilot.Flat(BotView.Area(lot).center - pos).Length();
            if (d < bestD) { bestD = d; best = lot; }
        }
        return best;
    }

    private bool Cooling(BuildingLot lot) => _lotCooldown.TryGetValue(lot, out var until) && Now < until;

    private NPCController? GatherTarget(Vector3 pos)
    {
        bool any = false;
        for (int k = 0; k < _need.Length; k++)
        {
            if (_need[k] > _crowd[k]) { any = true; break; }
        }
        if (!any) return null;
        return _view.NearestWandering(pos, _isMissing, _isSkipped);
    }

    private Vector3 RoamGoal(Vector3 pos)
    {
        // Circle the lots that produce what is missing; without any, the middle of the lots.
        var lots = _view.Lots;
        Vector3 sum = Vector3.Zero;
        int n = 0;
        for (int i = 0; i < lots.Count; i++)
        {
            var lot = lots[i];
            if (lot.IsDestroyed || lot.lotState != LotState.Built || lot.currentBuilding == null) continue;
            var products = lot.currentBuilding.buildingProducts;
            bool wanted = false;
            for (int p = 0; p < products.Length && !wanted; p++)
                wanted = products[p].productNPC != null && _need[(int)products[p].productNPC!.citizenType] > _crowd[(int)products[p].productNPC!.citizenType];
            if (!wanted) continue;
            sum += lot.transform.position;
            n++;
        }
        var center = n > 0 ? sum / n : CentreOfLots(pos);
        float angle = _random.Range(0f, MathF.PI * 2f);
        var goal = center + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * _random.Range(4f, 9f);
        int cell = _grid.NearestFree(goal);
        return cell >= 0 ? _grid.CenterOf(cell) : goal;
    }

    private Vector3 CentreOfLots(Vector3 fallback)
    {
        var lots = _view.Lots;
        if (lots.Count == 0) return fallback;
        Vector3 sum = Vector3.Zero;
        for (int i = 0; i < lots.Count; i++) sum += lots[i].transform.position;
        return sum / lots.Count;
    }

    private void Keep(Task task, NPCController? npc = null, BuildingLot? lot = null, Building? building = null)
    {
        if (task == _task && npc == _npc && lot == _lot && building == _building) return;
        SetTask(task);
        _npc = npc;
        _lot = lot;
        _building = building;
        if (Trace != null) Note($"{task} {npc?.citizenInfo?.name} {lot?.name} {building?.name}");
    }

    private void SetTask(Task task)
    {
        // A person takes a moment to act on a new aim.
        if (_profile.IsCasual && task != Task.None && task != _task) _reactUntil = Now + Draw(_profile.Reaction);
        _task = task;
        _npc = null;
        _lot = null;
        _building = null;
        _taskSince = Now;
        _claimStep = 0;
        _claimStillSince = -1;
        _tapped = null;
        _deliverCorner = 0;
        _claimSpot = Vector3.Zero;
        _pilot.Reset();
    }

    /// <summary>
    /// Whether to hold back the building that solves the last open goal for a moment. The level is won 3.5 s
    /// after that building is finished; popularity drops a point every 5 s. When the gain will top the bar up to
    /// the full 100 anyway, finishing just after a drop keeps the next drop from landing before the win.
    /// </summary>
    private bool HoldForTheDrop(Building building)
    {
        if (_lastDropAt < 0 || _goals.Count == 0) return false;
        int open = 0;
        bool solvesOne = false;
        for (int i = 0; i < _goals.Count; i++)
        {
            if (_goals[i].solved) continue;
            open++;
            solvesOne |= _goals[i].kind == building.buildingType;
        }
        if (open != 1 || !solvesOne) return false;
        float gain = MathF.Ceiling(_startPopularity / _goals.Count);
        if (_view.Popularity + gain < 101f) return false;
        if (Now < _goAheadUntil) return false;
        double since = Now - _lastDropAt;
        // Finishing within the first moments after a drop leaves room for the followers to walk in; once let go,
        // the finish goes ahead without a second thought.
        if (since > 0.25 && since < 6.0) return true;
        _goAheadUntil = Now + 4.0;
        return false;
    }

    // ---- carrying out the task ----------------------------------------------------------------------------

    private void Execute(Vector3 pos)
    {
        float dt = _world.Time.unscaledDeltaTime > 0f ? _world.Time.unscaledDeltaTime : 1f / 60f;
        var stick = Vector2.Zero;
        if (_profile.IsCasual && CasualStick(pos, dt, out var whim))
        {
            if (whim == Vector2.Zero && OnEmptyLot(pos)) whim = _pilot.SteerTo(pos, _roamGoal = RoamGoal(pos), dt, _view.ViewTransform, false);
            _hands.Steer(whim, _view.Joystick);
            return;
        }
        switch (_task)
        {
            case Task.Gather: stick = DoGather(pos, dt); break;
            case Task.Deliver: stick = DoDeliver(pos, dt); break;
            case Task.Claim: stick = DoClaim(pos, dt); break;
            case Task.Roam: stick = _pilot.SteerTo(pos, _roamGoal, dt, _view.ViewTransform, arrive: false); break;
        }
        // Standing still on an empty lot opens the building list; only a claim stands still on purpose.
        if (stick == Vector2.Zero && _task != Task.Claim && OnEmptyLot(pos)) stick = _pilot.SteerTo(pos, _roamGoal = RoamGoal(pos), dt, _view.ViewTransform, false);
        _hands.Steer(stick, _view.Joystick);
    }

    /// <summary>The stick while a casual player reacts, wanders off or has taken a wrong turn; false when none of these.</summary>
    private bool CasualStick(Vector3 pos, float dt, out Vector2 stick)
    {
        stick = Vector2.Zero;
        // A claim stands still on the lot on purpose and is carried through once begun.
        if (_task == Task.Claim && _claimStep > 0) return false;
        if (Now < _wrongUntil)
        {
            stick = _wrongStick;
            return true;
        }
        if (Now < _detourUntil)
        {
            stick = _pilot.SteerTo(pos, _detourGoal, dt, _view.ViewTransform, arrive: false);
            if (Pilot.Flat(_detourGoal - pos).Length() < 1.5f || _pilot.Unreachable) _detourUntil = 0;
            return true;
        }
        if (Now < _reactUntil) return true;
        return false;
    }

    private bool OnEmptyLot(Vector3 pos)
    {
        var lots = _view.Lots;
        for (int i = 0; i < lots.Count; i++)
            if (!lots[i].IsDestroyed && lots[i].lotState == LotState.Empty && BotView.Inside(lots[i], pos)) return true;
        return false;
    }

    private Vector2 DoGather(Vector3 pos, float dt)
    {
        var npc = _npc;
        if (npc == null || !BotView.IsWandering(npc)) { SetTask(Task.None); return Vector2.Zero; }
        if (Now - _taskSince > 20)
        {
            _skipUntil[npc] = Now + 30;
            SetTask(Task.None);
            return Vector2.Zero;
        }
        var stick = _pilot.SteerTo(pos, npc.transform.position, dt, _view.ViewTransform, arrive: false);
        if (_pilot.Unreachable) { _skipUntil[npc] = Now + 15; SetTask(Task.None); }
        return stick;
    }

    private double _nextDump;

    private void DumpCrowd(BuildingLot site, Vector3 pos)
    {
        if (Trace == null || Now < _nextDump) return;
        _nextDump = Now + 3;
        Missing(site, _siteNeed);
        var sb = new System.Text.StringBuilder("  site misses:");
        for (int k = 0; k < _siteNeed.Length; k++) if (_siteNeed[k] > 0) sb.Append(' ').Append((CitizenType)k).Append('x').Append(_siteNeed[k]);
        sb.Append(" | crowd:");
        foreach (var npc in _view.CrowdMembers)
        {
            var p = npc.transform.position;
            sb.Append($" {npc.citizenInfo?.name}@{Pilot.Flat(p - pos).Length():0.0}{(BotView.Inside(site, p) ? "in" : "")}");
        }
        Trace.WriteLine(sb.ToString());
    }

    private Vector2 DoDeliver(Vector3 pos, float dt)
    {
        var site = _lot;
        if (site == null || site.IsDestroyed || site.lotState != LotState.Building) { SetTask(Task.None); return Vector2.Zero; }
        DumpCrowd(site, pos);
        if (Now - _taskSince > 30) { _lotCooldown[site] = Now + 20; SetTask(Task.None); return Vector2.Zero; }

        // Walk across the site and out again, to and fro, on a line off its middle: the followers trailing
        // behind walk into it (and are taken in), and none stands where the finished building will rise.
        var area = BotView.Area(site);
        if (_deliverCorner == 0)
        {
            var across = Pilot.Flat(pos - area.center);
            _passAxis = MathF.Abs(across.X) >= MathF.Abs(across.Z) ? new Vector3(MathF.Sign(across.X), 0f, 0f) : new Vector3(0f, 0f, MathF.Sign(across.Z));
            if (_passAxis == Vector3.Zero) _passAxis = Vector3.UnitX;
            _deliverCorner = 1;
        }
        if (site.currentBuilding != null)
        {
            // Holding back the last building: wait just outside the site, on the side the walk starts from.
            Missing(site, _siteNeed);
            if (BuildPlanner.Covers(_crowd, _siteNeed) && HoldForTheDrop(site.currentBuilding))
            {
                _deliverCorner = 2;
                var wait = Reachable(PassPoint(area, _passAxis, 1, pos.Y));
                return _pilot.SteerTo(pos, wait, dt, _view.ViewTransform, arrive: true, stopRadius: 0.5f);
            }
        }
        var goal = Reachable(PassPoint(area, _passAxis, _deliverCorner, pos.Y));
        if (Pilot.Flat(goal - pos).Length() < 0.8f)
        {
            _deliverCorner = _deliverCorner == 1 ? 2 : 1;
            goal = Reachable(PassPoint(area, _passAxis, _deliverCorner, pos.Y));
        }
        return _pilot.SteerTo(pos, goal, dt, _view.ViewTransform, arrive: false);
    }

    /// <summary>The point itself when the player can stand there, else the nearest spot where it can.</summary>
    private Vector3 Reachable(Vector3 p)
    {
        if (_grid.IsEmpty || _grid.IsFree(p)) return p;
        int cell = _grid.NearestFree(p, 8);
        return cell >= 0 ? _grid.CenterOf(cell) with { Y = p.Y } : p;
    }

    /// <summary>One end of the line the player walks across a site: just outside the edge on one side or the other.</summary>
    private static Vector3 PassPoint(Bounds area, Vector3 axis, int end, float y)
    {
        var side = new Vector3(axis.Z, 0f, axis.X);
        float reach = (axis.X != 0f ? area.extents.X : area.extents.Z) + 1.5f;
        float offset = (axis.X != 0f ? area.extents.Z : area.extents.X) * OffMiddle;
        var p = area.center + side * offset + axis * (end == 1 ? reach : -reach);
        return new Vector3(p.X, y, p.Z);
    }

    /// <summary>Share of a lot's half width the player keeps from its middle while citizens may be taken in there.</summary>
    private const float OffMiddle = 0.6f;

    /// <summary>Where to stand still on an empty lot: inside it, off its middle, on the side the player comes from.</summary>
    private static Vector3 ClaimSpot(Bounds area, Vector3 from)
    {
        var toward = Pilot.Flat(from - area.center);
        var axis = MathF.Abs(toward.X) >= MathF.Abs(toward.Z) ? new Vector3(MathF.Sign(toward.X), 0f, 0f) : new Vector3(0f, 0f, MathF.Sign(toward.Z));
        if (axis == Vector3.Zero) axis = Vector3.UnitX;
        float half = axis.X != 0f ? area.extents.X : area.extents.Z;
        var p = area.center + axis * (half * OffMiddle);
        return new Vector3(p.X, from.Y, p.Z);
    }

    private Vector2 DoClaim(Vector3 pos, float dt)
    {
        var lot = _lot;
        var building = _building;
        if (lot == null || building == null || lot.IsDestroyed) { SetTask(Task.None); return Vector2.Zero; }
        if (lot.lotState != LotState.Empty)
        {
            if (lot.lotState == LotState.Building && lot.currentBuilding != null) _started.Add(lot.currentBuilding.buildingType);
            // Taken: the next decision leads the crowd in if it holds someone the site needs.
            SetTask(Task.None);
            return Vector2.Zero;
        }
        if (Now - _taskSince > 25) { _lotCooldown[lot] = Now + 10; SetTask(Task.None); return Vector2.Zero; }

        var area = BotView.Area(lot);
        if (_claimStep == 0)
        {
            if (_claimSpot == Vector3.Zero) _claimSpot = ClaimSpot(area, pos);
            if (!BotView.Inside(lot, pos, 0.8f) || Pilot.Flat(_claimSpot - pos).Length() > 0.8f)
                return _pilot.SteerTo(pos, _claimSpot, dt, _view.ViewTransform, arrive: true, stopRadius: 0.5f);
            // On the lot: note what is on the screen before the list opens, then stand still.
            _claimStep = 1;
            _claimStillSince = Now;
            _view.ButtonsOnScreen(_onScreen);
            _buttonsBefore.Clear();
            for (int i = 0; i < _onScreen.Count; i++) _buttonsBefore.Add(_onScreen[i].button);
            return Vector2.Zero;
        }

        if (_tapped != null)
        {
            // The row goes once chosen and the lot turns into a site; if neither happened, press it outright.
            if (Now - _tappedAt > 0.25 && !_tapped.IsDestroyed && _tapped.IsInteractable()) _hands.Press(_tapped);
            if (Now - _tappedAt > 1.0) { _lotCooldown[lot] = Now + 5; SetTask(Task.None); }
            return Vector2.Zero;
        }

        _view.ButtonsOnScreen(_onScreen);
        Button? ours = null;
        bool anyRow = false;
        Building? offered = null;
        for (int i = 0; i < _onScreen.Count; i++)
        {
            var (button, text) = _onScreen[i];
            if (_buttonsBefore.Contains(button)) continue;
            var row = RowBuilding(text);
            if (row == null) continue;
            anyRow = true;
            if (row == building) { ours = button; break; }
            if (offered == null && _candidates.Contains(row)) { offered = row; }
        }
        if (ours != null)
        {
            // Those standing on the lot are taken in at once: if they finish the last building, time it.
            Array.Clear(_need);
            BuildPlanner.AddNeeds(building, _need);
            CountCrowdOn(lot, _siteNeed);
            if (BuildPlanner.Covers(_siteNeed, _need) && HoldForTheDrop(building)) return Vector2.Zero;
            if (!_hands.Tap(ours)) _hands.Press(ours);
            _tapped = ours;
            _tappedAt = Now;
            return Vector2.Zero;
        }
        if (anyRow)
        {
            // The list is open without the building we came for: take another wanted one, or walk off.
            _refusedUntil[building] = Now + 20;
            if (offered != null) { _building = offered; return Vector2.Zero; }
            _lotCooldown[lot] = Now + 8;
            SetTask(Task.None);
            return Vector2.Zero;
        }
        if (Now - _claimStillSince > 3.0)
        {
            // Nothing can be built here now (the list is empty or never came): give up on it for a while.
            _refusedUntil[building] = Now + 12;
            _lotCooldown[lot] = Now + 6;
            SetTask(Task.None);
        }
        return Vector2.Zero;
    }

    private Building? RowBuilding(string text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        Building? found = null;
        int foundLength = 0;
        var all = _planner.Buildings;
        for (int i = 0; i < all.Count; i++)
        {
            var name = all[i].name;
            if (name.Length == 0 || name.Length <= foundLength) continue;
            if (text == name || text.StartsWith(name + " ", StringComparison.Ordinal)) { found = all[i]; foundLength = name.Length; }
        }
        return found;
    }

    // ---- the end of a level -------------------------------------------------------------------------------

    private void EndLevel(GameManager game)
    {
        _hands.LetGo(_view.Joystick);
        // The reporter looks first each frame, so it has seen this end and written the level's line.
        bool won = _reporter.Reports.Count > 0 && _reporter.Reports[^1].won;
        WatchLots();
        Note($"level over: {(won ? "won" : "lost")} at popularity {_view.Popularity}");
        _endedAt = Now;
        _resultStep = 0;
        _phase = _reporter.Reports.Count >= _levels ? Phase.Done : Phase.Results;
    }

    private static readonly string[] s_onwardWords = { "continue", "next", "retry", "try again", "again", "play", "ok" };

    private void Results(GameManager? game)
    {
        _hands.LetGo(_view.Joystick);
        double since = Now - _endedAt;
        if (since > 120) { GiveUp("the next level never loaded"); return; }
        var overworld = _world.FindObjectOfType<LevelTransitionManager>();
        bool travelling = overworld != null;
        if (travelling) return;   // the trip runs by itself and reloads the scene

        // The stars take a moment to come in; then press on as a player would.
        if (_resultStep == 0 && since > 2.6)
        {
            _resultStep = 1;
            var onward = OnwardButton();
            if (onward != null) { if (!_hands.Tap(onward)) _hands.Press(onward); }
            else _hands.PressEnter();
        }
        else if (_resultStep == 1 && since > 4.5)
        {
            _resultStep = 2;
            var onward = OnwardButton();
            if (onward != null) _hands.Press(onward);
            else _hands.PressEnter();
        }
        else if (_resultStep == 2 && since > 8 && game != null)
        {
            // No control on the screen answered (the results screen is not there): do what its control does.
            _resultStep = 3;
            bool won = _reporter.Reports.Count > 0 && _reporter.Reports[^1].won;
            bool canTravel = _world.FindObjectOfType<LevelTransitionManager>(includeInactive: true) != null;
            BotCommands.Do(_world, won && canTravel ? BotCommands.LevelTransition : BotCommands.ReloadLevel);
        }
        else if (_resultStep == 3 && since > 30 && game != null)
        {
            _resultStep = 4;
            BotCommands.Do(_world, BotCommands.ReloadLevel);
        }
    }

    private Button? OnwardButton()
    {
        _view.ButtonsOnScreen(_onScreen);
        for (int w = 0; w < s_onwardWords.Length; w++)
            for (int i = 0; i < _onScreen.Count; i++)
                if (_onScreen[i].text.Contains(s_onwardWords[w], StringComparison.OrdinalIgnoreCase)) return _onScreen[i].button;
        return null;
    }

    private void GiveUp(string why)
    {
        Failure = why;
        _hands.LetGo(_view.Joystick);
        if (_phase == Phase.Playing) _reporter.GiveUp();
        _phase = Phase.Done;
    }
}
