using System.Globalization;
using System.Text.Json;

namespace Engine;

public enum AdUnitKind { RewardedVideo, Interstitial, Banner }

/// <summary>What the local publisher service reports of a level.</summary>
public readonly record struct LevelNotice(string Kind, long Level);

/// <summary>
/// The publisher service, run locally: a ready callback, remote integers, level-progress notices
/// and rewarded videos shown as a full-screen overlay with a countdown. A reward reaches only the
/// listeners added for the video that was shown, once, and only when it played to the end.
/// </summary>
public sealed class PublisherSdk
{
    private readonly List<Action> _readyListeners = new();
    private readonly Dictionary<string, int> _remote = new(StringComparer.Ordinal);
    private readonly List<Action<AdUnitKind>> _opened = new(), _closed = new();
    private bool _initialized, _ready;

    /// <summary>The video on screen, if any; listeners added while it shows belong to it.</summary>
    public RewardedVideo? CurrentVideo { get; private set; }
    public bool IsReady => _ready;
    /// <summary>False makes every availability query answer false.</summary>
    public bool RewardedEnabled { get; set; } = true;
    public float VideoSeconds { get; set; } = 5f;
    /// <summary>Frames between Initialize and the ready callback (0: at once, inside Initialize).</summary>
    public int ReadyAfterFrames { get; set; } = 1;
    public List<LevelNotice> Notices { get; } = new();
    public List<string> ShownPlacements { get; } = new();
    /// <summary>Opens a local page; replaced in tests.</summary>
    public Action<string> PageOpener { get; set; } = SystemOpener.Open;
    public string PrivacyPage { get; set; } = "privacy.html";
    /// <summary>What the player reads on the video card for each placement; the game fills it in.</summary>
    public Dictionary<string, string> PlacementCaptions { get; } = new(StringComparer.Ordinal);
    /// <summary>Whether the system has a program that opens pages; replaced in tests.</summary>
    public Func<bool> CanOpenPages { get; set; } = SystemOpener.IsAvailable;
    /// <summary>Shows a page's text in the game when no program can open it (the game sets it).</summary>
    public Action<string>? PageFallback { get; set; }
    /// <summary>Builds the overlay on screen; null shows nothing (tests drive videos by hand).</summary>
    public Func<RewardedVideo, Component?>? OverlayFactory { get; set; } = RewardedVideoOverlay.Show;

    /// <summary>Reads the defaults from a JSON object of integers ({"Meta_Variants": 0, ...}); anything else is logged and left at 0.</summary>
    public void LoadRemoteDefaults(string json, string file = "remote-config.json")
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"{file}: $: expected an object of whole numbers by name; remote values default to 0");
                return;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v)) _remote[p.Name] = v;
                else Log.Warning($"{file}: $.{p.Name}: not a whole number; ignored");
        }
        catch (JsonException e) { Log.Error($"{file}: {e.Path ?? "$"}: not valid JSON ({e.Message}); remote values default to 0"); }
    }

    public void SetRemote(string key, int value) => _remote[key] = value;

    public void AddReadyListener(Action listener) => _readyListeners.Add(listener);

    /// <summary>Starts the service; the ready callback follows on the main thread.</summary>
    public void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        if (ReadyAfterFrames <= 0) { BecomeReady(); return; }
        var runner = new SceneObject("Publisher Service");
        runner.AddComponent<FrameCountdown>().Begin(ReadyAfterFrames, () => { BecomeReady(); SceneObject.Destroy(runner); });
    }

    private void BecomeReady()
    {
        _ready = true;
        foreach (var l in _readyListeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { EngineContext.ReportException(e, "publisher ready callback"); }
        }
    }

    public int GetRemoteInt(string key, int defaultValue) => _remote.TryGetValue(key, out var v) ? v : defaultValue;

    public void LevelStarted(long level) => Notice("started", level);
    public void LevelRevived(long level) => Notice("revived", level);
    public void LevelCompleted(long level) => Notice("completed", level);

    private void Notice(string kind, long level)
    {
        Notices.Add(new LevelNotice(kind, level));
        Log.Info($"publisher: level {level.ToString(CultureInfo.InvariantCulture)} {kind}");
    }

    public bool IsRewardedVideoAvailable() => RewardedEnabled && CurrentVideo is null;

    /// <summary>Shows a rewarded video for a placement; nothing when none is available.</summary>
    public void ShowRewardedVideo(string placement)
    {
        if (!IsRewardedVideoAvailable()) { Log.Info($"rewarded video '{placement}' not available"); return; }
        var video = new RewardedVideo(this, placement, VideoSeconds)
        {
            Caption = EngineContext.CurrentOrNull?.Strings.Get("video." + placement, PlacementCaptions.TryGetValue(placement, out var words) ? words : "Watch to earn a reward")
                ?? (PlacementCaptions.TryGetValue(placement, out var w) ? w : "Watch to earn a reward"),
        };
        CurrentVideo = video;
        ShownPlacements.Add(placement);
        Log.Info($"rewarded video '{placement}' shown");
        Raise(_opened, AdUnitKind.RewardedVideo);
        video.Overlay = OverlayFactory?.Invoke(video);
    }

    /// <summary>Adds a listener to the video on screen; with none showing, the listener can never be called.</summary>
    public void AddRewardedListener(Action<string> listener)
    {
        if (CurrentVideo is { IsOpen: true } v) v.Listeners.Add(listener);
        else Log.Debug("rewarded listener added with no video showing; it will not be called");
    }

    public void RemoveRewardedListener(Action<string> listener)
    {
        if (CurrentVideo is null) return;
        int i = CurrentVideo.Listeners.LastIndexOf(listener);
        if (i >= 0) CurrentVideo.Listeners.RemoveAt(i);
    }

    public void AddAdOpenedListener(Action<AdUnitKind> l) => _opened.Add(l);
    public void RemoveAdOpenedListener(Action<AdUnitKind> l) => _opened.Remove(l);
    public void AddAdClosedListener(Action<AdUnitKind> l) => _closed.Add(l);
    public void RemoveAdClosedListener(Action<AdUnitKind> l) => _closed.Remove(l);

    /// <summary>Reports an interstitial or banner opening and closing (for sound checks).</summary>
    public void SimulateAd(AdUnitKind kind, bool opened) => Raise(opened ? _opened : _closed, kind);

    private static void Raise(List<Action<AdUnitKind>> list, AdUnitKind kind)
    {
        foreach (var l in list.ToArray())
        {
            try { l(kind); }
            catch (Exception e) { EngineContext.ReportException(e, "ad notice"); }
        }
    }

    public void OpenPrivacyPolicy()
    {
        string path;
        try { path = EngineContext.Current.Assets.Resolve(PrivacyPage); }
        catch (ArgumentException e) { Log.Error($"privacy page: {e.Message}"); return; }
        if (!File.Exists(path)) { Log.Error($"privacy page missing: {path}"); return; }
        if (!CanOpenPages() && PageFallback is { } show)
        {
            Log.Info("no program opens pages here: the privacy page is shown in the game");
            show(PageText(File.ReadAllText(path)));
            return;
        }
        PageOpener(path);
    }

    /// <summary>The readable text of a small HTML page: its paragraphs, without markup.</summary>
    public static string PageText(string html)
    {
        const System.Text.RegularExpressions.RegexOptions opts = System.Text.RegularExpressions.RegexOptions.Singleline | System.Text.RegularExpressions.RegexOptions.IgnoreCase;
        string s = System.Text.RegularExpressions.Regex.Replace(html, "<(head|style|script)[^>]*>.*?</\\1>", "", opts);
        // line breaks in the source are spaces; only the ends of paragraphs and headings break lines
        s = System.Text.RegularExpressions.Regex.Replace(s, "\\s+", " ");
        s = System.Text.RegularExpressions.Regex.Replace(s, "</(p|h[1-6]|li|div)>|<br\\s*/?>", "\n", opts);
        s = System.Text.RegularExpressions.Regex.Replace(s, "<[^>]+>", "");
        s = System.Net.WebUtility.HtmlDecode(s);
        return string.Join("\n", s.Split('\n').Select(p => p.Trim()).Where(p => p.Length > 0));
    }

    internal void Finish(RewardedVideo v, bool rewarded)
    {
        if (CurrentVideo == v) CurrentVideo = null;
        if (rewarded)
        {
            Log.Info($"rewarded video '{v.Placement}' watched");
            foreach (var l in v.Listeners.ToArray())
            {
                try { l(v.Placement); }
                catch (Exception e) { EngineContext.ReportException(e, $"reward for '{v.Placement}'"); }
            }
        }
        else Log.Info($"rewarded video '{v.Placement}' closed early: no reward");
        v.Listeners.Clear();
        if (v.Overlay is { IsAlive: true } o) SceneObject.Destroy(o.SceneObject);
        Raise(_closed, AdUnitKind.RewardedVideo);
    }
}

/// <summary>One showing of a rewarded video and the listeners added for it.</summary>
public sealed class RewardedVideo
{
    private readonly PublisherSdk _sdk;
    internal readonly List<Action<string>> Listeners = new();

    public string Placement { get; }
    /// <summary>The placement in the player's words.</summary>
    public string Caption { get; init; } = "";
    public float Seconds { get; }
    public bool IsOpen { get; private set; } = true;
    public bool WasRewarded { get; private set; }
    public int ListenerCount => Listeners.Count;
    internal Component? Overlay { get; set; }

    internal RewardedVideo(PublisherSdk sdk, string placement, float seconds) { _sdk = sdk; Placement = placement; Seconds = seconds; }

    /// <summary>The video played to its end: the reward goes out once.</summary>
    public void Complete()
    {
        if (!IsOpen) return;
        IsOpen = false;
        WasRewarded = true;
        _sdk.Finish(this, true);
    }

    /// <summary>The player closed it early: nothing is granted.</summary>
    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        _sdk.Finish(this, false);
    }
}

/// <summary>Calls an action after a number of frames.</summary>
internal sealed class FrameCountdown : Component
{
    private int _left;
    private Action? _then;
    public void Begin(int frames, Action then) { _left = frames; _then = then; }
    protected internal override void Update()
    {
        if (_then is null || --_left > 0) return;
        var t = _then; _then = null; t();
    }
}

/// <summary>Opens a file with the system's own opener, without a shell.</summary>
public static class SystemOpener
{
    /// <summary>Windows and macOS always have one; elsewhere xdg-open must be on the PATH.</summary>
    public static bool IsAvailable()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        return path.Split(Path.PathSeparator).Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "xdg-open")));
    }

    public static void Open(string path)
    {
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo { UseShellExecute = false };
            if (OperatingSystem.IsWindows()) { psi.FileName = "explorer.exe"; }
            else if (OperatingSystem.IsMacOS()) { psi.FileName = "open"; }
            else { psi.FileName = "xdg-open"; }
            psi.ArgumentList.Add(path);
            using var p = System.Diagnostics.Process.Start(psi);
            Log.Info($"opened {path}");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"could not open {path}: {e.Message}");
        }
    }
}
