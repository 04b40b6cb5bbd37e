using Microsoft.Extensions.Logging;
using Townfolk.Game.Scene;
using Townfolk.Platform.Core;
using Townfolk.Platform.Input;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.Tools;

/// <summary>
/// A developer's window over the running scene (F1): the scene's objects, every component's authoring commands
/// by their labels (press one to run it), and the error log. Built when first opened; costs nothing while shut.
/// The game's scene has one only when <see cref="DeveloperTools"/> are on (the desktop's <c>--dev</c>).
/// </summary>
public sealed class DeveloperOverlay : Behaviour
{
    public const Key ToggleKey = Key.F1;
    private const int MaxObjects = 12, MaxCommands = 10, MaxErrors = 6;

    private Canvas? _canvas;
    private RectTransform? _list;

    public bool IsOpen => _canvas != null && _canvas.gameObject.activeSelf;

    protected override void Update()
    {
        if (World.Input.GetKeyDown(ToggleKey)) Toggle();
    }

    public void Toggle()
    {
        if (IsOpen) { _canvas!.gameObject.SetActive(false); return; }
        if (_canvas == null) Build();
        _canvas!.gameObject.SetActive(true);
        Refresh();
    }

    private void Build()
    {
        _canvas = InterfaceKit.NewCanvas(World, "Developer Overlay", 90);
        var panel = InterfaceKit.Node(_canvas.transform, "Panel", InterfaceKit.TopLeft, new Vector2(900f, 1040f), new Vector2(20f, 20f));
        InterfaceKit.AddImage(panel, InterfaceKit.PanelColor, 16f);
        _list = InterfaceKit.Filled(panel.transform, "Rows", 20f, 20f, 20f, 20f);
        InterfaceKit.Column(_list, 6f);
    }

    /// <summary>Rebuilds the rows from the scene as it is now.</summary>
    public void Refresh()
    {
        if (_list == null) return;
        for (int i = _list.transform.childCount - 1; i >= 0; i--) GameObject.Destroy(_list.transform.GetChild(i).gameObject);

        Heading($"Scene: {World.ObjectCount} objects, {World.RootObjects.Count} at the top (F1 closes)");
        int shown = 0;
        // Rows are objects too: walk copies of the lists, not the lists the rows are added to.
        foreach (var root in World.RootObjects.ToArray())
        {
            if (root.IsDestroyPending || root == _canvas?.gameObject) continue;
            if (shown++ == MaxObjects) { Line("…", InterfaceKit.MutedTextColor); break; }
            Line($"{root.name}  ({root.transform.childCount} children){(root.activeSelf ? "" : "  [off]")}", InterfaceKit.TextColor);
        }

        Heading("Authoring commands");
        int commands = 0;
        foreach (var go in World.AllObjects.ToArray())
        {
            if (go.IsDestroyPending) continue;
            foreach (var component in go.Components.ToArray())
            {
                foreach (var command in AuthoringCommands.For(component))
                {
                    if (commands++ == MaxCommands) break;
                    var target = component;
                    var info = command;
                    var row = InterfaceKit.Tall(InterfaceKit.Node(_list.transform, "Command"), 52f);
                    InterfaceKit.AddButton(row, $"{go.name} › {component.GetType().Name}: {info.Label}", InterfaceKit.SecondaryColor,
                        () => Run(target, info), 26f);
                }
            }
        }
        if (commands == 0) Line("none in this scene", InterfaceKit.MutedTextColor);

        Heading("Error log");
        var errors = World.Services.Log.AtLeast(LogLevel.Error);
        if (errors.Count == 0) Line("no errors", InterfaceKit.MutedTextColor);
        for (int i = Math.Max(0, errors.Count - MaxErrors); i < errors.Count; i++)
            Line($"{errors[i].Category}: {errors[i].Message}", InterfaceKit.DangerColor);
    }

    private void Run(Component target, AuthoringCommandInfo command)
    {
        try
        {
            if (!target.IsDestroyed) command.Run(target);
        }
        catch (Exception e)
        {
            // A developer command that throws is reported in the error log, never a crash of the game.
            World.Services.Logger(nameof(DeveloperOverlay)).LogError("{Command} failed: {Message}", command.Label, e.Message);
        }
        Refresh();
    }

    private void Heading(string text) => Line(text, InterfaceKit.GoldColor, FontStyles.Bold);

    private void Line(string text, Color color, FontStyles style = FontStyles.Normal)
    {
        var rt = InterfaceKit.Tall(InterfaceKit.Node(_list!.transform, "Line"), 38f);
        InterfaceKit.AddLabel(rt, text, 26f, color, Alignment.MiddleLeft, style);
    }
}
