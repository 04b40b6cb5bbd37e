using System.Numerics;
using Townfolk.Platform.Core;
using Townfolk.Platform.Rendering;

namespace Townfolk.Platform.Tests.Rendering;

public class BillboardTests
{
    [Theory]
    [InlineData(45f, 30f)]     // camera looking down at a slant, turned
    [InlineData(89f, 0f)]      // looking almost straight down
    [InlineData(-20f, 200f)]   // looking up, from the other side
    public void A_billboard_reads_square_on_and_an_upright_one_stays_vertical_facing_the_same_way(float pitch, float yaw)
    {
        var world = new World();
        var board = new GameObject("Sign").AddComponent<Billboard>();
        var camera = MathX.Euler(pitch, yaw, 0f);
        var cameraForward = Vector3.Transform(Vector3.UnitZ, camera);

        var facing = board.Facing(camera);
        // Its front is seen looking along its +Z: the camera's own forward, and its up is the camera's up.
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, facing), cameraForward) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitY, facing), Vector3.Transform(Vector3.UnitY, camera)) < 1e-4f);

        board.upright = true;
        var standing = board.Facing(camera);
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitY, standing), Vector3.UnitY) < 1e-4f);
        var flat = Vector3.Normalize(new Vector3(cameraForward.X, 0f, cameraForward.Z));
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, standing), flat) < 1e-3f);
        GC.KeepAlive(world);
    }
}
