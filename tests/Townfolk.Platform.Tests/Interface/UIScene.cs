/*
 * Gives interface tests a world they step by hand. The constructor sets up the screen and one
 * canvas, and the builders hang elements under that canvas or a given parent. The pointer and key
 * helpers put input into the world's InputState and then tick once, so a test can check the
 * outcome as soon as a helper returns.
 */
using System.Numerics;
using Townfolk.Platform.Core;
using Townfolk.Platform.Input;
using Townfolk.Platform.Interface;

namespace Townfolk.Platform.Tests.Interface;

/// <summary>A world with one screen canvas and helpers to build elements and drive the pointer.</summary>
internal sealed class UIScene
{
    public const float Frame = 1f / 60f;

    public readonly World World = new();
    public readonly Canvas Canvas;
    public UIEventSystem UI => UIEventSystem.For(World);
    public InputState Input => World.Input;

    public UIScene(float width = 1920, float height = 1080)
    {
        // The size comes before the canvas, so it is already in place when the canvas is created.
        UI.SetScreenSize(width, height);
        Canvas = Canvas.Create("Canvas", World);
    }

    public RectTransform Box(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = RectTransform.Create(name, parent);
        rt.AnchorAt(Vector2.Zero, new Vector2(w, h), new Vector2(x, y));
        return rt;
    }

    public RectTransform Box(string name, float x, float y, float w, float h) => Box(name, Canvas.transform, x, y, w, h);

    public Button NewButton(string name, Transform parent, float x, float y, float w = 100, float h = 50)
    {
        var rt = Box(name, parent, x, y, w, h);
        // A button needs something for the pointer to hit, which the image supplies as it does in
        // Panel.
        rt.gameObject.AddComponent<Image>();
        return rt.gameObject.AddComponent<Button>();
    }

    public Button NewButton(string name, float x, float y, float w = 100, float h = 50) => NewButton(name, Canvas.transform, x, y, w, h);

    /// <summary>A full-screen screen panel with a background image that catches the pointer.</summary>
    public ScreenPanel Panel(string name, Transform? parent = null)
    {
        var rt = RectTransform.Create(name, parent ?? Canvas.transform);
        rt.Stretch();
        rt.gameObject.AddComponent<Image>();
        return rt.gameObject.AddComponent<ScreenPanel>();
    }

    public void Tick(int frames = 1)
    {
        // Every tick advances the same fixed step, so Tick(60) is about one second of world time.
        for (int i = 0; i < frames; i++) World.Tick(Frame);
    }

    public void Press(float x, float y) { Input.PointerPress(new Vector2(x, y)); Tick(); }
    public void Move(float x, float y) { Input.MovePointer(new Vector2(x, y)); Tick(); }
    public void Release() { Input.PointerRelease(); Tick(); }
    /// <summary>
    /// Takes two frames: the press is processed in the first and the release in the second.
    /// </summary>
    public void Click(float x, float y) { Press(x, y); Release(); }

    public void Key(Key key) { Input.Tap(key); Tick(); }
}
