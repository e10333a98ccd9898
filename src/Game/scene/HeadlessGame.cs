using Engine;
using QuorlaneStudio.Scripts.Core;

namespace QuorlaneStudio.Scripts.Scene;

/// <summary>
/// The whole game without a window: the real store on a data folder, a scripted publisher
/// service (ready at once, videos finished by the caller), a fixed-step clock and a scripted pointer.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    public HeadlessHost Host { get; }
    public string DataDir { get; }
    public GameManager Root { get; }
    public EngineContext Context => Host.Context;
    public PublisherSdk Sdk => Host.Context.Sdk;

    public HeadlessGame(string dataDir, Action<EngineContext>? configure = null, string? contentRoot = null)
    {
        DataDir = dataDir;
        Host = new HeadlessHost(contentRoot);
        var ctx = Host.Context;
        ctx.Prefs = new PreferenceStore(dataDir);
        ctx.Analytics = new AnalyticsSink(dataDir);
        ctx.Sdk.ReadyAfterFrames = 0;
        ctx.Sdk.OverlayFactory = null;
        ctx.Sdk.PageOpener = p => Log.Info($"page opened: {p}");
        ctx.Sdk.CanOpenPages = () => true;
        ctx.DebugMode = true; // tests drive the debug keys; a test of a player's run turns it off
        configure?.Invoke(ctx);
        Root = GameScene.Build(ctx).Root;
    }

    /// <summary>Runs frames until the root has initialised its managers.</summary>
    public HeadlessGame Boot(float maxSeconds = 5f)
    {
        if (!Host.RunUntil(() => Root.IsReady, maxSeconds)) throw new TimeoutException("the game did not become ready");
        return this;
    }

    public void Step(int frames = 1) => Host.Step(frames);
    public void Run(float seconds) => Host.Run(seconds);

    /// <summary>Finishes the video on screen, watched to the end or closed early.</summary>
    public void FinishVideo(bool watched)
    {
        var v = Sdk.CurrentVideo ?? throw new InvalidOperationException("no video is showing");
        if (watched) v.Complete(); else v.Close();
    }

    public void Dispose()
    {
        Host.Context.Prefs?.Dispose();
        Host.Dispose();
        GameManager.ResetStatics();
    }
}
