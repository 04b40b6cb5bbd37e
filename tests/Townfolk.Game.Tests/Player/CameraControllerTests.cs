/*
 * Drives a camera rig frame by frame in a small world built by hand, checking how it follows its
 * target and how it fades buildings that stand between the camera and an aim object. The
 * constructor builds the scene, Building adds obstacles out of the way, and each test moves things
 * and then calls Step before reading the rig's list or a lot's faded flag. The last test covers a
 * separate component that holds an object's world rotation at identity.
 */
using System.Numerics;
using Townfolk.Game.Lots;
using Townfolk.Game.Player;
using Townfolk.Platform.Core;
using Townfolk.Platform.Physics;
using Townfolk.Platform.Rendering;

namespace Townfolk.Game.Tests.Player;

public class CameraControllerTests
{
    private const float Dt = 0.02f;
    private readonly World _world = new();
    private CameraController _rig = null!;
    private Transform _followed = null!;
    private GameObject _aim = null!;

    public CameraControllerTests()
    {
        _world.BuildScene(w =>
        {
            GameLayers.Name(w);
            _followed = new GameObject(w, "Followed").transform;
            _aim = new GameObject(w, "Aim") { layer = GameLayers.CameraAim };
            _aim.transform.position = new Vector3(0, 1, 0);
            _aim.AddComponent<SphereCollider>().radius = 0.5f;

            var rigObject = new GameObject(w, "Rig");
            var cameraObject = new GameObject("Camera", rigObject.transform);
            // The rig starts at the origin, so this is also the camera's world position and the
            // start of the line that the obstacles are moved into.
            cameraObject.transform.localPosition = new Vector3(0, 10, -10);
            _rig = rigObject.AddComponent<CameraController>();
            _rig._mainCamera = cameraObject.AddComponent<Camera>();
            _rig._cameraTarget = _aim;
            _rig._target = _followed;
            // Both layers are needed: buildings must be found as blockers, and the aim object must
            // be met for the view to count as clear.
            _rig._cameraLayers = GameLayers.Mask(GameLayers.CameraAim) | GameLayers.Mask(GameLayers.Buildings);
        });
    }

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) _world.Tick(Dt);
    }

    /// <summary>A lot with a placed building (collider and fading renderer), parked far from the ray until moved into it.</summary>
    private GameObject Building(string name)
    {
        var lotObject = new GameObject(_world, name + "Lot");
        var lot = lotObject.AddComponent<BuildingLot>();
        var building = new GameObject(name, lotObject.transform) { layer = GameLayers.Buildings };
        building.transform.position = new Vector3(50, 0, 50);
        building.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
        var look = building.AddComponent<MeshRenderer>();
        look.sharedMaterial = new Material(name, Color.white);
        // The lot's fields are filled by hand. Both material sets are the same array, so a fade
        // shows in the lot's flag and not in the materials.
        lot._renderer = look;
        lot._originalMaterials = look.materials;
        lot._fadeMaterials = lot._originalMaterials;
        return building;
    }

    private static bool Faded(GameObject building) => building.GetComponentInParent<BuildingLot>()!._faded;

    // On the line from the camera (0, 10, -10) to the aim object (0, 1, 0).
    private static readonly Vector3 InTheWay = new(0, 5.5f, -5);
    /// <summary>
    /// The place where Building parks a new obstacle, well off the line of sight.
    /// </summary>
    private static readonly Vector3 Aside = new(50, 0, 50);

    [Fact]
    public void The_rig_closes_on_a_still_target_exponentially_and_never_passes_it()
    {
        _rig._speed = 5f;   // 0.1 of the gap per frame
        _followed.position = new Vector3(10, 0, -4);
        // The first gap is the root of 116, about 10.770, so one frame should leave about 9.693.
        float gap = Vector3.Distance(_rig.transform.position, _followed.position);
        for (int i = 0; i < 200; i++)
        {
            Step();
            float now = Vector3.Distance(_rig.transform.position, _followed.position);
            // Within half a thousandth (not "equal to three places", which flips on a rounding boundary when the
            // last bits of the arithmetic differ, as they do between processors).
            Assert.Equal(gap * 0.9f, now, 0.0005);
            // The target lies toward positive X and negative Z, so passing it would show as X
            // above 10 or Z below −4.
            Assert.True(_rig.transform.position.X <= 10f && _rig.transform.position.Z >= -4f, "never overshoots");
            gap = now;
        }
        // The rig follows position only; its own rotation stays as it began.
        Assert.Equal(Quaternion.Identity, _rig.transform.rotation);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(3f)]
    public void A_rate_of_a_whole_frame_or_more_lands_on_the_target_in_one_frame(float factor)
    {
        // The share of the gap closed per frame is speed times frame time: 50 × 0.02 = 1 and 150 ×
        // 0.02 = 3. The second must be capped at 1, or the rig would shoot past by twice the gap.
        _rig._speed = factor / Dt;
        _followed.position = new Vector3(-7, 2, 13);
        Step();
        Assert.Equal(_followed.position, _rig.transform.position);
    }

    [Fact]
    public void Paused_the_rig_stays_put_but_the_view_is_still_checked()
    {
        _rig._speed = 5f;
        _followed.position = new Vector3(10, 0, 0);
        // With no scaled time passing, the share of the gap closed is zero, while the search for
        // blockers does not depend on time.
        _world.Time.timeScale = 0f;
        var blocker = Building("A");
        blocker.transform.position = InTheWay;
        Step(5);
        Assert.Equal(Vector3.Zero, _rig.transform.position);
        Assert.Equal(new[] { blocker }, _rig._currentObstructors);
    }

    [Fact]
    public void Blockers_found_in_turn_are_all_listed_once_and_all_released_on_the_first_clear_frame()
    {
        var a = Building("A");
        var b = Building("B");
        // With the buildings still parked the ray reaches the aim object, so nothing is listed.
        Step();
        Assert.Empty(_rig._currentObstructors);

        a.transform.position = InTheWay;
        // Several frames find the same building again and again, yet it must be listed once.
        Step(5);
        Assert.Equal(new[] { a }, _rig._currentObstructors);
        Assert.True(Faded(a));

        // A slides away as B comes into the line: both stay listed.
        a.transform.position = Aside;
        b.transform.position = InTheWay;
        Step(5);
        Assert.Equal(new[] { a, b }, _rig._currentObstructors);
        Assert.True(Faded(a) && Faded(b), "A stays faded while B is found");
        // A returns to the line half a unit nearer the camera, overlapping B. It is already
        // listed, so finding it again must neither add a second entry nor change the order.
        a.transform.position = InTheWay + new Vector3(0, 0.5f, -0.5f);
        Step(3);
        Assert.Equal(new[] { a, b }, _rig._currentObstructors);

        a.transform.position = Aside;
        // The offset keeps the two buildings from being parked in the same place.
        b.transform.position = Aside + new Vector3(5, 0, 0);
        Step();
        Assert.Empty(_rig._currentObstructors);
        Assert.False(Faded(a) || Faded(b), "both come back on the first clear frame");
    }

    [Theory]
    [InlineData("off the layers")]
    [InlineData("too far")]
    public void A_ray_that_meets_nothing_changes_nothing(string how)
    {
        var a = Building("A");
        a.transform.position = InTheWay;
        Step();
        Assert.Equal(new[] { a }, _rig._currentObstructors);

        a.transform.position = Aside;
        // At 120 the aim object is about 130 units from the camera, beyond the ray's reach; on
        // layer 0 it is outside the mask. Either way the ray ends on nothing.
        if (how == "too far") _aim.transform.position = new Vector3(0, 1, 120);
        else _aim.layer = 0;
        Step(5);
        // Only a ray that meets the aim object releases the blockers. Meeting nothing is no proof
        // of a clear view, so A stays listed and faded although it has moved away.
        Assert.Equal(new[] { a }, _rig._currentObstructors);
        Assert.True(Faded(a));
    }

    [Fact]
    public void Resetting_one_named_obstructor_unlists_only_it()
    {
        var a = Building("A");
        var b = Building("B");
        // The list is worked on directly, with no frame between, so the ray plays no part in the
        // result.
        _rig.SetObstructor(a);
        _rig.SetObstructor(b);
        _rig.ResetObstructors(a);
        Assert.Equal(new[] { b }, _rig._currentObstructors);
    }

    [Fact]
    public void An_identity_keeper_under_a_turning_parent_stays_unturned()
    {
        var parent = new GameObject(_world, "Spinner").transform;
        var child = new GameObject("Marker", parent);
        // The child starts turned by 30 degrees, so even the first pass, where the parent is
        // unturned, needs a correction.
        child.transform.localRotation = MathX.Euler(0, 30, 0);
        child.AddComponent<KeepIdentityRotation>();
        for (int i = 0; i < 20; i++)
        {
            // The parent takes a new rotation before each frame, so a correction made once would
            // not hold.
            parent.rotation = MathX.Euler(i * 7f, i * 19f, i * 3f);
            Step();
            Assert.True(MathX.Angle(Quaternion.Identity, child.transform.rotation) < 0.01f);
        }
    }
}
