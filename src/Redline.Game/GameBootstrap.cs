// The game's one entry point for a host: registers the scenes and templates on a runtime and opens the intro.
using Redline.Engine;
using Redline.Game.Bike.Building;
using Redline.Game.Content.Models;
using Redline.Game.Content.Scenes;
using Redline.Game.Flow;

namespace Redline.Game;

/// <summary>
/// The desktop host calls <see cref="Configure"/> once on a fresh runtime (window or headless); tests call it
/// the same way. Scenes: 0 intro, 1 menus, 2 gameplay. A scene that is not registered is reported when
/// something tries to load it, and the game keeps running.
/// </summary>
public static class GameBootstrap
{
    /// <summary>Registers everything, then loads the intro.</summary>
    public static void Configure(Runtime runtime)
    {
        Register(runtime);
        runtime.Scenes.LoadSceneNow(SceneIndex.Intro);
    }

    /// <summary>Registers the scenes and templates without loading any scene.</summary>
    public static void Register(Runtime runtime)
    {
        runtime.Scenes.Register(SceneIndex.Intro, IntroScene.Build);
        runtime.Scenes.Register(SceneIndex.Menus, MenuScene.Build);
        runtime.Scenes.Register(SceneIndex.Gameplay, GameplayScene.Build);

        // The rider (its outfit lists are read at every start) and one bike per catalogue model.
        RiderTemplates.Register(runtime.Resources);
        BikeTemplates.EnsureRegistered(runtime.Resources);
    }
}
