using Raylib_cs;

namespace Townfolk.Bench;

/// <summary>
/// The start-up bench's yardstick: a bare Raylib window with the game's window flags and size that draws one
/// frame, prints <see cref="Line"/> once it is on the screen, and closes.
/// </summary>
public static class BareWindow
{
    public const string Command = "bare-window";

    /// <summary>The line both this window and the game print after their first frame (the game's StartupMark).</summary>
    public const string Line = "first frame presented";

    public static int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(1280, 720, "Bare window");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.RayWhite);
        Raylib.DrawText("bare window", 20, 20, 20, Color.DarkGray);
        Raylib.EndDrawing();
        Console.Out.WriteLine(Line);
        Console.Out.Flush();
        Raylib.CloseWindow();
        return 0;
    }
}
