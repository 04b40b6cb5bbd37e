using System.Numerics;
using Townfolk.Game.Art;
using Townfolk.Game.Player;
using Townfolk.Game.Progress;
using Townfolk.Platform.Core;
using Townfolk.Platform.Physics;

namespace Townfolk.Game.Tests.Player;

/// <summary>
/// A flat ground (top at y = 0, on the ground layer) with the player's rig standing on it, optionally a game
/// manager; frames of 0.02 s. Joystick values come through the gamepad stick with the dead zone taken out, so a
/// test sets exact values the way the autoplay bot does.
/// </summary>
public sealed class PlayerScene
{
    public const float Dt = 0.02f;

    public World World { get; } = new();
    public PlayerRig Rig { get; private set; } = null!;
    public GameManager? Manager { get; private set; }

    public PlayerScene(Vector3? start = null, bool withGameManager = false, Action<World>? extra = null)
    {
        World.BuildScene(w =>
        {
            var ground = new GameObject(w, "Ground") { layer = GameLayers.Ground };
            ground.transform.position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().size = new Vector3(200, 1, 200);
            Rig = PlayerRig.Create(w, start ?? Vector3.Zero);
            Rig.Joystick.deadZone = 0f;
            if (withGameManager) Manager = new GameObject(w, "GameManager").AddComponent<GameManager>();
            extra?.Invoke(w);
        });
    }

    public PlayerMovementController Player => Rig.Player;
    public Vector3 Position => Player.transform.position;

    /// <summary>Holds the stick at exactly these joystick values (zero lets go).</summary>
    public void Stick(float x, float z) => World.Input.SetGamepad(true, new Vector2(x, z));

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Tick(Dt);
    }

    /// <summary>Lets the speed allowance ramp up to cruising (it climbs from the first frame, input or not).</summary>
    public void Settle() => Step(60);
}
