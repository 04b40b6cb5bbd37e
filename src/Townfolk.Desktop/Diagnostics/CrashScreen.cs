using Raylib_cs;

namespace Townfolk.Desktop.Diagnostics;

/// <summary>Shows the crash message in the open window until the player presses a key or a few seconds pass.</summary>
public static class CrashScreen
{
    public static void Show(string text)
    {
        if (!Raylib.IsWindowReady()) return;
        double until = Raylib.GetTime() + 8.0;
        while (!Raylib.WindowShouldClose() && Raylib.GetTime() < until && Raylib.GetKeyPressed() == 0)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(32, 36, 48, 255));
            int y = Raylib.GetScreenHeight() / 2 - 40;
            foreach (var line in text.Split(Environment.NewLine))
            {
                int width = Raylib.MeasureText(line, 20);
                Raylib.DrawText(line, Math.Max(16, (Raylib.GetScreenWidth() - width) / 2), y, 20, new Color(240, 240, 240, 255));
                y += 30;
            }
            Raylib.EndDrawing();
        }
    }
}
