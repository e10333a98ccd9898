using System.Numerics;
using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Services;
using QuorlaneStudio.Scripts.UI;
using static QuorlaneStudio.Scripts.Scene.RewardUi;

namespace QuorlaneStudio.Scripts.Scene;

/// <summary>The levels screen (three by three solved levels a page) and its button in the HUD's bottom band.</summary>
public static class LevelsPanelBuilder
{
    public const int Columns = 3, Rows = 3;

    public static LevelsPanel Build(Assets assets, GameManager gm)
    {
        var panel = Panel<LevelsPanel>("Levels Canvas", 33);
        var root = panel.SceneObject.Transform;
        Dim(root);
        var card = Centre("Card", root, 0, -20, 1010, 1780);
        card.AddComponent<Image>().Sprite = assets.LoadSvg("art/ui/card.svg");
        Label(Ui("Title", card.Transform, new Vector2(0.5f, 1f), new Vector2(0, -95), new Vector2(760, 110)), "", 80).SetKey("levels.title", LevelsPanel.TitleText);

        var close = Ui("Close", card.Transform, new Vector2(1f, 1f), new Vector2(-80, -80), new Vector2(110, 110));
        var closeImg = close.AddComponent<Image>();
        closeImg.Sprite = assets.LoadSvg("art/ui/close.svg");
        panel._closeButton = close.AddComponent<CustomButton>();
        panel._closeButton.TargetGraphic = closeImg;

        panel._backButton = TextButton(assets, card.Transform, "Own Level", "art/ui/button_orange.svg", "levels.back", 0, 680, 560, 110);
        panel._backButton.SceneObject.SetActive(false);

        panel._placeholder = assets.LoadSvg("art/ui/thumb_none.svg");
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
            {
                var cellObj = Centre("Level Cell " + (r * Columns + c), card.Transform, (c - 1) * 315, 385 - r * 455, 300, 440);
                var bg = cellObj.AddComponent<Image>();
                bg.Color = Color.Hex("#F1E9FB");
                bg.CornerRadius = 30;
                var button = cellObj.AddComponent<CustomButton>();
                button.TargetGraphic = bg;
                var thumb = Picture(Centre("Thumbnail", cellObj.Transform, 0, 45, 190, 338), assets, null);
                var prompt = Label(Centre("Prompt", cellObj.Transform, 0, -172, 284, 84), "", 30);
                prompt.Wrap = true;
                prompt.MinFontSize = 20;
                panel._cells.Add(new LevelCell { Root = cellObj, Button = button, Thumbnail = thumb, Prompt = prompt });
            }

        panel._emptyText = Label(Centre("Empty", card.Transform, 0, 0, 760, 300), "", 52).SetKey("levels.empty", LevelsPanel.EmptyText);
        panel._emptyText.Wrap = true;
        panel._previousButton = Arrow(assets, card.Transform, "Previous Page", "art/ui/arrow_left.svg", -300);
        panel._nextButton = Arrow(assets, card.Transform, "Next Page", "art/ui/arrow_right.svg", 300);
        panel._pageText = Label(Centre("Page", card.Transform, 0, -790, 300, 90), "1 / 1", 52);

        if (gm.UIManager?.InGamePanel is { } hud) BuildHudButton(assets, hud, panel);
        return panel;
    }

    private static CustomButton Arrow(Assets assets, Transform parent, string name, string art, float x)
    {
        var o = Centre(name, parent, x, -790, 120, 120);
        var img = o.AddComponent<Image>();
        img.Sprite = assets.LoadSvg(art);
        var b = o.AddComponent<CustomButton>();
        b.TargetGraphic = img;
        return b;
    }

    /// <summary>Bottom band, between the mechanic badge and the restart button: clear of the other icons and the prompt.</summary>
    private static void BuildHudButton(Assets assets, InGamePanel hud, LevelsPanel panel)
    {
        var holder = Ui("Levels Button Holder", hud.SceneObject.Transform, new Vector2(0f, 0f), new Vector2(470, 110), new Vector2(120, 120));
        var o = Ui("Levels Button", holder.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 120));
        var img = o.AddComponent<Image>();
        img.Sprite = assets.LoadSvg("art/ui/levels.svg");
        var b = o.AddComponent<CustomButton>();
        b.TargetGraphic = img;
        b.AddListener(panel.Open);
        var shown = holder.AddComponent<LevelsButton>();
        shown.Button = o;
        panel.HudButton = b;
    }
}
