using Engine;
using QuorlaneStudio.Scripts.Core;

namespace QuorlaneStudio.Scripts.UI;

/// <summary>Covers the game while it starts: fills its bar, then starts the game.</summary>
public sealed class LoadingScreen : Component
{
    [SerializeField] private Image? _loadingBar;
    [SerializeField] private float _barFillingTime = 1.5f;
    [SerializeField] private SceneObject? _loadingSplashScreenBG;
    private GameManager? _gameManager;

    public float BarFillingTime { get => _barFillingTime; set => _barFillingTime = Math.Max(0f, value); }
    public Image? LoadingBar { get => _loadingBar; set => _loadingBar = value; }
    public SceneObject? LoadingSplashScreenBG { get => _loadingSplashScreenBG; set => _loadingSplashScreenBG = value; }
    /// <summary>Seconds the splash has been on screen, drawn before the rest of the game was built: the bar counts them.</summary>
    public Func<float>? ShownFor { get; set; }

    public void Initialize(GameManager gameManager)
    {
        StartupMarks.Mark("bar starts");
        _gameManager = gameManager;
        _loadingSplashScreenBG?.SetActive(true);
        // the first level's art is drawn on workers while the bar fills
        gameManager.LevelManager?.PrepareCurrentLevelArt();
        var bar = _loadingBar;
        if (bar is null) { Finish(); return; }
        // the bar began with the first frame: the build under it and the first frames since count as filled
        float shown = ShownFor?.Invoke() ?? 0f;
        float ahead = _barFillingTime <= 0f ? 1f : Math.Clamp(shown / _barFillingTime, 0f, 1f);
        bar.FillAmount = ahead;
        Tweens.To(() => bar.FillAmount, v => bar.FillAmount = v, 1f, _barFillingTime * (1f - ahead)).SetTarget(bar).OnComplete(Finish);
    }

    private void Finish()
    {
        StartupMarks.Mark("bar full");
        _loadingSplashScreenBG?.SetActive(false);
        _gameManager?.EventManager.StartGame();
        StartupMarks.Mark("game started");
    }
}
