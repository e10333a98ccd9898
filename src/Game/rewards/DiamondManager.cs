using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Data;

namespace QuorlaneStudio.Scripts.Rewards;

/// <summary>Keeps the diamond count in the store and hands diamond changes to the diamond panel.</summary>
public sealed class DiamondManager : CustomBehaviour
{
    public const string DiamondAmountKey = "DiamondAmount";

    /// <summary>The panel that shows the count; the UI manager's diamond panel unless set.</summary>
    public DiamondPanel? diamondPanel;

    public int DiamondAmount
    {
        get => PlayerPrefs.GetInt(DiamondAmountKey, 0);
        set => PlayerPrefs.SetInt(DiamondAmountKey, value);
    }

    public override void Initialize(GameManager gameManager)
    {
        base.Initialize(gameManager);
        gameManager.EventManager.OnAddDiamond += PlayAnimations;
        diamondPanel ??= gameManager.UIManager?.DiamondPanel as DiamondPanel;
        if (diamondPanel is not null) diamondPanel.DiamondManager ??= this;
    }

    protected override void OnDestroy()
    {
        if (GameManager is { } gm) gm.EventManager.OnAddDiamond -= PlayAnimations;
    }

    public void PlayAnimations(int value, bool withTextAnim, bool withIconAnim)
    {
        if (diamondPanel is not null && diamondPanel.IsAlive) diamondPanel.PlayAnimation(value, withTextAnim, withIconAnim);
        // without a panel to count them up the diamonds are still the player's
        else AddDiamond(value);
    }

    public void AddDiamond(int amount)
    {
        DiamondAmount = Saturating.Add(DiamondAmount, amount);
        GameManager?.EventManager.ChangeDiamondAmount(DiamondAmount);
    }

    public void SetTotalAmount(int amount)
    {
        DiamondAmount = amount;
        GameManager?.EventManager.ChangeDiamondAmount(amount);
    }

    public void ShowDiamondPanel() => diamondPanel?.ShowPanel();
}
