using System.Numerics;
using Engine;
using QuorlaneStudio.Scripts.Market;
using QuorlaneStudio.Scripts.UI;

namespace QuorlaneStudio.Scripts.Scene;

/// <summary>Lays out the popup that offers to keep the lent skin, over the win screen.</summary>
public static class SkinOfferPanelBuilder
{
    private static readonly Color Ink = Color.Hex("#2B2D42");
    private static readonly Color Cream = Color.Hex("#FFFDF8");

    public static SkinOfferPanel Build(Assets assets, List<SkinOfferData> offers)
    {
        var canvas = Canvas.Create("Skin Offer Canvas", 25);
        canvas.SceneObject.AddComponent<CanvasGroup>();
        var panel = canvas.SceneObject.AddComponent<SkinOfferPanel>();
        panel.IsInputDisabledOnOpen = true;
        panel._skinOfferDatas.AddRange(offers);
        var root = panel.SceneObject.Transform;

        var dim = new SceneObject("Dim", root, ui: true);
        ((RectTransform)dim.Transform).Stretch();
        dim.AddComponent<Image>().Color = new Color(0.17f, 0.18f, 0.26f, 0.6f);

        var card = RewardUi.Ui("Card", root, new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(880, 1160));
        card.AddComponent<Image>().Sprite = assets.LoadSvg("art/ui/card.svg");
        RewardUi.Say(RewardUi.Ui("Title", card.Transform, new Vector2(0.5f, 1f), new Vector2(0, -100), new Vector2(780, 120)), "skin.title", 88, Ink);
        var caption = RewardUi.Say(RewardUi.Ui("Caption", card.Transform, new Vector2(0.5f, 1f), new Vector2(0, -200), new Vector2(760, 80)), "skin.caption", 44, Color.Hex("#6A4C93"));
        caption.Wrap = true;

        var tile = RewardUi.Ui("Tile", card.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(440, 440));
        tile.AddComponent<Image>().Sprite = assets.LoadSvg("art/market/tile.svg");
        var pic = RewardUi.Ui("Offered Skin", tile.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 360));
        panel._offeredSkinImage = pic.AddComponent<Image>();
        panel._offeredSkinImage.PreserveAspect = true;
        panel._offeredSkinImage.RaycastTarget = false;

        var claim = RewardUi.Ui("Claim", card.Transform, new Vector2(0.5f, 0f), new Vector2(0, 290), new Vector2(560, 170));
        var claimImg = claim.AddComponent<Image>();
        claimImg.Sprite = assets.LoadSvg("art/ui/button_green.svg");
        var claimButton = claim.AddComponent<CustomButton>();
        claimButton.TargetGraphic = claimImg;
        claimButton.AddListener(panel.ClaimButtonPressed);
        var video = RewardUi.Ui("Video", claim.Transform, new Vector2(0f, 0.5f), new Vector2(95, 8), new Vector2(90, 90));
        var videoImg = video.AddComponent<Image>();
        videoImg.Sprite = assets.LoadSvg("art/ui/video.svg");
        videoImg.RaycastTarget = false;
        var cl = RewardUi.Say(RewardUi.Ui("Label", claim.Transform, new Vector2(0.5f, 0.5f), new Vector2(45, 8), new Vector2(360, 110)), "skin.keep", 66, Cream);
        cl.OutlineColor = Ink;

        var no = RewardUi.Ui("No Thanks", card.Transform, new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(420, 100));
        var noText = RewardUi.Say(no, "common.nothanks", 48, Ink);
        noText.RaycastTarget = true;
        var noButton = no.AddComponent<CustomButton>();
        noButton.TargetGraphic = noText;
        noButton.AddListener(panel.NoThanksButtonPressed);
        return panel;
    }
}
