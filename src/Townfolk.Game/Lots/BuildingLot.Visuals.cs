using Townfolk.Platform.Core;
using Townfolk.Platform.Navigation;
using Townfolk.Platform.Rendering;

namespace Townfolk.Game.Lots;

// The lot's looks: the empty plot, the construction site or the placed building, and the fading of a placed
// building that stands between the camera and the player.
public sealed partial class BuildingLot
{
    public const string BaseColorProperty = "_BaseColor";

    /// <summary>Alpha of a faded building's materials.</summary>
    public const float FadedAlpha = 0.25f;

    public const float FadeSeconds = 0.25f;

    /// <summary>The renderer of the placed building: the one on its first navigation obstacle's object.</summary>
    internal MeshRenderer? _renderer;

    internal Material[] _originalMaterials = Array.Empty<Material>();
    internal Material[] _fadeMaterials = Array.Empty<Material>();

    // Each of the placed building's materials with its alpha setter, made when the building is placed, so that a
    // fade in play allocates nothing.
    private Material[] _alphaTargets = Array.Empty<Material>();
    private Action<float>[] _alphaSetters = Array.Empty<Action<float>>();
    internal bool _faded;

    /// <summary>The placed building is faded for the view.</summary>
    public bool IsFaded => _faded;

    /// <summary>The renderer of the placed building that fades, if any.</summary>
    public MeshRenderer? FadingRenderer => _renderer;

    /// <summary>Removes the placed graphics and shows the empty plot (the construction site look is left as it is).</summary>
    private void ResetBuildingVisuals()
    {
        if (_buildingSlot != null) DestroyChildren(_buildingSlot);
        _currentBuildingGFX = null;
        _emptySlotGFX?.SetActive(true);
    }

    /// <summary>Places a copy of the building's graphics on the slot and takes the renderer that may fade.</summary>
    private void SetBuildingVisuals()
    {
        ResetBuildingVisuals();
        _emptySlotGFX?.SetActive(false);
        _constructionSiteGFX?.SetActive(false);
        var template = currentBuilding?.buildingGFX;
        if (template == null || _buildingSlot == null) return;

        var copy = template.Instantiate(World, _buildingSlot.position, _buildingSlot.rotation);
        _currentBuildingGFX = copy;
        copy.transform.SetParent(_buildingSlot, worldPositionStays: true);
        copy.transform.localScale = Vector3.One;

        var obstacle = copy.GetComponentInChildren<NavObstacle>(includeInactive: true);
        _renderer = obstacle?.GetComponent<MeshRenderer>();
        // The renderer's own copies of its materials, so fading one building leaves the others that share them alone.
        _originalMaterials = _renderer != null ? _renderer.materials : Array.Empty<Material>();
        _fadeMaterials = _originalMaterials;
        _alphaTargets = (Material[])_originalMaterials.Clone();
        _alphaSetters = new Action<float>[_alphaTargets.Length];
        for (int i = 0; i < _alphaTargets.Length; i++) _alphaSetters[i] = AlphaSetter(_alphaTargets[i]);
    }

    private static Action<float> AlphaSetter(Material material) =>
        alpha => material.SetColor(BaseColorProperty, material.GetColor(BaseColorProperty).WithAlpha(alpha));

    /// <summary>
    /// True fades the placed building to see-through, false restores it; each material's alpha moves over
    /// 0.25 s. A second fade (or restore) in a row does nothing. Without placed graphics nothing happens.
    /// </summary>
    public void FadeObstruction(bool state)
    {
        if (_renderer == null || _renderer.IsDestroyed || state == _faded) return;
        if (state)
        {
            _renderer.materials = _fadeMaterials;
            AnimateAlpha(_renderer.materials, FadedAlpha);
            _faded = true;
        }
        else
        {
            AnimateAlpha(_renderer.materials, 1f);
            _renderer.materials = _originalMaterials;
            _faded = false;
        }
    }

    private void AnimateAlpha(Material[] materials, float to)
    {
        var tweens = World.Scheduler.Tweens;
        for (int i = 0; i < materials.Length; i++)
        {
            var material = materials[i];
            var setter = i < _alphaTargets.Length && ReferenceEquals(_alphaTargets[i], material) ? _alphaSetters[i] : AlphaSetter(material);
            // Each material its own animation; the one started last ends last, so its end value stays.
            tweens.Float(material, material.GetColor(BaseColorProperty).a, to, FadeSeconds, setter).SetOwner(gameObject);
        }
    }
}
