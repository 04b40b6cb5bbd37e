using System.Numerics;
using Townfolk.Game.Art;
using Townfolk.Game.Lots;
using Townfolk.Game.Scene;
using Townfolk.Game.UI;
using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;
using Townfolk.Platform.Rendering;

namespace Townfolk.Game.Tests.Lots;

/// <summary>
/// The build progress display as a player sees it at 1280 x 720 through the player's camera: square to the
/// view, its icons big enough to tell apart, on screen, and beside the player rather than over it.
/// </summary>
public class BuildProgressDisplayTests
{
    private static readonly Vector2 Screen = new(1280f, 720f);

    private sealed class Site
    {
        public readonly World World = new();
        public BuildingLot Lot = null!;
        public Camera Camera = null!;

        public Site(float facing)
        {
            var content = new TestContent();
            World.BuildScene(w =>
            {
                var ui = new GameObject(w, "Interface").AddComponent<UIManager>();
                var templates = new PrefabRegistry();
                InterfacePrefabs.Register(templates);
                ui._citizenIconPrefab = templates.Get(InterfacePrefabNames.CitizenIcon);
                var town = new GameObject(w, "Town");
                var citizens = new GameObject("Citizens", town.transform);
                Lot = TownPieces.Lot(town.transform, "Lot", Vector2.Zero, facing, new Vector2(8f, 8f),
                    new[] { new Vector2(0f, 5.5f) }, new[] { new Vector2(0f, 2f) }, citizens.transform);
                var camera = new GameObject(w, "MainCamera") { tag = Camera.MainCameraTag };
                Camera = camera.AddComponent<Camera>();
                Camera.fieldOfView = PlayerRig.CameraFieldOfView;
            });
            World.Tick(0.02f);
            // Three citizens, the longest list a building asks for.
            Lot.StartBuilding(content.Clinic);
            World.Tick(0.02f);
        }

        /// <summary>The camera where the rig puts it for a player standing at <paramref name="player"/>.</summary>
        public void PlayerAt(Vector3 player)
        {
            Camera.transform.position = player + PlayerRig.CameraOffset;
            Camera.transform.rotation = MathX.LookRotation(PlayerRig.CameraLookAt - PlayerRig.CameraOffset, Vector3.UnitY);
        }

        public GameObject Display => Lot._displayWindow!;

        /// <summary>A rectangle of the display's canvas (its pixels, y down) on the screen, the panel turned as its billboard draws it.</summary>
        public (Vector2 Min, Vector2 Max) OnScreen(Rect pixels)
        {
            var canvas = Display.GetComponent<Canvas>()!;
            var rt = canvas.rectTransform;
            var facing = Display.GetComponent<Billboard>()!.Facing(Camera.transform.rotation);
            var right = Vector3.Transform(Vector3.UnitX, facing);
            var up = Vector3.Transform(Vector3.UnitY, facing);
            var anchor = new Vector2(rt.sizeDelta.X * rt.pivot.X, rt.sizeDelta.Y * rt.pivot.Y);
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var corner in new[] { new Vector2(pixels.x, pixels.y), new Vector2(pixels.xMax, pixels.y), new Vector2(pixels.x, pixels.yMax), new Vector2(pixels.xMax, pixels.yMax) })
            {
                var world = Display.transform.position + (right * (corner.X - anchor.X) - up * (corner.Y - anchor.Y)) * canvas.worldUnitsPerPixel;
                var p = Camera.WorldToInterfacePoint(world, Screen);
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
            return (min, max);
        }

        public List<Image> Icons()
        {
            var drawn = new List<Graphic>();
            Display.GetComponent<Canvas>()!.CollectDrawList(drawn);
            return drawn.OfType<Image>().Where(i => i.transform.parent == Lot._displayIconHolder).ToList();
        }
    }

    public static TheoryData<float, float> FacingsAndSpots()
    {
        // Every way a lot faces, with the player standing in the middle of the site and at its near edge.
        var data = new TheoryData<float, float>();
        foreach (float facing in new[] { 0f, 90f, 180f, 270f })
            foreach (float along in new[] { 0f, -3.5f })
                data.Add(facing, along);
        return data;
    }

    [Theory]
    [MemberData(nameof(FacingsAndSpots))]
    public void A_site_shows_its_missing_citizens_square_to_the_view_readable_and_beside_the_player(float facing, float along)
    {
        var site = new Site(facing);
        var player = new Vector3(0f, 0f, along);
        site.PlayerAt(player);

        Assert.True(site.Display.activeInHierarchy);
        var billboard = site.Display.GetComponent<Billboard>();
        Assert.True(billboard is { isActiveAndEnabled: true, upright: false }, "the display turns square to the camera");

        var icons = site.Icons();
        Assert.Equal(3, icons.Count);
        foreach (var icon in icons)
        {
            var (min, max) = site.OnScreen(icon.drawRect);
            Assert.True(max.Y - min.Y >= 48f && max.X - min.X >= 48f, $"an icon is {max.X - min.X:0} x {max.Y - min.Y:0} pixels on screen");
        }

        var panel = site.Display.GetComponent<Image>()!;
        var (top, bottom) = site.OnScreen(panel.drawRect);
        Assert.True(top.X >= 0f && top.Y >= 0f && bottom.X <= Screen.X && bottom.Y <= Screen.Y, $"the display lies on screen, from {top} to {bottom}");

        // The player's figure: feet to the top of the head, about a body's width across.
        var feet = site.Camera.WorldToInterfacePoint(player, Screen);
        var head = site.Camera.WorldToInterfacePoint(player + new Vector3(0f, 2.3f, 0f), Screen);
        bool apartAcross = bottom.X < feet.X - 30f || top.X > feet.X + 30f;
        bool apartUpDown = bottom.Y < head.Y || top.Y > feet.Y;
        Assert.True(apartAcross || apartUpDown, $"the display ({top} to {bottom}) covers the player ({head.X:0},{head.Y:0} to {feet.X:0},{feet.Y:0})");
    }
}
