namespace Townfolk.Desktop.Rendering;

/// <summary>Draws the interface over the scene.</summary>
internal sealed class InterfaceRenderer : IDisposable
{
    public InterfaceRenderer(string contentDirectory) { }
    public void Render(Townfolk.Platform.World world, int width, int height) { }
    public void Dispose() { }
}
