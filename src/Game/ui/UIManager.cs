using QuorlaneStudio.Scripts.Core;

namespace QuorlaneStudio.Scripts.UI;

/// <summary>Holds the panels and initialises them in their fixed order.</summary>
public sealed class UIManager : CustomBehaviour
{
    public InGamePanel? InGamePanel;

    public override void Initialize(GameManager gameManager)
    {
        base.Initialize(gameManager);
        foreach (var p in PanelsInOrder())
        {
            p.Initialize(this);
            p.ShowPanel();
        }
    }

    private IEnumerable<UIPanel> PanelsInOrder()
    {
        UIPanel?[] order = { InGamePanel };
        foreach (var p in order) if (p is not null) yield return p;
    }
}
