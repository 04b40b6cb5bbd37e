using Townfolk.Game.Progress;
using Townfolk.Platform.Core;
using Townfolk.Platform.Input;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.UI;

/// <summary>
/// For the few seconds after progress was erased, a notice says so and offers Undo: its button, or the U key
/// (Ctrl+Z too). A bar along its bottom shows the time left.
/// </summary>
public sealed class UndoEraseNotice : Behaviour
{
    public const string ErasedText = "All progress erased";
    public const string UndoCaption = "Undo (U)";
    public const Key UndoKey = Key.U;

    public GameObject? _notice;
    public Image? _timeBar;

    protected override void Start()
    {
        if (_notice != null) _notice.SetActive(ErasedProgress.For(World).CanUndo);
    }

    protected override void Update()
    {
        var erased = ErasedProgress.For(World);
        bool show = erased.CanUndo;
        if (_notice != null && _notice.activeSelf != show) _notice.SetActive(show);
        if (!show) return;
        if (_timeBar != null) _timeBar.fillAmount = erased.SecondsLeft / ErasedProgress.UndoSeconds;
        var input = World.Input;
        bool control = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        if (input.GetKeyDown(UndoKey) || (control && input.GetKeyDown(Key.Z))) Undo();
    }

    /// <summary>The notice's button.</summary>
    public void Undo() => ErasedProgress.For(World).Undo();
}
