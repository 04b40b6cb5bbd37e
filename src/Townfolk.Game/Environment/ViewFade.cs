using Townfolk.Game.Lots;
using Townfolk.Game.Player;
using Townfolk.Platform.Core;
using Townfolk.Platform.Physics;
using Townfolk.Platform.Rendering;

namespace Townfolk.Game.Environment;

/// <summary>
/// A decoration (a tree, a bush, a lamp...) that fades like a building when it stands between the camera and the
/// player: the camera's obstruction ray meets its view box (<see cref="GameLayers.Scenery"/>) and calls
/// <see cref="FadeObstruction"/>. Fading takes each renderer shown under it onto its own copies of its materials and
/// moves their alpha to a quarter over a quarter of a second; restoring moves it back to 1. A second fade (or
/// restore) in a row does nothing.
/// </summary>
public sealed class ViewFade : Behaviour
{
    private readonly List<Material> _materials = new();
    private readonly List<Action<float>> _setAlpha = new();

    public bool IsFaded { get; private set; }

    /// <summary>The trigger the camera's ray meets, round what can hide the player.</summary>
    public BoxCollider? ViewBox { get; private set; }

    // Every variant's renderers get their own materials now, with their alpha setters, so a fade in play costs nothing.
    protected override void Awake()
    {
        foreach (var renderer in GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            foreach (var material in renderer.materials)
            {
                _materials.Add(material);
                _setAlpha.Add(alpha => material.SetColor(BuildingLot.BaseColorProperty, material.GetColor(BuildingLot.BaseColorProperty).WithAlpha(alpha)));
            }
    }

    public void FadeObstruction(bool state)
    {
        if (state == IsFaded) return;
        IsFaded = state;
        var tweens = World.Scheduler.Tweens;
        float to = state ? BuildingLot.FadedAlpha : 1f;
        for (int i = 0; i < _materials.Count; i++)
            tweens.Float(_materials[i], _materials[i].GetColor(BuildingLot.BaseColorProperty).a, to, BuildingLot.FadeSeconds, _setAlpha[i]).SetOwner(gameObject);
    }

    /// <summary>
    /// Gives a decoration its view box: a trigger on <see cref="GameLayers.Scenery"/> (a layer that meets nothing, so
    /// it neither blocks nor triggers) round the part of its look that can hide the player, which is its mesh's box
    /// drawn in a little at the sides (a crown is round). Flat things (flower and leaf patches) get none.
    /// </summary>
    internal static void Add(GameObject root, IReadOnlyList<Mesh> looks)
    {
        var box = new Bounds();
        bool any = false;
        foreach (var mesh in looks)
        {
            if (any) box.Encapsulate(mesh.bounds);
            else { box = mesh.bounds; any = true; }
        }
        if (!any || box.size.Y < MinHeight) return;
        var fade = root.AddComponent<ViewFade>();
        var view = new GameObject("ViewBox", root.transform) { layer = GameLayers.Scenery };
        var collider = view.AddComponent<BoxCollider>();
        collider.isTrigger = true;
        collider.center = box.center;
        collider.size = new Vector3(box.size.X * SideInset, box.size.Y, box.size.Z * SideInset);
        fade.ViewBox = collider;
    }

    /// <summary>Shorter than this (world units), a decoration never hides the player.</summary>
    public const float MinHeight = 0.6f;

    private const float SideInset = 0.8f;
}
