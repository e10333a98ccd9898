using System.Numerics;
using Engine;

namespace QuorlaneStudio.Scripts.UI;

/// <summary>
/// A small banner low on the screen, above the buttons, for the engine's player notices (a save that cannot
/// be written, a save set aside). Each shows for a few seconds, one after another, over
/// everything; it takes no touches, so play goes on under it.
/// </summary>
public sealed class NoticeBanner : Component
{
    public const float ShowSeconds = 6f;
    private SceneObject? _box;
    private Text? _text;
    private float _left;

    /// <summary>The text on screen now, or null.</summary>
    public string? Showing => _box is { ActiveSelf: true } && _text is not null ? _text.Value : null;

    public static NoticeBanner Build()
    {
        var canvas = Canvas.Create("Notices", 16000);
        var banner = canvas.SceneObject.AddComponent<NoticeBanner>();
        var box = new SceneObject("Notice", canvas.Transform, ui: true);
        ((RectTransform)box.Transform).Set(new Vector2(0.5f, 0f), new Vector2(0, 420), new Vector2(980, 210));
        var back = box.AddComponent<Image>();
        back.Color = Color.Hex("#2B2D42").WithAlpha(0.9f);
        back.CornerRadius = 36;
        back.RaycastTarget = false;
        var textObj = new SceneObject("Text", box.Transform, ui: true);
        ((RectTransform)textObj.Transform).Stretch(36, 20, 36, 20);
        var text = textObj.AddComponent<Text>();
        text.FontSize = 40;
        text.Wrap = true;
        text.Color = Color.Hex("#FFFFFF");
        text.Alignment = TextAlign.MiddleCenter;
        text.RaycastTarget = false;
        box.SetActive(false);
        banner._box = box;
        banner._text = text;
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
