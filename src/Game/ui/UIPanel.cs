using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Helpers;
using QuorlaneStudio.Scripts.Services;

namespace QuorlaneStudio.Scripts.UI;

/// <summary>
/// Base of every screen: showing and hiding switch the object and its canvas group together;
/// a panel may freeze the level's mechanics and stop the mechanic's loop while it is open.
/// </summary>
public abstract class UIPanel : CustomBehaviour
{
    public UIManager? UIManager { get; set; }
    public bool IsInputDisabledOnOpen;
    public bool IsMechanicAudioDisabledOnOpen;
    /// <summary>A screen the player opens over the game sounds as it opens and closes.</summary>
    public bool PlaysOpenCloseSound;

    public bool IsShown => SceneObject.ActiveSelf && (CanvasGroup is not { } g || g.Alpha > 0f);

    public virtual void Initialize(UIManager uiManager)
    {
        UIManager = uiManager;
        GameManager = uiManager.GameManager;
    }

    public virtual void ShowPanel()
    {
        if (PlaysOpenCloseSound && !IsShown) GameManager?.AudioManager?.PlayEffect(GameSound.PanelOpen);
        SceneObject.SetActive(true);
        if (CanvasGroup is { } g) QuorlaneStudio.Scripts.Helpers.Utilities.Open(g);
        if (IsInputDisabledOnOpen) SetLevelInput(deactivated: true);
        if (IsMechanicAudioDisabledOnOpen) GameManager?.AudioManager?.StopLoopedMechanicSound();
    }

    public virtual void HidePanel()
    {
        if (PlaysOpenCloseSound && IsShown) GameManager?.AudioManager?.PlayEffect(GameSound.PanelClose);
        SceneObject.SetActive(false);
        if (CanvasGroup is { } g) QuorlaneStudio.Scripts.Helpers.Utilities.Close(g);
        if (IsInputDisabledOnOpen) SetLevelInput(deactivated: false);
    }

    private void SetLevelInput(bool deactivated)
    {
        var level = GameManager?.LevelManager?.CurrentLevel;
        if (level is null || !level.IsAlive) return;
        foreach (var m in level.LevelMechanics) m.IsUtilityInputDeactivated = deactivated;
    }
}
