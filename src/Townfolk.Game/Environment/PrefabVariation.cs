using Townfolk.Platform.Core;

namespace Townfolk.Game.Environment;

/// <summary>
/// Makes repeated copies of one decoration differ: each time its object is enabled it shows one of its variants
/// at random, may mirror the object along its local x axis, and may turn it to a random heading.
/// </summary>
public sealed class PrefabVariation : Behaviour
{
    /// <summary>The variants, normally children of this object; exactly one is active after each enabling.</summary>
    public GameObject?[] _variations = Array.Empty<GameObject?>();

    /// <summary>Allow mirroring along the local x axis (half of the enablings flip it).</summary>
    public bool _mirrorX;

    /// <summary>Allow a random whole-degree heading.</summary>
    public bool _randomRotation;

    protected override void OnEnable()
    {
        Shuffle();
        Mirror();
        Rotation();
    }

    private void Shuffle()
    {
        // Without variants there is nothing to choose between; the object stays as it is.
        if (_variations.Length == 0) return;
        for (int i = 0; i < _variations.Length; i++) _variations[i]?.SetActive(false);
        _variations[World.Random.Range(0, _variations.Length)]?.SetActive(true);
    }

    private void Mirror()
    {
        if (!_mirrorX) return;
        // Negates the current scale, so a later enabling that mirrors again turns the object back.
        if (World.Random.value >= 0.5f)
        {
            var scale = transform.localScale;
            transform.localScale = scale.WithX(-scale.X);
        }
    }

    private void Rotation()
    {
        if (!_randomRotation) return;
        var euler = transform.eulerAngles;
        transform.eulerAngles = euler.WithY(World.Random.Range(0, 360));
    }
}
