/*
 * Builds a full-screen canvas in code and counts a rewarded video down on it. Show creates the
 * scene objects first and then adds this component, handing it the video, the countdown text and
 * the length in seconds. Update works on those three, so the component is only usable when made
 * through Show. The run ends in one of two calls on the video: Close from the button, or Complete
 * once the time is used up.
 */
using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>The rewarded video on screen: a full-screen card over everything with a countdown and a close button.</summary>
public sealed class RewardedVideoOverlay : Component
{
    private RewardedVideo _video = null!;
    private Text _count = null!;
    private float _left;
    /// <summary>
    /// Starts at -1, which the clamped countdown can't produce, so the first Update fills the empty
    /// text even for a length of 0.
    /// </summary>
    private int _shown = -1;

    public static Component Show(RewardedVideo video)
    {
        var canvas = Canvas.Create("Rewarded Video", 10000);
        var o = canvas.SceneObject;
        var back = o.AddComponent<Image>();
        back.Color = Color.Hex("#1B1C2B").WithAlpha(0.96f);

        var card = new SceneObject("Card", o.Transform, ui: true);
        ((RectTransform)card.Transform).Set(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 760));
        var ci = card.AddComponent<Image>();
        ci.Color = Color.Hex("#6A4C93");
        ci.CornerRadius = 48;

        AddText(card, "Title", new Vector2(0, 230), new Vector2(780, 110), "Rewarded video", 68, Color.Hex("#FFFDF8")).SetKey("video.title", "Rewarded video");
        AddText(card, "Placement", new Vector2(0, 120), new Vector2(780, 80), video.Caption, 44, Color.Hex("#FFCA3A"));
        var count = AddText(card, "Countdown", new Vector2(0, -60), new Vector2(400, 240), "", 200, Color.Hex("#FFFDF8"));
        AddText(card, "Note", new Vector2(0, -260), new Vector2(780, 80), "Watch to the end for the reward", 40, Color.Hex("#F1E3D3")).SetKey("video.note", "Watch to the end for the reward");

        // A child of the canvas object rather than of the card, so it is placed against the whole
        // screen.
        var close = new SceneObject("Close", o.Transform, ui: true);
        ((RectTransform)close.Transform).Set(new Vector2(1f, 1f), new Vector2(-110, -170), new Vector2(120, 120));
        var cimg = close.AddComponent<Image>();
        cimg.Color = Color.Hex("#FFFDF8").WithAlpha(0.85f);
        cimg.CornerRadius = 60;
        var b = close.AddComponent<Button>();
        b.TargetGraphic = cimg;
        b.AddListener(video.Close);
        AddText(close, "X", Vector2.Zero, new Vector2(120, 120), "×", 80, Color.Hex("#2B2D42"));

        var overlay = o.AddComponent<RewardedVideoOverlay>();
        overlay._video = video;
        overlay._count = count;
        overlay._left = video.Seconds;
        return overlay;
    }

    private static Text AddText(SceneObject parent, string name, Vector2 pos, Vector2 size, string value, float fontSize, Color color)
    {
        var o = new SceneObject(name, parent.Transform, ui: true);
        ((RectTransform)o.Transform).Set(new Vector2(0.5f, 0.5f), pos, size);
        var t = o.AddComponent<Text>();
        t.Value = value;
        t.FontSize = fontSize;
        // The minimum follows the size: 200 gives 120.
        t.MinFontSize = fontSize * 0.6f;
        t.Color = color;
        return t;
    }

    protected internal override void Update()
    {
        // real time: a video plays on whatever the game's speed
        _left -= Time.UnscaledDeltaTime;
        // Rounds up, so 4.2 seconds left shows 5 and 0 appears only when the time is gone; Max
        // hides the overshoot of the last frame.
        int shown = Math.Max(0, (int)MathF.Ceiling(_left));
        if (shown != _shown) { _shown = shown; _count.Value = shown.ToString(CultureInfo.InvariantCulture); }
        if (_left <= 0) _video.Complete();
    }
}
