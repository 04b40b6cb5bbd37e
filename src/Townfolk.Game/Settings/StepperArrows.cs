using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.Settings;

/// <summary>
/// The arrows at the ends of a stepper (a slider over a list of choices): each is bright while the value can go
/// its way and dimmed at the end of the list. Checks the value each frame the page is shown (the settings page
/// sets values without telling), and changes a colour only when the value moved.
/// </summary>
public sealed class StepperArrows : Behaviour
{
    public const float DimAlpha = 0.3f;

    public Slider? _slider;
    public TextLabel? _less;
    public TextLabel? _more;

    private float _shown = float.NaN;

    protected override void OnEnable() => _shown = float.NaN;

    protected override void Update()
    {
        if (_slider == null || _slider.value == _shown) return;
        _shown = _slider.value;
        float lo = MathF.Min(_slider.minValue, _slider.maxValue), hi = MathF.Max(_slider.minValue, _slider.maxValue);
        Dim(_less, _shown <= lo);
        Dim(_more, _shown >= hi);
    }

    private static void Dim(TextLabel? arrow, bool atEnd)
    {
        if (arrow != null) arrow.color = arrow.color.WithAlpha(atEnd ? DimAlpha : 1f);
    }
}
