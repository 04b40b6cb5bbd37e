using Townfolk.Game.Tests.Cosmetics;
using Townfolk.Game.UI;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.Tests.UI;

/// <summary>The store button beside the main menu: there while the menu is, out of the way of the store and of play.</summary>
public class MainMenuOnlyTests
{
    [Fact]
    public void The_store_button_comes_back_when_the_store_closes_and_goes_for_good_once_play_starts()
    {
        using var scene = new StoreScene().Load();
        var button = scene.World.FindObjectOfType<MainMenuOnly>(includeInactive: true)!.GetComponent<ScreenPanel>()!;
        scene.Step();
        var steps = new (string Do, bool Shown)[]
        {
            ("", true),
            ("open the store", false),
            ("close the store", true),
            ("open the store", false),
            ("close the store", true),
            ("start playing", false),
            ("pause", false),     // not playing for now, but play has started in this scene
            ("resume", false),
        };
        foreach (var (action, shown) in steps)
        {
            switch (action)
            {
                case "open the store": scene.Screen.Open(); break;
                case "close the store": scene.Screen.Close(); break;
                case "start playing": scene.Manager.StartGame(); break;
                case "pause": case "resume": scene.Manager.TogglePause(); break;
            }
            scene.Step();
            Assert.True(shown == button.isShown, $"after '{action}' the store button {(button.isShown ? "shows" : "is hidden")}");
        }
    }
}
