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

    public void Initialize(GameManager gameManager)
    {
        _gameManager = gameManager;
        _loadingSplashScreenBG?.SetActive(true);
        var bar = _loadingBar;
        if (bar is null) { Finish(); return; }
        Tweens.To(() => bar.FillAmount, v => bar.FillAmount = v, 1f, _barFillingTime).SetTarget(bar).OnComplete(Finish);
    }

    private void Finish()
    {
        _loadingSplashScreenBG?.SetActive(false);
        _gameManager?.EventManager.StartGame();
    }
}
