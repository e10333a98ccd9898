using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Helpers;

namespace QuorlaneStudio.Scripts.UI;

/// <summary>Base of every screen: shown and hidden through its canvas group.</summary>
public abstract class UIPanel : CustomBehaviour
{
    protected UIManager? _uiManager;

    public UIManager? UIManager => _uiManager;
    public bool IsShown { get; private set; }

    public virtual void Initialize(UIManager uiManager)
    {
        _uiManager = uiManager;
        if (uiManager.GameManager is { } gm) GameManager = gm;
    }

    public virtual void ShowPanel()
    {
        SceneObject.SetActive(true);
        if (CanvasGroup is { } g) QuorlaneStudio.Scripts.Helpers.Utilities.Open(g);
        IsShown = true;
    }

    public virtual void HidePanel()
    {
        if (CanvasGroup is { } g) QuorlaneStudio.Scripts.Helpers.Utilities.Close(g);
        IsShown = false;
    }
}
