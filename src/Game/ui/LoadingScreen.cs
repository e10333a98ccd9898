using System.Collections;
using Engine;
using QuorlaneStudio.Scripts.Core;

namespace QuorlaneStudio.Scripts.UI;

/// <summary>The loading bar: fills over its time, then starts the game.</summary>
public sealed class LoadingScreen : Component
{
    [SerializeField] private float _barFillingTime = 1f;
    [SerializeField] private Image? _fillImage;
    private GameManager? _gameManager;

    public float BarFillingTime { get => _barFillingTime; set => _barFillingTime = Math.Max(0f, value); }
    public Image? FillImage { get => _fillImage; set => _fillImage = value; }

    public void Initialize(GameManager gameManager)
    {
        _gameManager = gameManager;
        SceneObject.SetActive(true);
        StartSequence(FillCo());
    }

    private IEnumerator FillCo()
    {
        float t = 0f;
        while (t < _barFillingTime)
        {
            if (_fillImage is not null) _fillImage.FillAmount = t / _barFillingTime;
            yield return null;
            t += Engine.Time.DeltaTime;
        }
        if (_fillImage is not null) _fillImage.FillAmount = 1f;
        SceneObject.SetActive(false);
        _gameManager?.EventManager.StartGame();
    }
}
