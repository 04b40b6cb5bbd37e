using Townfolk.Platform.Interface;

namespace Townfolk.Platform.Rendering;

/// <summary>
/// An interface element that shows what a camera sees, like a window into another part of the scene (a store's
/// turning preview, say). Give a camera this element as its <see cref="Camera.targetImage"/>: each frame the
/// renderer draws that camera into a picture the element's size on screen, then draws the picture in the
/// element's place among the other elements, tinted by its colour. Such a camera never fills the screen.
/// </summary>
public sealed class CameraImage : Graphic
{
    // A picture of the scene is no control: presses go to whatever lies under it.
    public CameraImage() => raycastTarget = false;
}
