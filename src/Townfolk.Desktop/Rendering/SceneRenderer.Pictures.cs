using Raylib_cs;
using Townfolk.Platform.Core;
using Townfolk.Platform.Rendering;

namespace Townfolk.Desktop.Rendering;

/// <summary>
/// Cameras that draw into an interface element (<see cref="Camera.targetImage"/>): each frame, before the view,
/// every such live camera whose element is on show is drawn into a picture the element's size on screen, and
/// the interface renderer draws the picture in the element's place (<see cref="TryGetPicture"/>).
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>Renders after which a picture no camera drew into is let go.</summary>
    private const int PictureKeepRenders = 120;

    private sealed class Picture
    {
        public CameraImage Image = null!;
        public RenderTexture2D Target;
        public long DrawnAt;
    }

    private readonly List<Picture> _pictures = new();
    private long _renders;
    private uint _viewTarget;   // the framebuffer the view draws into: 0 for the screen, else a picture's

    /// <summary>Back to where the view draws after a pass into another framebuffer (the shadow map).</summary>
    private void BindViewTarget()
    {
        if (_viewTarget != 0) Rlgl.EnableFramebuffer(_viewTarget);
        else Rlgl.DisableFramebuffer();
    }

    /// <summary>
    /// Draws the scene into the current target (between BeginDrawing and EndDrawing): first what each camera
    /// shown in an interface element sees, into that element's picture, then the view camera's view.
    /// </summary>
    public void Render(World world, int width, int height)
    {
        _renders++;
        var reg = RenderRegistry.Of(world);
        var cameras = reg.Cameras;
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i].targetImage is { } image) RenderPicture(world, cameras[i], image);
        ReleaseUnusedPictures();
        RenderView(world, reg.ViewCamera, width, height);
    }

    /// <summary>The picture drawn this frame for an interface element showing a camera, if there is one.</summary>
    public bool TryGetPicture(CameraImage image, out Texture2D texture)
    {
        for (int i = 0; i < _pictures.Count; i++)
        {
            if (!ReferenceEquals(_pictures[i].Image, image) || _pictures[i].DrawnAt != _renders) continue;
            texture = _pictures[i].Target.Texture;
            return true;
        }
        texture = default;
        return false;
    }

    private void RenderPicture(World world, Camera camera, CameraImage image)
    {
        if (image.IsDestroyed || !image.isActiveAndEnabled || image.canvas is not { isActiveAndEnabled: true }) return;
        var r = image.rectTransform.screenRect;
        int w = (int)MathF.Round(r.width), h = (int)MathF.Round(r.height);
        if (w < 2 || h < 2) return;
        var picture = PictureFor(image, w, h);
        picture.DrawnAt = _renders;
        Raylib.BeginTextureMode(picture.Target);
        _viewTarget = picture.Target.Id;
        try
        {
            RenderView(world, camera, w, h);
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            _viewTarget = 0;
            Raylib.EndTextureMode();
        }
    }

    private Picture PictureFor(CameraImage image, int width, int height)
    {
        Picture? picture = null;
        for (int i = 0; i < _pictures.Count && picture == null; i++)
            if (ReferenceEquals(_pictures[i].Image, image)) picture = _pictures[i];
        if (picture != null && picture.Target.Texture.Width == width && picture.Target.Texture.Height == height) return picture;
        if (picture == null)
        {
            picture = new Picture { Image = image };
            _pictures.Add(picture);
        }
        else Raylib.UnloadRenderTexture(picture.Target);
        // A new size (the window was resized) needs a new picture; made only then, not per frame.
        picture.Target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(picture.Target.Texture, TextureFilter.Bilinear);
        return picture;
    }

    private void ReleaseUnusedPictures()
    {
        for (int i = _pictures.Count - 1; i >= 0; i--)
        {
            if (_renders - _pictures[i].DrawnAt < PictureKeepRenders) continue;
            Raylib.UnloadRenderTexture(_pictures[i].Target);
            _pictures.RemoveAt(i);
        }
    }

    private void DisposePictures()
    {
        foreach (var p in _pictures) Raylib.UnloadRenderTexture(p.Target);
        _pictures.Clear();
    }
}
