using System.Globalization;
using Townfolk.Game.Content;
using Townfolk.Game.Progress;
using Townfolk.Game.UI;
using Townfolk.Platform.Animation;
using Townfolk.Platform.Core;
using Townfolk.Platform.Navigation;
using Townfolk.Platform.Services;

namespace Townfolk.Game.Overworld;

/// <summary>
/// The overworld trip between two levels. The figure stands on the city whose level was just played (which now
/// counts as done and shows a flag), jumps, picks a next city near it that is not done, walks there on the map's
/// navigation surface and, on arrival, the interface plays its cut-out and the scene reloads into the next level.
/// Which cities are done and where the next trip starts are kept in the preference store: "OverworldCityState"
/// followed by the city's index (1 done, 0 not) and "CurrentOverworldCity". The map's object is off during play;
/// the game manager switches it on right before <see cref="StartTransition"/>.
/// </summary>
public sealed class LevelTransitionManager : Behaviour
{
    public const string CityStateKey = "OverworldCityState";
    public const string CurrentCityKey = "CurrentOverworldCity";
    public const float JumpAt = 1.5f;
    public const float PickAt = 1.65f;
    public const float WalkAfterPick = 1f;
    public const float ArrivalDistance = 1f;
    public const float ReloadAfterArrival = 1f;

    /// <summary>How far (world units) from the figure a city may lie to be a preferred next city.</summary>
    public float _maxDistance;
    /// <summary>The overworld figure, with its animator ("IsMoving", "Jump") on the same object.</summary>
    public NavAgent? _playerModel;
    /// <summary>Every city marker; a city's place in this list is its index in the preference keys.</summary>
    public List<OverworldMapCity> _allCities = new();
    /// <summary>The cities the next city is drawn from.</summary>
    public List<OverworldMapCity> _availableCities = new();
    /// <summary>The city being travelled to; none while not travelling.</summary>
    public OverworldMapCity? _nextCity;

    /// <summary>
    /// The levels that may come next (set by the game manager before the trip): the trip goes to a city where one of
    /// them is played when the map has one; empty, any available city will do.
    /// </summary>
    public List<LevelSettings> _nextLevels = new();

    private IPreferences Preferences => World.Services.Preferences;

    private Animator? FigureAnimator => _playerModel != null ? _playerModel.GetComponent<Animator>() : null;

    /// <summary>The preference key of one city's done state: "OverworldCityState" and its index, as in OverworldCityState12.</summary>
    public static string CityKey(int p_index) => CityStateKey + p_index.ToString(CultureInfo.InvariantCulture);

    /// <summary>Runs the trip (see the class summary for the timeline).</summary>
    public void StartTransition()
    {
        LoadCityListData();
        KeepListsSound();
        if (_allCities.Count == 0 || _playerModel == null)
        {
            // Nothing to travel on: go straight on to the next level rather than stay on the map.
            EndTrip();
            return;
        }
        _playerModel.updateRotation = false;

        // A stored index the map does not have (a map made smaller) starts the trip from city 0.
        int current = Preferences.GetInt(CurrentCityKey);
        if (current < 0 || current >= _allCities.Count) current = 0;
        var start = _allCities[current];
        if (start == null)
        {
            EndTrip();
            return;
        }
        _playerModel.transform.position = start.transform.position;
        start.Done();
        _playerModel.transform.rotation = MathX.Euler(0f, 180f, 0f);

        Delay(JumpAt, Jump);
        Delay(PickAt, PickCity);
    }

    protected override void Update()
    {
        var next = _nextCity;
        if (next == null || _playerModel == null) return;
        var target = next.transform.position;
        var figure = _playerModel.transform;
        if (Vector3.Distance(figure.position, target) < ArrivalDistance) ArrivedAtCity();
        else figure.LookAt(target, Vector3.UnitY);
    }

    /// <summary>Reads every city's stored state: 0 clears its done flag, 1 marks it done (with its flag), anything else leaves it.</summary>
    public void LoadCityListData()
    {
        var prefs = Preferences;
        for (int i = 0; i < _allCities.Count; i++)
        {
            var city = _allCities[i];
            if (city == null) continue;
            int state = prefs.GetInt(CityKey(i));
            if (state == 0) city.IsDone = false;
            else if (state == 1) city.Done();
        }
    }

    /// <summary>Writes every city's state: 1 when done, else 0.</summary>
    public void SaveCityListData()
    {
        var prefs = Preferences;
        for (int i = 0; i < _allCities.Count; i++)
            prefs.SetInt(CityKey(i), _allCities[i] != null && _allCities[i].IsDone ? 1 : 0);
    }

    /// <summary>
    /// Draws the next city: a random available one, replaced by a random candidate (available, not done, at most
    /// <see cref="_maxDistance"/> from the figure) when there is one; the walk there starts a second later.
    /// </summary>
    public void PickCity()
    {
        if (_playerModel == null) return;
        if (_availableCities.Count == 0) MakeEveryCityAvailable();
        if (_availableCities.Count == 0) return;

        // Only cities where a next level is played, so the town the figure arrives in is the one the level has.
        var pool = CitiesOfNextLevels();
        var picked = pool[Random.Range(0, pool.Count)];
        var from = _playerModel.transform.position;
        var candidates = new List<OverworldMapCity>();
        foreach (var city in pool)
            if (!city.IsDone && Vector3.Distance(city.transform.position, from) <= _maxDistance) candidates.Add(city);
        if (candidates.Count > 0) picked = candidates[Random.Range(0, candidates.Count)];

        _nextCity = picked;
        _availableCities.Remove(picked);
        Delay(WalkAfterPick, StartWalking);
    }

    /// <summary>
    /// The available cities where a next level is played, leaving out the one the figure stands on unless it is the
    /// only one; all available cities when none hosts a next level.
    /// </summary>
    private List<OverworldMapCity> CitiesOfNextLevels()
    {
        if (_nextLevels.Count == 0) return _availableCities;
        var pool = new List<OverworldMapCity>();
        int current = Preferences.GetInt(CurrentCityKey);
        var here = current >= 0 && current < _allCities.Count ? _allCities[current] : null;
        foreach (var city in _availableCities)
            if (city.level != null && _nextLevels.Contains(city.level) && city != here) pool.Add(city);
        if (pool.Count == 0 && here != null && here.level != null && _nextLevels.Contains(here.level) && _availableCities.Contains(here)) pool.Add(here);
        return pool.Count > 0 ? pool : _availableCities;
    }

    /// <summary>Stops the figure on the city it reached, keeps the map's state, plays the cut-out and reloads a second later.</summary>
    public void ArrivedAtCity()
    {
        var reached = _nextCity;
        FigureAnimator?.SetBool(Animator.IsMoving, false);
        if (_playerModel != null) _playerModel.isStopped = true;
        _nextCity = null;
        // The next trip starts from the city reached, even when it was reached before the walk began.
        if (reached != null) Preferences.SetInt(CurrentCityKey, _allCities.IndexOf(reached));
        SaveCityListData();
        EndTrip();
    }

    /// <summary>Forgets the map's state kept in the preference store: the next trip starts on city 0 with no city done.</summary>
    public void ResetLevelTransitionData()
    {
        var prefs = Preferences;
        prefs.SetInt(CurrentCityKey, 0);
        for (int i = 0; i < _allCities.Count; i++) prefs.SetInt(CityKey(i), 0);
    }

    private void Jump() => FigureAnimator?.SetTrigger(Animator.Jump);

    private void StartWalking()
    {
        // Already there (the city lay within arrival distance): nothing left to walk.
        var next = _nextCity;
        if (next == null || _playerModel == null) return;
        _playerModel.isStopped = false;
        _playerModel.SetDestination(next.transform.position);
        FigureAnimator?.SetBool(Animator.IsMoving, true);
        Preferences.SetInt(CurrentCityKey, _allCities.IndexOf(next));
    }

    private void EndTrip()
    {
        UIManager.singletonUIManager?.UICutout();
        Delay(ReloadAfterArrival, ReloadLevel);
    }

    private static void ReloadLevel() => GameManager.Singleton?.ReloadLevel();

    /// <summary>
    /// Drops from the available cities the missing ones and those not on the map (their index would be stored as
    /// where the next trip starts); with none left, every city is available.
    /// </summary>
    private void KeepListsSound()
    {
        _availableCities.RemoveAll(c => c == null || c.IsDestroyed || !_allCities.Contains(c));
        if (_availableCities.Count == 0) MakeEveryCityAvailable();
    }

    private void MakeEveryCityAvailable()
    {
        foreach (var city in _allCities)
            if (city != null && !city.IsDestroyed) _availableCities.Add(city);
    }
}
