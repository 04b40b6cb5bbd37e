using Townfolk.Game.Lots;
using Townfolk.Game.Progress;
using Townfolk.Platform.Core;

namespace Townfolk.Game.Autoplay;

/// <summary>
/// Watches the levels played in a world and writes one JSON line (<see cref="LevelReport"/>) as each ends: the
/// level as it began, won or lost, the stars, the game seconds from the start of play to the end, and the buildings
/// finished in the order they were finished. Call <see cref="Observe"/> once before every frame. The bot prints its
/// lines through one, and so does a replay of its run, so both print the same.
/// </summary>
public sealed class LevelReporter
{
    private readonly World _world;
    private readonly BotView _view;
    private readonly TextWriter _output;
    private readonly LotRecord _lots = new();
    private readonly List<BuildingLot> _changed = new();
    private readonly List<LevelReport> _reports = new();
    private int _sceneLoad = -1;
    private int _framesInScene;
    private bool _inLevel, _endedInScene;
    private int _startLevel, _startDisplay;
    private double _playStartedAt = -1;

    public LevelReporter(World world, TextWriter output)
    {
        _world = world;
        _view = new BotView(world);
        _output = output;
    }

    public IReadOnlyList<LevelReport> Reports => _reports;

    /// <summary>True while a level is under way (set up, not yet ended).</summary>
    public bool InLevel => _inLevel;

    /// <summary>The level's number and its displayed number as it began.</summary>
    public (int Level, int Display) Started => (_startLevel, _startDisplay);

    /// <summary>Looks at the game before a frame; true when a level ended (its line written).</summary>
    public bool Observe()
    {
        if (_world.Scenes.LoadCount != _sceneLoad)
        {
            _sceneLoad = _world.Scenes.LoadCount;
            _framesInScene = 0;
            _inLevel = _endedInScene = false;
        }
        _framesInScene++;
        var game = _view.Game;
        if (game == null) return false;
        if (!_inLevel)
        {
            // Level set-up runs in the game manager's first frame; look once it has placed the town.
            if (!_endedInScene && game.data != null && _framesInScene >= 3) Begin(game);
            return false;
        }
        if (_playStartedAt < 0 && game.isPlaying) _playStartedAt = _world.Time.timeAsDouble;
        _lots.Look(_view.Lots, _changed);
        if (!game.IsLevelEnded) return false;
        bool won = game.data != null && game.data.levelDisplay > _startDisplay;
        End(won, won ? GameManager.RatingFor(_view.Popularity) : 0);
        return true;
    }

    /// <summary>Ends the level under way as lost (the bot gave up on it); nothing when none is.</summary>
    public void GiveUp()
    {
        if (_inLevel) End(false, 0);
    }

    private void Begin(GameManager game)
    {
        _inLevel = true;
        _startLevel = game.data!.level;
        _startDisplay = game.data.levelDisplay;
        _playStartedAt = -1;
        _view.LookAtScene();
        _lots.Begin(_view.Lots);
    }

    private void End(bool won, int stars)
    {
        double seconds = _playStartedAt < 0 ? 0 : _world.Time.timeAsDouble - _playStartedAt;
        var report = new LevelReport(_startLevel, _startDisplay, won, stars, seconds, _lots.Built.ToArray());
        _reports.Add(report);
        _inLevel = false;
        _endedInScene = true;
        _output.WriteLine(report.ToJson());
        _output.Flush();
    }
}
