using System.Numerics;
using Engine;
using QuorlaneStudio.Scripts.Core;

namespace QuorlaneStudio.Scripts.Scene;

/// <summary>
/// For whoever draws levels: F5 reads the current level and its art from disk again. A file that
/// fails keeps the old level playing and shows its error on screen until the next good reload.
/// </summary>
public sealed class ContentReloader : Component
{
    private Text? _error;
    private SceneObject? _errorBox;

    public string? LastError { get; private set; }

    protected override void Awake()
    {
        var canvas = Canvas.Create("Reload Errors", 15000);
        _errorBox = new SceneObject("Error", canvas.Transform, ui: true);
        ((RectTransform)_errorBox.Transform).Set(new Vector2(0.5f, 0.5f), new Vector2(0, 200), new Vector2(1000, 560));
        var back = _errorBox.AddComponent<Image>();
        back.Color = Color.Hex("#2B2D42").WithAlpha(0.92f);
        back.CornerRadius = 30;
        back.RaycastTarget = false;
        var textObj = new SceneObject("Text", _errorBox.Transform, ui: true);
        ((RectTransform)textObj.Transform).Stretch(30, 30, 30, 30);
        _error = textObj.AddComponent<Text>();
        _error.FontSize = 38;
        _error.Wrap = true;
        _error.Color = Color.Hex("#FFCA3A");
        _error.Alignment = TextAlign.UpperLeft;
        _errorBox.SetActive(false);
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.F5)) return;
        var levels = GameManager.Instance?.LevelManager;
        if (levels is null) return;
        var levelError = levels.ReloadCurrentLevel();
        // the level's reload read the disk afresh; the screens follow from the same files
        var screenError = UiScreen.ReloadAll(ContentStore.Current);
        LastError = levelError is null ? screenError : screenError is null ? levelError : levelError + "\n" + screenError;
        if (_error is not null)
            _error.Value = (levelError is not null ? "F5: the level was not reloaded\n\n" : "F5: a screen was not reloaded\n\n") + LastError;
        _errorBox?.SetActive(LastError is not null);
    }
}
