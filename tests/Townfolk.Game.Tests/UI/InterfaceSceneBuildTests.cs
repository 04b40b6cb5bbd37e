using System.Reflection;
using Townfolk.Game.Content;
using Townfolk.Game.Progress;
using Townfolk.Game.Scene;
using Townfolk.Game.Tests.Content;
using Townfolk.Game.Tests.Progress;
using Townfolk.Game.UI;

namespace Townfolk.Game.Tests.UI;

public class InterfaceSceneBuildTests
{
    /// <summary>Public fields of a component that hold a reference and that the scene is meant to set.</summary>
    private static IEnumerable<string> UnsetReferences(object component, params string[] runTime)
    {
        foreach (var field in component.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.FieldType.IsValueType || runTime.Contains(field.Name)) continue;
            var value = field.GetValue(component);
            if (value == null || value is Array { Length: 0 }) yield return field.Name;
        }
    }

    [Fact]
    public void The_game_scene_builds_its_interface_with_every_authored_reference_set()
    {
        using var folder = new SaveFolder();
        var world = folder.World;
        // The real content and the scene's recipe (the templates of the town and citizens may not all exist yet).
        var content = ContentLoader.LoadOrThrow(ContentFolder.RepoContent);
        StoreAndMapContent.LoadIntoOrThrow(content, ContentFolder.RepoContent);
        GameScene.Register(world, new GameAssets(content, GameBoot.CreatePrefabs(content)));
        world.Scenes.LoadScene(GameScene.BuildIndex);
        world.Tick(0.02f);

        var ui = UIManager.singletonUIManager!;
        Assert.NotNull(ui);
        Assert.Empty(UnsetReferences(ui, nameof(UIManager._currentInteractingLot)));
        Assert.False(ui._overworldCamera!.activeInHierarchy);   // the overworld map's camera, off until the level transition
        var screens = world.FindObjectOfType<UIScreenManager>()!;
        Assert.Empty(UnsetReferences(screens));
        Assert.Same(screens, GameManager.Singleton!._uiScreenManager);

        // The game manager's start-up has shown the fresh record.
        Assert.Equal(("Lv.1", "000", "0"), (screens._levelDisplay!.text, screens._moneyAmount!.text, screens._keysAmount!.text));
        Assert.True(screens._mainMenu!.isShown);
        Assert.False(screens._inGame!.isShown);
        Assert.False(screens._results!.isShown);

        // A reload rebuilds the interface and registers the new one.
        world.Scenes.LoadScene(GameScene.BuildIndex);
        world.Tick(0.02f);
        Assert.NotSame(ui, UIManager.singletonUIManager);
        Assert.True(ui.IsDestroyed);
    }
}
