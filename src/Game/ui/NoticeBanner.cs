using Engine;
using QuorlaneStudio.Scripts.Scene;

namespace QuorlaneStudio.Scripts.UI;

/// <summary>
/// A small banner low on the screen, above the buttons, for the engine's player notices (a save that cannot
/// be written, a save set aside). Each shows for a few seconds, one after another, over
/// everything; it takes no touches, so play goes on under it.
/// </summary>
public sealed class NoticeBanner : Component
{
    /// <summary>How long each notice shows.</summary>
    public float ShowSeconds { get; private set; } = 6f;
    private SceneObject? _box;
    private Text? _text;
    private float _left;

    /// <summary>The text on screen now, or null.</summary>
    public string? Showing => _box is { ActiveSelf: true } && _text is not null ? _text.Value : null;

    public static NoticeBanner Build()
    {
        var screen = UiScreen.Load(ContentStore.Current, "notices");
        var banner = screen.Root.AddComponent<NoticeBanner>();
        banner._box = screen.Object("Notice");
        banner._text = screen.Get<Text>("Notice/Text");
        banner.ShowSeconds = screen.Value("showSeconds");
        return banner;
    }

    /// <summary>
    /// The English notice carries its details (a folder, a reason) and is shown as posted; another
    /// language gives the kind's text from its table (the details stay in the log).
    /// </summary>
    public static string Say(StringTable strings, string kind, string english)
    {
        var key = "notice." + kind;
        return strings.Language == StringTable.English || !strings.TextsOf(strings.Language).ContainsKey(key) ? english : strings.Get(key);
    }

    protected override void Update()
    {
        if (_box is null || _text is null) return;
        if (_box.ActiveSelf)
        {
            _left -= Time.UnscaledDeltaTime;
            if (_left > 0) return;
            _box.SetActive(false);
        }
        if (!EngineContext.Current.Notices.TryTake(out var kind, out var next)) return;
        _text.Value = Say(EngineContext.Current.Strings, kind, next);
        _left = ShowSeconds;
        _box.SetActive(true);
    }
}
