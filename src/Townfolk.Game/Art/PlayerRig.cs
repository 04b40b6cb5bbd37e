using Townfolk.Game.Citizens;
using Townfolk.Game.Player;
using Townfolk.Platform.Animation;
using Townfolk.Platform.Core;
using Townfolk.Platform.Input;
using Townfolk.Platform.Interface;
using Townfolk.Platform.Physics;
using Townfolk.Platform.Rendering;

namespace Townfolk.Game.Art;

/// <summary>
/// The player and what comes with it: the character (mover, crowd trigger volume, animator, crowd, movement,
/// model, ground marker, the camera's aim object), the joystick on its own full-screen canvas, and the camera
/// rig following the player with the main camera behind and above it.
/// </summary>
public sealed class PlayerRig
{
    // Authored values of the character.
    public const float BaseSpeed = 6f;
    public const float TurnSpeed = 12f;
    public const float GroundLevel = 0.2f;
    public const float AboveGroundLevel = 1.2f;
    public const float GravityForce = 3f;
    public const float MoverRadius = 0.4f;
    public const float MoverHeight = 1.8f;
    public const float CrowdRadius = 1.1f;

    // Where the camera sits under the rig and how fast the rig follows.
    public static readonly Vector3 CameraOffset = new(0f, 13f, -10.5f);
    public static readonly Vector3 CameraLookAt = new(0f, 1.2f, 0f);
    public const float CameraFieldOfView = 45f;
    public const float CameraFollowSpeed = 6f;
    public const float AimHeight = 1.1f;

    /// <summary>Below the interface's own canvases, so its windows get the pointer first.</summary>
    public const int JoystickCanvasOrder = -100;

    public PlayerMovementController Player { get; private init; } = null!;
    public CrowdManager Crowd { get; private init; } = null!;
    public CharacterMover Mover { get; private init; } = null!;
    public Animator Animator { get; private init; } = null!;
    public Joystick Joystick { get; private init; } = null!;
    public CameraController CameraRig { get; private init; } = null!;
    public Camera Camera { get; private init; } = null!;
    public GameObject Aim { get; private init; } = null!;

    /// <summary>
    /// Builds the rig in <paramref name="world"/> with the player standing at <paramref name="position"/>.
    /// Call from a scene recipe (or <see cref="World.BuildScene"/>) so every field is set before anything wakes.
    /// </summary>
    public static PlayerRig Create(World world, Vector3 position = default)
    {
        GameLayers.Name(world);

        var go = new GameObject(world, "Player") { layer = GameLayers.Player, tag = "Player" };
        go.transform.position = position;
        var mover = go.AddComponent<CharacterMover>();
        mover.radius = MoverRadius;
        mover.height = MoverHeight;
        mover.center = new Vector3(0f, MoverHeight * 0.5f, 0f);
        mover.layerMask = Physics.AllLayers & ~GameLayers.Mask(GameLayers.Citizens) & ~GameLayers.Mask(GameLayers.CameraAim);

        var crowdVolume = go.AddComponent<SphereCollider>();
        crowdVolume.isTrigger = true;
        crowdVolume.radius = CrowdRadius;
        crowdVolume.center = new Vector3(0f, 0.9f, 0f);

        var animator = go.AddComponent<Animator>();
        var crowd = go.AddComponent<CrowdManager>();
        var player = go.AddComponent<PlayerMovementController>();
        player._baseSpeed = BaseSpeed;
        player._turnSpeed = TurnSpeed;
        player._groundLayer = GameLayers.Mask(GameLayers.Ground);
        player._groundLevel = GroundLevel;
        player._aboveGroundLevel = AboveGroundLevel;
        player._gravityForce = GravityForce;
        player.playerInput.Add("Horizontal");
        player.playerInput.Add("Vertical");
        player.canMove = true;
        player._playerCharacter = PlayerModel.Build(go.transform);
        PlayerModel.BuildMarker(go.transform);

        var aim = new GameObject("CameraAim", go.transform) { layer = GameLayers.CameraAim };
        aim.transform.localPosition = new Vector3(0f, AimHeight, 0f);
        var aimCollider = aim.AddComponent<SphereCollider>();
        aimCollider.radius = 0.45f;
        aimCollider.isTrigger = true;

        var joystick = CreateJoystick(world);
        player._joyStick = joystick;

        var rigObject = new GameObject(world, "CameraRig");
        rigObject.transform.position = position;
        var cameraObject = new GameObject("MainCamera", rigObject.transform) { tag = Camera.MainCameraTag };
        cameraObject.transform.localPosition = CameraOffset;
        cameraObject.transform.localRotation = MathX.LookRotation(CameraLookAt - CameraOffset, Vector3.UnitY);
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = CameraFieldOfView;
        camera.farClipPlane = 400f;
        var rig = rigObject.AddComponent<CameraController>();
        rig._mainCamera = camera;
        rig._cameraTarget = aim;
        rig._target = go.transform;
        rig._speed = CameraFollowSpeed;
        rig._cameraLayers = GameLayers.Mask(GameLayers.CameraAim) | GameLayers.Mask(GameLayers.Buildings) | GameLayers.Mask(GameLayers.Scenery);

        // The rig never turns, and faces world forward: joystick up runs up the screen.
        player._cameraDirectionsReference = rigObject.transform;

        return new PlayerRig
        {
            Player = player,
            Crowd = crowd,
            Mover = mover,
            Animator = animator,
            Joystick = joystick,
            CameraRig = rig,
            Camera = camera,
            Aim = aim,
        };
    }

    private static Joystick CreateJoystick(World world)
    {
        var canvas = Canvas.Create("JoystickCanvas", world);
        canvas.sortingOrder = JoystickCanvasOrder;
        var area = RectTransform.Create("Joystick", canvas.transform);
        area.Stretch();
        var joystick = area.gameObject.AddComponent<Joystick>();
        joystick.floating = true;
        return joystick;
    }
}
