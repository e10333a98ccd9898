namespace QuorlaneStudio.Scripts.UI;

/// <summary>A play button that swaps the menu for the HUD.</summary>
public sealed class MainMenuPanel : UIPanel
{
    public CustomButton? ButtonPlay;

    public override void Initialize(UIManager uiManager)
    {
        base.Initialize(uiManager);
        ButtonPlay?.Initialize(uiManager, () =>
        {
            uiManager.HudPanel?.ShowPanel();
            HidePanel();
        }, true);
    }
}
