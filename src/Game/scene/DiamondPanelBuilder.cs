using System.Numerics;
using Engine;
using QuorlaneStudio.Scripts.Rewards;
using static QuorlaneStudio.Scripts.Scene.RewardUi;

namespace QuorlaneStudio.Scripts.Scene;

/// <summary>Lays out the diamond counter: a pill under the prompt with the icon, the count and the loss text.</summary>
public static class DiamondPanelBuilder
{
    private static readonly Color Ink = Color.Hex("#2B2D42");

    public static DiamondPanel Build(Assets assets)
    {
        var canvas = Canvas.Create("Diamond Canvas", 11);
        var root = canvas.SceneObject;
        root.AddComponent<CanvasGroup>();
        var panel = root.AddComponent<DiamondPanel>();

        var pill = Ui("Diamonds", root.Transform, new Vector2(0f, 1f), new Vector2(175, -390), new Vector2(300, 110));
        var pillImg = pill.AddComponent<Image>();
        pillImg.Sprite = assets.LoadSvg("art/ui/pill.svg");
        pillImg.RaycastTarget = false;

        // a turned square reads as a gem without art of its own
        var icon = Ui("Icon", pill.Transform, new Vector2(0f, 0.5f), new Vector2(55, 0), new Vector2(66, 66));
        icon.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        var iconImg = icon.AddComponent<Image>();
        iconImg.Color = Color.Hex("#4CC9F0");
        iconImg.CornerRadius = 10;
        iconImg.RaycastTarget = false;
        panel.Icon = iconImg;

        var amount = Ui("Amount", pill.Transform, new Vector2(0.5f, 0.5f), new Vector2(40, 0), new Vector2(190, 90));
        var amountText = Label(amount, "", 60, Ink);
        panel.amountDisplay = amount.AddComponent<AmountDisplay>();
        panel.amountDisplay.textComp = amountText;

        var neg = Ui("Negative", pill.Transform, new Vector2(0.5f, 0.5f), new Vector2(40, -20), new Vector2(190, 80));
        var negText = Label(neg, "", 54, Color.White);
        negText.OutlineColor = Ink;
        panel.negDisplay = negText;
        return panel;
    }
}
