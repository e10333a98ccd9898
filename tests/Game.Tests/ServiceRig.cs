using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Scene;

namespace Game.Tests;

/// <summary>
/// A headless engine with a real store, a hub and a root that never starts up by itself, so a
/// test can wire one manager by hand and drive it through the hub's events.
/// </summary>
internal sealed class ServiceRig : IDisposable
{
    private readonly TempDir _dir = new();
    public HeadlessHost Host { get; }
    public EngineContext Context => Host.Context;
    public GameManager Root { get; }
    public EventManager Events => Root.EventManager;

    public ServiceRig()
    {
        GameScene.ResetStatics();
        Host = new HeadlessHost();
        Context.Prefs = new PreferenceStore(_dir.Path);
        // an inactive object never wakes the root, so its start-up sequence does not run
        Root = new SceneObject("GameManager", active: false).AddComponent<GameManager>();
        Root.EventManager = new SceneObject("EventManager").AddComponent<EventManager>();
        Root.EventManager.Initialize(Root);
    }

    public T Add<T>() where T : CustomBehaviour, new()
    {
        var m = new SceneObject(typeof(T).Name).AddComponent<T>();
        m.Initialize(Root);
        return m;
    }

    public void Run(float seconds) => Host.Run(seconds);

    public void Dispose()
    {
        Context.Prefs?.Dispose();
        Host.Dispose();
        GameManager.ResetStatics();
        _dir.Dispose();
    }
}
