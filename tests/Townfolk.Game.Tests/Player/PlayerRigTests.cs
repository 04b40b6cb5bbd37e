/*
 * Two checks on a player's rig standing on bare ground: PlayerScene builds the world and steps its
 * frames, then the tests read the camera, joystick and position that result.
 */
using System.Numerics;
using Townfolk.Platform.Rendering;

namespace Townfolk.Game.Tests.Player;

public class PlayerRigTests
{
    [Fact]
    public void The_camera_looks_down_at_the_player_from_behind_and_follows_it_across_town()
    {
        var scene = new PlayerScene(start: new Vector3(20, 0, -15));
        scene.Step(120);
        var camera = scene.Rig.Camera;
        Assert.Same(camera, Camera.main);

        var screen = new Vector2(1280, 720);
        var seen = camera.WorldToViewportPoint(scene.Position + new Vector3(0, 1.2f, 0), screen);
        // Half of the viewport each way is the screen's centre, so the camera aims 1.2 above the
        // player's position.
        Assert.Equal(0.5f, seen.X, 2);
        Assert.Equal(0.5f, seen.Y, 2);
        Assert.True(camera.transform.position.Y > scene.Position.Y + 8f);
        Assert.True(camera.transform.position.Z < scene.Position.Z - 5f, "behind the player, looking up the screen along +Z");
        Assert.Empty(scene.Rig.CameraRig._currentObstructors);
    }

    [Fact]
    public void A_drag_anywhere_on_the_screen_steers_the_player()
    {
        var scene = new PlayerScene();
        scene.Settle();
        var input = scene.World.Input;
        input.PointerPress(new Vector2(300, 500));
        // The press gets a frame of its own, so the move that follows is a drag from (300, 500); a
        // smaller Y is higher up.
        scene.Step();
        input.MovePointer(new Vector2(300, 300));   // up the screen
        scene.Step(30);

        Assert.True(scene.Rig.Joystick.Vertical > 0.9f);
        Assert.True(scene.Position.Z > 2f, "joystick up runs toward +Z");
        Assert.Equal(0f, scene.Position.X, 3);
    }
}
