/*
 * Loads the skin-offer screen, adds the panel component to its root, then hands it the offers, the
 * image to fill and its two button handlers.
 */
using Engine;
using QuorlaneStudio.Scripts.Market;
using QuorlaneStudio.Scripts.UI;

namespace QuorlaneStudio.Scripts.Scene;

/// <summary>The popup that offers to keep the lent skin, over the win screen (content/ui/skin-offer.json).</summary>
public static class SkinOfferPanelBuilder
{
    public static SkinOfferPanel Build(Assets assets, List<SkinOfferData> offers)
    {
        var screen = UiScreen.Load(ContentStore.Current, "skin-offer");
        var panel = screen.Root.AddComponent<SkinOfferPanel>();
        panel.IsInputDisabledOnOpen = true;
        panel._skinOfferDatas.AddRange(offers);
        // The paths here and below must match the part names in the screen's file, so rename them
        // together.
        panel._offeredSkinImage = screen.Get<Image>("Card/Tile/Offered Skin");
        screen.Get<CustomButton>("Card/Claim").AddListener(panel.ClaimButtonPressed);
        screen.Get<CustomButton>("Card/No Thanks").AddListener(panel.NoThanksButtonPressed);
        return panel;
    }
}
