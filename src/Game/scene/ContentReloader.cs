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
        var screen = UiScreen.Load(ContentStore.Current, "reload-errors");
        _errorBox = screen.Object("Error");
        _error = screen.Get<Text>("Error/Text");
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
