using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Market;

namespace QuorlaneStudio.Scripts.UI;

/// <summary>Holds every panel, initialises them in their fixed order and opens the in-game view.</summary>
public sealed class UIManager : CustomBehaviour
{
    public MainMenuPanel? MainMenuPanel;
    public HudPanel? HudPanel;
    public UIPanel? DiamondPanel;
    public InGamePanel? InGamePanel;
    public FinishPanel? FinishPanel;
    public SettingsPanel? SettingsPanel;
    public MoviePanel? MoviePanel;
    public QuorlaneStudio.Scripts.Rewards.ClaimPanel? ClaimPanel;
    public ProgressBarPanel? ProgressBarPanel;
    public QuorlaneStudio.Scripts.Rewards.ChestPanel? ChestPanel;
    public LastSpecialChapterRewardPanel? LastSpecialChapterRewardPanel;
    public MarketPanel? MarketPanel;
    public SkinOfferPanel? SkinOfferPanel;
    public QuorlaneStudio.Scripts.Rewards.DailyRewardPanel? DailyRewardPanel;
    public StoriesPanel? StoriesPanel;
    public LevelsPanel? LevelsPanel;
    /// <summary>The round book button that opens the stories list (not a panel).</summary>
    public Engine.SceneObject? StoriesButton;
    public List<UIPanel> UIPanels = new();

    public override void Initialize(GameManager gameManager)
    {
        base.Initialize(gameManager);
        UIPanels = new List<UIPanel>();
        // finish and settings come before the in-game panel: their handlers of shared events run first
        UIPanel?[] order =
        {
            MainMenuPanel, HudPanel, DiamondPanel, FinishPanel, SettingsPanel, InGamePanel, MoviePanel, ClaimPanel,
            ProgressBarPanel, ChestPanel, LastSpecialChapterRewardPanel, MarketPanel, SkinOfferPanel, DailyRewardPanel, StoriesPanel, LevelsPanel,
        };
        foreach (var p in order)
        {
            if (p is null) continue;
            UIPanels.Add(p);
            p.Initialize(this);
            p.SceneObject.SetActive(false);
        }
        foreach (var p in UIPanels)
            foreach (var b in p.SceneObject.GetComponentsInChildren<CustomButton>(true)) b.EnablePressFeedback(this);
        foreach (var p in new UIPanel?[] { MarketPanel, InGamePanel, MoviePanel, HudPanel, ProgressBarPanel }) p?.ShowPanel();
    }
}
