/*
 * Turns key presses and window focus into pauses, focus moves and button clicks. Install builds
 * the canvas with its ring, gamepad cursor and pause shade; after that Update reads the input and
 * LateUpdate places what is drawn. Update works in a fixed order: window focus, debug console,
 * pause keys, then the other keys, and an open console or a pause ends it early. Buttons are found
 * through _reachable, which is refilled from the UI before a search, and pressed by Click as a
 * pointer would press them.
 */
using System.Numerics;
using Engine;
using QuorlaneStudio.Scripts.Core;

namespace QuorlaneStudio.Scripts.UI;

/// <summary>
/// The keyboard and the window as a desktop player expects them: Esc closes the top panel (or
/// opens Settings when none is open), Enter and Space press the panel's main button, Tab and the
/// arrows move a visible focus between the buttons a click could reach, M mutes, P or losing the
/// window's focus pauses the game under a small "Paused" badge.
/// </summary>
public sealed class DesktopControls : Component
{
    public const int SortOrder = 19000;
    private static readonly Color Ring = Color.Hex("#FFCA3A");
    private static readonly Color RingEdge = Color.Hex("#2B2D42");
    private const float RingWidth = 10f, RingGap = 10f;

    // names the builders give buttons, most telling first
    private static readonly string[] CancelNames = { "close", "back", "back button", "no thanks", "nothanks", "skip", "done" };
    /// <summary>
    /// Order is priority: with both a "next" and a "close" button reachable, Enter presses "next".
    /// "close" comes last, for panels that offer nothing else.
    /// </summary>
    private static readonly string[] MainNames = { "next", "claim", "continue", "play", "try again", "retry", "done", "close" };

    /// <summary>
    /// Scratch list shared by the focus, press and cancel methods. PanelOpen and Named read it
    /// without filling it, so their callers must call CollectReachable first.
    /// </summary>
    private readonly List<Selectable> _reachable = new();
    private readonly Image[] _ring = new Image[8];
    private SceneObject _ringRoot = null!;
    private SceneObject _pausedRoot = null!;
    private SceneObject _cursor = null!;
    private Selectable? _focused;
    private bool _ringShown;
    /// <summary>
    /// Two separate reasons to pause, and the state last applied. The game runs again only when
    /// both reasons are gone, so regaining the window does not end a pause made with P.
    /// </summary>
    private bool _pausedByKey, _pausedByFocus, _paused;
    private float _scaleBeforePause = 1f;

    public GameManager? Root { get; set; }
    public bool IsPaused => _paused;
    public bool IsMuted => EngineContext.Current.Audio.Muted;
    /// <summary>The button the focus ring sits on, while it shows.</summary>
    public Selectable? Focused => _ringShown ? _focused : null;
    public SceneObject PausedOverlay => _pausedRoot;
    /// <summary>The gamepad's cursor, shown while the gamepad moves the pointer.</summary>
    public SceneObject GamepadCursor => _cursor;

    public static DesktopControls Install(GameManager root)
    {
        var canvas = Canvas.Create("Desktop Controls", SortOrder);
        var c = canvas.SceneObject.AddComponent<DesktopControls>();
        c.Root = root;
        // Must happen before the first Update or LateUpdate, which use the scene objects created
        // here without a null check.
        c.Build(canvas.Transform);
        return c;
    }

    private void Build(Transform parent)
    {
        _ringRoot = new SceneObject("Focus Ring", parent, ui: true);
        ((RectTransform)_ringRoot.Transform).Stretch();
        // Images 0 to 3 are the dark frame and 4 to 7 the yellow band; PlaceRing relies on these
        // positions.
        for (int i = 0; i < _ring.Length; i++)
        {
            var o = new SceneObject(i < 4 ? "Edge" : "Band", _ringRoot.Transform, ui: true);
            var img = o.AddComponent<Image>();
            img.Color = i < 4 ? RingEdge : Ring;
            // The ring is drawn around live buttons, so it must not take the pointer from them.
            img.RaycastTarget = false;
            _ring[i] = img;
        }
        _ringRoot.SetActive(false);

        _cursor = new SceneObject("Gamepad Cursor", parent, ui: true);
        ((RectTransform)_cursor.Transform).Set(Vector2.Zero, Vector2.Zero, new Vector2(64, 64));
        var outer = _cursor.AddComponent<Image>();
        outer.Color = RingEdge;
        outer.CornerRadius = 32f;
        outer.RaycastTarget = false;
        var dot = new SceneObject("Dot", _cursor.Transform, ui: true);
        ((RectTransform)dot.Transform).Set(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44, 44));
        var inner = dot.AddComponent<Image>();
        inner.Color = Ring;
        inner.CornerRadius = 22f;
        inner.RaycastTarget = false;
        _cursor.SetActive(false);

        // the shade takes every click while paused, so nothing under it moves on
        _pausedRoot = new SceneObject("Paused", parent, ui: true);
        ((RectTransform)_pausedRoot.Transform).Stretch();
        _pausedRoot.AddComponent<Image>().Color = new Color(0.17f, 0.18f, 0.26f, 0.35f);
        var resume = _pausedRoot.AddComponent<Button>();
        // A click on the shade lifts only the pause made by key; one caused by lost focus ends
        // when the window is focused again.
        resume.AddListener(() => { if (_pausedByKey) { _pausedByKey = false; ApplyPause(); } });
        var badge = new SceneObject("Badge", _pausedRoot.Transform, ui: true);
        ((RectTransform)badge.Transform).Set(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 150));
        var back = badge.AddComponent<Image>();
        back.Color = Color.Hex("#FFFDF8");
        back.CornerRadius = 40f;
        back.RaycastTarget = false;
        var label = new SceneObject("Label", badge.Transform, ui: true);
        ((RectTransform)label.Transform).Stretch();
        var text = label.AddComponent<Text>();
        text.SetKey("desktop.paused");
        text.FontSize = 72f;
        text.Color = RingEdge;
        text.Alignment = TextAlign.MiddleCenter;
        _pausedRoot.SetActive(false);
    }

    protected override void Update()
    {
        var input = EngineContext.Current.Input;
        // The two are equal just when they are out of step: focused but still marked as paused by
        // focus, or unfocused and not yet marked. So the body runs on a change, not on each frame.
        if (input.WindowFocused == _pausedByFocus)
        {
            _pausedByFocus = !input.WindowFocused;
            ApplyPause();
        }
        // the tester's console takes the keyboard while it is open
        if (DebugConsoleOpen()) return;
        if (input.GetKeyDown(Key.P))
        {
            // P acts on the pause as a whole: if the game is paused for either reason, both are
            // cleared, otherwise a key pause begins.
            _pausedByKey = !_paused;
            if (!_pausedByKey) _pausedByFocus = false;
            ApplyPause();
            return;
        }
        if (_paused)
        {
            if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space))
            {
                _pausedByKey = _pausedByFocus = false;
                ApplyPause();
            }
            // Leaving here keeps the key that resumed the game from also pressing a button or
            // opening Settings in the same frame.
            return;
        }
        if (input.GetKeyDown(Key.M)) ToggleMute();
        // Only the ring is hidden; _focused is kept, so the next Tab or arrow shows the ring on
        // the same button if it is still reachable.
        if (input.PointerWentDown && input.PointerSource != PointerSource.Gamepad) _ringShown = false;

        bool next = input.GetKeyDown(Key.Tab) || input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.Down);
        bool previous = input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Up);
        if (next || previous) MoveFocus(next ? 1 : -1);
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)) PressMain();
        if (input.GetKeyDown(Key.Escape)) Cancel();
        if (input.GetKeyDown(Key.Menu)) OpenSettings();
    }

    protected override void LateUpdate()
    {
        if (_ringShown && _focused is not null)
        {
            // A panel may have opened or closed since the focus was set. Hiding the ring once its
            // button cannot be reached stops Enter from pressing something covered.
            EngineContext.Current.Ui.CollectReachable(_reachable);
            if (!_reachable.Contains(_focused)) _ringShown = false;
        }
        _ringRoot.SetActive(_ringShown && _focused is not null);
        var pad = EngineContext.Current.Input.Gamepad;
        _cursor.SetActive(pad.Active);
        if (pad.Active) ((RectTransform)_cursor.Transform).AnchoredPosition = pad.Position;
        if (_ringRoot.ActiveSelf) PlaceRing(_focused!);
    }

    private DebugConsole? _console;
    private bool _consoleLooked;

    private bool DebugConsoleOpen()
    {
        // The scene is searched once and a miss is remembered too, so the console has to exist by
        // the first Update.
        if (!_consoleLooked) { _console = EngineContext.Current.Scene.FindAll<DebugConsole>().FirstOrDefault(); _consoleLooked = true; }
        return _console is { IsAlive: true, IsOpen: true };
    }

    /// <summary>Moves the focus to the next (or previous) reachable button; the first press shows it where it is.</summary>
    public void MoveFocus(int step)
    {
        EngineContext.Current.Ui.CollectReachable(_reachable);
        if (_reachable.Count == 0) { _ringShown = false; return; }
        int at = _focused is null ? -1 : _reachable.IndexOf(_focused);
        // With no usable focus, a forward step starts at the first button and a backward one at
        // the last. Otherwise the index wraps: with 5 buttons, stepping back from 0 gives (0 - 1 +
        // 5) % 5 = 4. Adding the count keeps the remainder from going negative.
        if (at < 0) at = step > 0 ? 0 : _reachable.Count - 1;
        else if (_ringShown) at = (at + step + _reachable.Count) % _reachable.Count;
        _focused = _reachable[at];
        _ringShown = true;
    }

    /// <summary>Enter: the focused button, else the open panel's main button.</summary>
    public void PressMain()
    {
        if (_ringShown && _focused is not null) { Click(_focused); return; }
        EngineContext.Current.Ui.CollectReachable(_reachable);
        // While the settings gear is reachable, no panel counts as open and Enter without a ring
        // does nothing.
        if (PanelOpen() && Named(MainNames, loneButton: true) is { } main) Click(main);
    }

    /// <summary>Esc: the top panel's way out, else Settings. It never quits.</summary>
    public void Cancel()
    {
        EngineContext.Current.Ui.CollectReachable(_reachable);
        // A named way out wins. The market is closed directly only if no such button is reachable,
        // and the gear comes last, so Esc opens Settings just when nothing was there to close.
        if (Named(CancelNames) is { } close) { Click(close); return; }
        var ui = Root?.UIManager;
        if (ui?.MarketPanel is { } market && market.IsMarketOpen) { market.CloseMarket(); return; }
        if (ui?.InGamePanel?.SettingsButton is { } gear && _reachable.Contains(gear)) Click(gear);
    }

    private void OpenSettings()
    {
        var ui = Root?.UIManager;
        // With Settings already open the Menu key acts as Esc, so the same key opens and closes
        // the panel.
        if (ui?.SettingsPanel is { } settings && settings.SceneObject.ActiveSelf) { Cancel(); return; }
        EngineContext.Current.Ui.CollectReachable(_reachable);
        if (ui?.InGamePanel?.SettingsButton is { } gear && _reachable.Contains(gear)) Click(gear);
    }

    // a panel over the play: the gear cannot be reached
    private bool PanelOpen() => Root?.UIManager?.InGamePanel?.SettingsButton is not { } gear || !_reachable.Contains(gear);

    // by the button's object name, then by its caption; a panel with one button has it as its main
    private Selectable? Named(string[] names, bool loneButton = false)
    {
        // Names form the outer loop, so an earlier name beats a later one wherever its button
        // stands in the list. Object names are all tried before any caption.
        foreach (var n in names)
            foreach (var s in _reachable)
                if (s.SceneObject.Name.Equals(n, StringComparison.OrdinalIgnoreCase)) return s;
        foreach (var n in names)
            foreach (var s in _reachable)
                if (s.SceneObject.GetComponentInChildren<Text>() is { } t && EnglishCaption(t).Trim().Equals(n, StringComparison.OrdinalIgnoreCase)) return s;
        // Only Enter asks for this fallback; for Esc, a panel's single button may not be a way
        // out.
        return loneButton && _reachable.Count == 1 ? _reachable[0] : null;
    }

    // captions are matched in English whatever language they are shown in
    private static string EnglishCaption(Text t) =>
        t.Key is { } key && EngineContext.Current.Strings.TextsOf(StringTable.English).TryGetValue(key, out var en) ? en : t.Value;

    private static void Click(Selectable s)
    {
        // The full down, up, click sequence gives a CustomButton its press and release as well as
        // its sound and callbacks; a click alone would skip the first two.
        var e = new PointerEventData();
        s.OnPointerDown(e);
        s.OnPointerUp(e);
        s.OnPointerClick(e);
    }

    public void ToggleMute()
    {
        var audio = EngineContext.Current.Audio;
        audio.Muted = !audio.Muted;
        Log.Info(IsMuted ? "sound muted (M)" : "sound on (M)");
    }

    private void ApplyPause()
    {
        bool paused = _pausedByKey || _pausedByFocus;
        // Nothing may run twice for one pause. If focus is lost during a key pause, going on would
        // save the current time scale of 0 as the one to restore, and the game would stay frozen
        // after resuming.
        if (paused == _paused) return;
        _paused = paused;
        var ctx = EngineContext.Current;
        if (paused)
        {
            _scaleBeforePause = ctx.Clock.TimeScale;
            ctx.Clock.TimeScale = 0f;
        }
        else ctx.Clock.TimeScale = _scaleBeforePause;
        ctx.Audio.Device.Paused = paused;
        _pausedRoot.SetActive(paused);
        var at = ctx.Clock.Time.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture);
        Log.Info(paused ? $"paused (game time {at} s)" : $"resumed (game time {at} s)");
    }

    private void PlaceRing(Selectable target)
    {
        if (target.SceneObject.Transform is not RectTransform rt) return;
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetWorldCorners(c);
        // Corners 0 and 2 are used as opposite ones, and Min and Max put them in order even if the
        // target is mirrored. Corners at X 100 and 300 give 90 and 310 with the gap.
        float minX = MathF.Min(c[0].X, c[2].X) - RingGap, maxX = MathF.Max(c[0].X, c[2].X) + RingGap;
        float minY = MathF.Min(c[0].Y, c[2].Y) - RingGap, maxY = MathF.Max(c[0].Y, c[2].Y) + RingGap;
        // an ink frame with a yellow band inside it, readable on light and dark panels
        Frame(0, minX - RingWidth - 4f, minY - RingWidth - 4f, maxX + RingWidth + 4f, maxY + RingWidth + 4f, RingWidth + 8f);
        // For a span of 90 to 310 the band's outer edges are at 80 and 320, and the dark frame's
        // at 76 and 324. The frame is 18 wide and the band 10, which leaves 4 units of dark on
        // both sides of the yellow.
        Frame(4, minX - RingWidth, minY - RingWidth, maxX + RingWidth, maxY + RingWidth, RingWidth);
    }

    private void Frame(int first, float x0, float y0, float x1, float y1, float w)
    {
        // Four strips of width w lie inside the rectangle: high Y, low Y, left, right. They
        // overlap at the corners, so no notch is left there.
        Place(_ring[first], x0, y1 - w, x1, y1);
        Place(_ring[first + 1], x0, y0, x1, y0 + w);
        Place(_ring[first + 2], x0, y0, x0 + w, y1);
        Place(_ring[first + 3], x1 - w, y0, x1, y1);
    }

    /// <summary>
    /// Turns two opposite corners into a centre and a size: X from 80 to 320 becomes centre 200,
    /// width 240.
    /// </summary>
    private static void Place(Image img, float x0, float y0, float x1, float y1) =>
        ((RectTransform)img.Transform).Set(Vector2.Zero, new Vector2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f), new Vector2(x1 - x0, y1 - y0));
}
