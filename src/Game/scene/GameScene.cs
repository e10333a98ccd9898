using System.Numerics;
using Engine;
using QuorlaneStudio.Scripts.Core;

namespace QuorlaneStudio.Scripts.Scene;

/// <summary>Assembles the one scene: camera, splash, the root and its managers in their places.</summary>
public static class GameScene
{
    public sealed record Built(GameManager Root, SceneObject Splash);

    public static Built Build(EngineContext ctx)
    {
        GameManager.ResetStatics();
        var splash = SplashScene.Build(ctx.Assets);
        splash.SetActive(false);

        var root = new SceneObject("GameManager", active: false);
        var managers = new SceneObject("Managers", root.Transform);
        var events = new SceneObject("EventManager", managers.Transform).AddComponent<EventManager>();
        var gm = root.AddComponent<GameManager>();
        gm.EventManager = events;
        gm._splashScreenObject = splash;
        root.SetActive(true); // wakes the root once everything it refers to exists
        return new Built(gm, splash);
    }
}
