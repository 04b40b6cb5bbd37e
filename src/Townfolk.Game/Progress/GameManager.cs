using Townfolk.Game.Content;
using Townfolk.Game.Cosmetics;
using Townfolk.Game.Level;
using Townfolk.Game.Overworld;
using Townfolk.Game.Rewards;
using Townfolk.Game.Settings;
using Townfolk.Game.UI;
using Townfolk.Platform.Core;
using Townfolk.Platform.Input;

namespace Townfolk.Game.Progress;

/// <summary>
/// Runs one play of the game from scene load to reload: owns the save record, picks the level, starts the
/// level simulation, store, screens and reward holder, marks play started/paused/ended, saves on a win,
/// reports to analytics, keeps the money and the haptics switch, and offers the progress reset.
/// </summary>
public sealed class GameManager : Behaviour
{
    /// <summary>How long the first Space press waits for the second one that confirms the reset.</summary>
    public const float ResetConfirmSeconds = 3f;
    public const string ResetPromptText = "Press Space again to erase all progress";

    /// <summary>The one live game manager; one destroyed by a scene reload counts as none.</summary>
    public static GameManager? Singleton
    {
        get => SceneSingleton<GameManager>.Current;
        set => SceneSingleton<GameManager>.Set(World.Current, value);
    }

    public bool isPlaying;
    public MemorySystemData? data;
    public LevelTransitionManager? _levelTransitionManager;
    public UIScreenManager? _uiScreenManager;
    public LevelManager? _lavelManager;
    public AdsManager? _adsManager;
    public EventTracker? _eventTracker;
    public Store? _store;
    public List<CityReport> _allCityReports = new();
    public Progression? _progression;
    public float _fixedTimeScale;

    /// <summary>The level played in each overworld city, by city index (none for a city without one).</summary>
    public List<LevelSettings?> _levelOfCity = new();

    /// <summary>Address of the privacy-policy page (a setting read from content).</summary>
    public string privacyPolicyUrl = "";

    // The level ends once: a second end request while one is done changes nothing.
    private bool _levelEnded;

    // A stray Space press on a desktop keyboard must not wipe progress: the first press arms, a second one
    // within ResetConfirmSeconds confirms, any other key or click cancels.
    private bool _resetArmed;
    private double _resetArmedAt;

    /// <summary>True while the reset waits for its confirming Space press (the interface shows a prompt).</summary>
    public bool IsResetConfirmationPending => _resetArmed;

    public bool IsLevelEnded => _levelEnded;

    protected override void Awake()
    {
        if (Singleton == null) Singleton = this;
        else Destroy(gameObject);
        ResetReports();
    }

    // The level is chosen while the scene is built (its town is built for it), the record read once for that.
    private bool _recordRead;
    private LevelSettings? _chosenLevel;

    /// <summary>
    /// Reads the save record and picks the level this scene plays (see <see cref="ChooseLevel"/>), so the scene can
    /// build that level's town; <see cref="Init"/> then starts the same level. Returns it (none without levels).
    /// </summary>
    public LevelSettings? PrepareLevel()
    {
        if (!_recordRead)
        {
            data = MemorySystem.LoadFile();
            _recordRead = true;
        }
        _chosenLevel = ChooseLevel(data?.level ?? 0, data?.levelDisplay ?? 1);
        return _chosenLevel;
    }

    protected override void Start()
    {
        if (Singleton != this) return;
        if (!_recordRead) data = MemorySystem.LoadFile();
        _recordRead = true;
        if (data == null)
        {
            int tabs = _store?.NumberOfTabs ?? 0;
            int[] slots = _store?.SlotsPerTab ?? Array.Empty<int>();
            data = new MemorySystemData(tabs, slots);
        }
        Init();
        _fixedTimeScale = Time.fixedDeltaTime;
    }

    protected override void Update()
    {
        ResetShortcut();
    }

    private void ResetShortcut()
    {
        var input = World.Input;
        // Space belongs to the pause menu while it is open (and the prompt would be hidden under it), and to its
        // action when the player bound it to one (two presses while walking must never erase the progress).
        if (PauseMenu.Current is { IsOpen: true } || KeyBindings.For(World).IsBound(Key.Space))
        {
            _resetArmed = false;
            return;
        }
        if (_resetArmed)
        {
            if (input.GetKeyDown(Key.Space))
            {
                _resetArmed = false;
                ResetSaveData();
                return;
            }
            if (World.Time.unscaledTime - _resetArmedAt > ResetConfirmSeconds || AnyOtherKeyDown(input) || input.pointerDown)
                _resetArmed = false;
            return;
        }
        if (input.GetKeyDown(Key.Space))
        {
            _resetArmed = true;
            _resetArmedAt = World.Time.unscaledTime;
        }
    }

    private static readonly Key[] s_allKeys = Enum.GetValues<Key>();

    private static bool AnyOtherKeyDown(InputState input)
    {
        foreach (var key in s_allKeys)
            if (key != Key.Space && key != Key.None && input.GetKeyDown(key)) return true;
        return false;
    }

    public void ResetReports()
    {
        for (int i = 0; i < _allCityReports.Count; i++)
        {
            // The reports are content and outlive the scene; a line of an unloaded scene would keep that scene alive.
            _allCityReports[i].isReportSolved = false;
            _allCityReports[i].reportUI = null;
        }
    }

    public void Init()
    {
        if (data == null || _progression == null) return;
        var level = _chosenLevel ?? ChooseLevel(data.level, data.levelDisplay);
        if (level == null) return;
        _lavelManager?.Init(level);
        _store?.Init(data.tabs, data.seletectedIndex);
        _uiScreenManager?.Init(data.money, data.keys, data.levelDisplay);
        _adsManager?.Init(data.isNewSave);
    }

    /// <summary>
    /// The level to play: index <paramref name="p_level"/> of the progression while <paramref name="p_levelDisplay"/>
    /// does not exceed the number of levels; afterwards one from <c>randomizeLevelsAfter</c> to the end: the level of
    /// the overworld city the last trip reached when it is one of those, else a random one.
    /// </summary>
    public LevelSettings? ChooseLevel(int p_level, int p_levelDisplay)
    {
        if (_progression == null) return null;
        var levels = _progression.levelList;
        int n = levels.Count;
        if (n == 0) return null;
        if (p_levelDisplay <= n)
        {
            // A record from a longer progression must not index past the list.
            return levels[Math.Clamp(p_level, 0, n - 1)];
        }
        int from = Math.Clamp(_progression.randomizeLevelsAfter, 0, n - 1);
        int city = World.Services.Preferences.GetInt(LevelTransitionManager.CurrentCityKey);
        var reached = city >= 0 && city < _levelOfCity.Count ? _levelOfCity[city] : null;
        if (reached != null)
        {
            int at = levels.IndexOf(reached);
            if (at >= from) return reached;
        }
        return levels[Random.Range(from, n)];
    }

    /// <summary>The levels the next trip may lead to: the next of the progression, or those of the random phase.</summary>
    public List<LevelSettings> NextLevels()
    {
        var next = new List<LevelSettings>();
        if (data == null || _progression == null || _progression.levelList.Count == 0) return next;
        var levels = _progression.levelList;
        int n = levels.Count;
        if (data.levelDisplay <= n) next.Add(levels[Math.Clamp(data.level, 0, n - 1)]);
        else for (int i = Math.Clamp(_progression.randomizeLevelsAfter, 0, n - 1); i < n; i++) next.Add(levels[i]);
        return next;
    }

    public void StartGame()
    {
        isPlaying = true;
        if (data != null) _eventTracker?.OnStartGame(data);
    }

    public void TogglePause()
    {
        if (_levelEnded)
        {
            // The level is over: pause holds the results and the trip, but never brings play (and the
            // popularity drain) back.
            SetTimeRunning(Time.timeScale == 0f);
            return;
        }
        bool wasPlaying = isPlaying;
        isPlaying = !wasPlaying;
        SetTimeRunning(!wasPlaying);
    }

    private void SetTimeRunning(bool running)
    {
        Time.timeScale = running ? 1f : 0f;
        Time.fixedDeltaTime = _fixedTimeScale * Time.timeScale;
    }

    public void OnEndGame(bool p_won)
    {
        if (_levelEnded || data == null) return;
        _levelEnded = true;
        isPlaying = false;
        data.isNewSession = false;
        if (data.isNewSave) data.isNewSave = false;
        if (p_won)
        {
            data.levelDisplay += 1;
            data.level += 1;
            MemorySystem.SaveFile(data);
            _eventTracker?.OnWin(data);
        }
        else
        {
            _eventTracker?.OnLose(data);
        }
        float popularity = LevelManager._levelManagerSingleton?._playerPopularity ?? 0f;
        int rating = RatingFor(popularity);
        _uiScreenManager?.ShowResults(p_won, rating);
    }

    /// <summary>Stars for a popularity: the whole part of popularity ÷ 100 × 3 in 32-bit float arithmetic.</summary>
    public static int RatingFor(float popularity)
    {
        float stars = popularity / 100f * 3f;
        return (int)MathF.Floor(stars);
    }

    public void ToggleHapticFeedBack()
    {
        if (data == null) return;
        data.isHapticsOn = !data.isHapticsOn;
        if (data.isHapticsOn) World.Services.Vibration.Vibrate();
        MemorySystem.SaveFile(data);
    }

    public void LevelTransition()
    {
        UIManager.singletonUIManager?.StartLevelTransition();
        Delay(1f, () =>
        {
            if (_levelTransitionManager == null || _levelTransitionManager.IsDestroyed) return;
            _levelTransitionManager.gameObject.SetActive(true);
            _levelTransitionManager._nextLevels = NextLevels();
            _levelTransitionManager.StartTransition();
        });
    }

    public void ReloadLevel()
    {
        RestoreTime();
        SceneManager.LoadScene(SceneManager.ActiveBuildIndex);
    }

    /// <summary>
    /// A reload while paused must not carry time scale 0 (and a fixed step of 0) into the next scene, whose game
    /// manager would remember that step and never run physics again.
    /// </summary>
    private void RestoreTime()
    {
        if (Time.timeScale > 0f) return;
        Time.timeScale = 1f;
        if (_fixedTimeScale > 0f) Time.fixedDeltaTime = _fixedTimeScale;
    }

    /// <summary>
    /// Erases all progress and reloads. The save and the map's and rewards' stored values are kept aside, not
    /// deleted, so the erase can be undone for a few seconds (<see cref="ErasedProgress"/>).
    /// </summary>
    public void ResetSaveData()
    {
        var transition = _levelTransitionManager;
        var (ints, strings) = ProgressKeys(transition);
        var erased = ErasedProgress.For(World);
        EraseProgress(erased, transition, ints, strings, again: false);
        RestoreTime();
        // The rest of this frame still runs on the old scene, and a win saved or a trip arriving in it would write
        // the progress back: erase once more when the old scene is gone, before the fresh one reads anything.
        var scenes = World.Scenes;
        void EraseAgain()
        {
            scenes.SceneUnloaded -= EraseAgain;
            EraseProgress(erased, transition, ints, strings, again: true);
        }
        scenes.SceneUnloaded += EraseAgain;
        SceneManager.LoadScene(SceneManager.ActiveBuildIndex);
    }

    private static void EraseProgress(ErasedProgress erased, LevelTransitionManager? transition, List<string> ints, List<string> strings, bool again)
    {
        erased.KeepAside(ints, strings, again);
        transition?.ResetLevelTransitionData();
    }

    /// <summary>The stored values that belong to the progress: the map's cities, and the rewards' stamps.</summary>
    private (List<string> Ints, List<string> Strings) ProgressKeys(LevelTransitionManager? transition)
    {
        var ints = new List<string> { LevelTransitionManager.CurrentCityKey };
        if (transition != null) for (int i = 0; i < transition._allCities.Count; i++) ints.Add(LevelTransitionManager.CityKey(i));
        var strings = new List<string>();
        if (_adsManager != null)
            foreach (var reward in _adsManager._periodicRewards)
                if (reward != null && reward._playerPrefabsString.Length > 0) strings.Add(reward._playerPrefabsString);
        return (ints, strings);
    }

    public bool BuyItem(int p_price, int p_category, int p_index)
    {
        if (data == null || data.money < p_price) return false;
        data.tabs[p_category][p_index] = true;
        data.seletectedIndex[p_category] = p_index;
        GetMoney(-p_price);
        MemorySystem.SaveFile(data);
        return true;
    }

    public void GetMoney(int p_amount)
    {
        if (data == null) return;
        data.money += p_amount;
        MemorySystem.SaveFile(data);
    }

    public void OpenPrivacyPolicy()
    {
        // Only web addresses leave the game; the opener refuses anything else as well.
        if (Uri.TryCreate(privacyPolicyUrl, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            World.Services.Web.Open(uri.AbsoluteUri);
    }
}
