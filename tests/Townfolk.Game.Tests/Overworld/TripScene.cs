using System.Numerics;
using Townfolk.Game.Content;
using Townfolk.Game.Overworld;
using Townfolk.Game.Progress;
using Townfolk.Game.UI;
using Townfolk.Platform.Animation;
using Townfolk.Platform.Core;
using Townfolk.Platform.Navigation;
using Townfolk.Platform.Services;

namespace Townfolk.Game.Tests.Overworld;

/// <summary>
/// A small overworld map made by hand: city markers at given places (with one decoration child each), a figure
/// with its agent and animator, the trip manager on the map's root, switched off as in play, a game manager so the
/// reload at the end of a trip can be seen, and an interface with its cut-out. Preferences are in memory.
/// </summary>
public sealed class TripScene
{
    public const float MaxDistance = 5f;
    public static readonly Prefab Flag = new("Flag", root => root.transform.localPosition = new Vector3(0.9f, 0f, 0.7f));

    private readonly Vector3[] _places;
    private readonly int[] _available;

    public TripScene(Vector3[] places, int[]? available = null, int seed = 1)
    {
        _places = places;
        _available = available ?? Enumerable.Range(1, places.Length - 1).ToArray();
        World = new World(seed: seed);
        World.Scenes.Register(0, Build);
        World.Scenes.LoadScene(0);
        World.Tick(0.02f);
    }

    public World World { get; }
    public LevelTransitionManager Manager { get; private set; } = null!;
    public IPreferences Prefs => World.Services.Preferences;
    public NavAgent Figure => Manager._playerModel!;
    public Animator FigureAnimator => Figure.GetComponent<Animator>()!;
    public OverworldMapCity City(int i) => Manager._allCities[i];
    /// <summary>The interface's cut-out, shown (as in play) until a trip plays it.</summary>
    public GameObject Cutout { get; private set; } = null!;

    private void Build(World world)
    {
        var gm = new GameObject(world, "GameManager").AddComponent<GameManager>();
        gm._progression = new Progression();
        Cutout = new GameObject(world, "Cutout");
        new GameObject(world, "Interface").AddComponent<UIManager>()._cutoutTransition = Cutout;
        var root = new GameObject(world, "Map");
        Manager = root.AddComponent<LevelTransitionManager>();
        Manager._maxDistance = MaxDistance;
        foreach (var place in _places)
        {
            var marker = new GameObject("City", root.transform);
            marker.transform.localPosition = place;
            new GameObject("House", marker.transform);
            var city = marker.AddComponent<OverworldMapCity>();
            city._flagPrefab = Flag;
            Manager._allCities.Add(city);
        }
        foreach (int i in _available) Manager._availableCities.Add(Manager._allCities[i]);
        var figure = new GameObject("Figure", root.transform);
        Manager._playerModel = figure.AddComponent<NavAgent>();
        figure.AddComponent<Animator>();
        root.SetActive(false);
    }

    /// <summary>What the game manager does one second into the level transition.</summary>
    public void Start()
    {
        _startedAt = World.Scheduler.Now;
        Manager.gameObject.SetActive(true);
        Manager.StartTransition();
    }

    public int Flags(int city) => City(city).transform.Children.Count(c => c.name == "Flag");

    private double _startedAt;

    /// <summary>Steps frames of 0.05 s until <paramref name="seconds"/> have passed since <see cref="Start"/>.</summary>
    public void StepTo(float seconds)
    {
        while (Now < seconds - 1e-4) World.Tick(0.05f);
    }

    /// <summary>Game seconds since <see cref="Start"/>.</summary>
    public double Now => World.Scheduler.Now - _startedAt;
}
