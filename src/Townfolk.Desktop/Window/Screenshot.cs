using Raylib_cs;

namespace Townfolk.Desktop.Window;

internal static class Screenshot
{
    /// <summary>Reads the frame being drawn (call before EndDrawing) and writes it as a PNG.</summary>
    public static bool Save(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
