using Engine;
using QuorlaneStudio.Scripts.Rewards;

namespace QuorlaneStudio.Scripts.Scene;

/// <summary>The diamond counter (content/ui/diamonds.json): a pill under the prompt with the icon, the count and the loss text.</summary>
public static class DiamondPanelBuilder
{
    public static DiamondPanel Build(Assets assets)
    {
        var screen = UiScreen.Load(ContentStore.Current, "diamonds");
        var panel = screen.Root.AddComponent<DiamondPanel>();
        panel.Icon = screen.Get<Image>("Diamonds/Icon");
        panel.amountDisplay = screen.Object("Diamonds/Amount").AddComponent<AmountDisplay>();
        panel.amountDisplay.textComp = screen.Get<Text>("Diamonds/Amount");
        panel.negDisplay = screen.Get<Text>("Diamonds/Negative");
        return panel;
    }
}
