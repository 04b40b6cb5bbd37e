using System.Numerics;
using Townfolk.Platform.Core;
using Townfolk.Platform.Rendering;

namespace Townfolk.Platform.Tests.Rendering;

public class CameraFitTests
{
    [Theory]
    [InlineData(1280, 720)]   // landscape: the vertical field of view as set
    [InlineData(1000, 1000)]
    [InlineData(800, 1280)]   // portrait: as wide as a square window, taller
    [InlineData(400, 1600)]
    public void A_portrait_view_keeps_the_width_of_a_square_one_and_points_round_trip_in_interface_pixels(int width, int height)
    {
        var world = new World();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.fieldOfView = 45f;
        cam.transform.SetPositionAndRotation(new Vector3(0, 10, -10), MathX.Euler(40, 15, 0));
        var size = new Vector2(width, height);
        float aspect = width / (float)height;

        float vertical = cam.VerticalFieldOfView(aspect);
        if (aspect >= 1f) Assert.Equal(45f, vertical);
        else
        {
            // The horizontal half-angle is that of a square window with a 45° view.
            float horizontal = MathF.Atan(MathF.Tan(vertical * 0.5f * MathX.Deg2Rad) * aspect);
            Assert.Equal(22.5f * MathX.Deg2Rad, horizontal, 1e-4f);
        }

        // A point a quarter of the way from the left and from the top of the window lies on the ray through it.
        var ray = cam.ScreenPointToRay(new Vector3(width * 0.25f, height * 0.75f, 0f), size);
        var point = ray.GetPoint(12f);
        var seen = cam.WorldToInterfacePoint(point, size);
        Assert.Equal(width * 0.25f, seen.X, 0.05f);
        Assert.Equal(height * 0.25f, seen.Y, 0.05f);
    }
}
