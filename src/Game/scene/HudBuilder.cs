using System.Numerics;
using Engine;
using QuorlaneStudio.Scripts.Rewards;
using QuorlaneStudio.Scripts.UI;
using static QuorlaneStudio.Scripts.Scene.RewardUi;

namespace QuorlaneStudio.Scripts.Scene;

/// <summary>Lays out the in-game view for the 1080 x 1920 reference screen.</summary>
public static class HudBuilder
{
    private static readonly Color Ink = Color.Hex("#2B2D42");

    public static InGamePanel Build(Assets assets)
    {
        var canvas = Canvas.Create("InGame Canvas", 10);
        var root = canvas.SceneObject;
        root.AddComponent<CanvasGroup>();
        var panel = root.AddComponent<InGamePanel>();

        var bar = Ui("Top Bar", root.Transform, new Vector2(0.5f, 1f), new Vector2(0, -85), new Vector2(1080, 170));
        var barImg = bar.AddComponent<Image>();
        barImg.Sprite = assets.LoadSvg("art/ui/topbar.svg");

        // currency pill, left
        var pill = Ui("Currency", bar.Transform, new Vector2(0f, 0.5f), new Vector2(175, 0), new Vector2(300, 110));
        pill.AddComponent<Image>().Sprite = assets.LoadSvg("art/ui/pill.svg");
        var coin = Ui("Coin", pill.Transform, new Vector2(0f, 0.5f), new Vector2(55, 0), new Vector2(96, 96));
        coin.AddComponent<Image>().Sprite = assets.LoadSvg("art/ui/coin.svg");
        var money = Ui("Amount", pill.Transform, new Vector2(0.5f, 0.5f), new Vector2(50, 0), new Vector2(176, 90));
        panel._brainCurrencyText = Label(money, "150", 60);
        panel._brainCurrencyText.Wrap = false;
        panel._brainCurrencyText.MinFontSize = 24; // a long total shrinks, clear of the coin
        panel._currencyPanel = pill;

        // level count, centre
        var count = Ui("Level Count", bar.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(360, 100));
        panel._levelCountText = Say(count, "hud.level", 64, args: ("level", 1));

        // keys, right
        for (int i = 0; i < 3; i++)
        {
            var slot = Ui("Key Slot " + i, bar.Transform, new Vector2(1f, 0.5f), new Vector2(-250 + i * 90, 0), new Vector2(84, 84));
            slot.AddComponent<Image>().Sprite = assets.LoadSvg("art/ui/key_empty.svg");
            var key = Ui("Key " + i, slot.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84, 84));
            key.AddComponent<Image>().Sprite = assets.LoadSvg("art/ui/key.svg");
            key.SetActive(false);
            panel._currentKeys.Add(key);
        }
        var keyFrame = Ui("Key Frame", bar.Transform, new Vector2(1f, 0.5f), new Vector2(-160, 0), new Vector2(280, 100));
        var keyAnim = keyFrame.AddComponent<KeyframeAnimator>();
        keyAnim.AddState(new KeyframeClip("KeyFrameAnim", 0.6f, new[]
        {
            new Curve("", AnimProperty.Scale, new[] { new Keyframe(0, 1), new Keyframe(0.2f, 1.35f, Ease.OutQuad), new Keyframe(0.6f, 1f, Ease.OutBack) }),
        }), false);
        keyAnim.Enabled = false;
        panel._keyFrameAnimator = keyAnim;

        // prompt under the bar, in the band between the icon columns (house and shop left, gear and
        // stories right: x 20 to 140 and 940 to 1060) and above the progress dots (from y -310);
        // it wraps and shrinks there, never cut
        var prompt = Ui("Prompt", root.Transform, new Vector2(0.5f, 1f), new Vector2(0, -240), new Vector2(770, 136));
        var pt = Label(prompt, "", 56);
        pt.Wrap = true;
        pt.MinFontSize = 34;
        pt.OutlineColor = Color.Hex("#FFFDF8");
        panel._levelPrompt = pt;

        // hint button, bottom right
        var hint = Ui("Hint Button", root.Transform, new Vector2(1f, 0f), new Vector2(-140, 140), new Vector2(200, 200));
        var hintImg = hint.AddComponent<Image>();
        hintImg.Sprite = assets.LoadSvg("art/ui/hint.svg");
        var hintButton = hint.AddComponent<CustomButton>();
        hintButton.TargetGraphic = hintImg;
        var wiggle = hint.AddComponent<KeyframeAnimator>();
        wiggle.AddState(new KeyframeClip("HintAttention", 1.6f, new[]
        {
            new Curve("", AnimProperty.Rotation, new[] { new Keyframe(0, 0), new Keyframe(0.1f, 12), new Keyframe(0.2f, -12), new Keyframe(0.3f, 8), new Keyframe(0.4f, 0), new Keyframe(1.6f, 0) }),
        }), true);
        wiggle.DefaultState = "HintAttention";
        wiggle.Enabled = false;
        panel._freeHintButton = hintButton;
        var rewarded = Ui("Rewarded Marker", hint.Transform, new Vector2(1f, 1f), new Vector2(-20, -20), new Vector2(80, 80));
        rewarded.AddComponent<Image>().Sprite = assets.LoadSvg("art/ui/video.svg");
        panel._rewardedPanel = rewarded;
        var free = Ui("Free Marker", hint.Transform, new Vector2(1f, 1f), new Vector2(-20, -20), new Vector2(80, 80));
        free.AddComponent<Image>().Sprite = assets.LoadSvg("art/ui/free.svg");
        free.SetActive(false);
        panel._freePanel = free;

        // settings, top right under the bar; the mansion, top left (shown by the meta variant)
        var gear = Ui("Settings Button", root.Transform, new Vector2(1f, 1f), new Vector2(-80, -240), new Vector2(120, 120));
        var gearImg = gear.AddComponent<Image>();
        gearImg.Sprite = assets.LoadSvg("art/ui/gear.svg");
        var gearButton = gear.AddComponent<CustomButton>();
        gearButton.TargetGraphic = gearImg;
        panel._settingsButton = gearButton;
        var house = Ui("Mansion Button", root.Transform, new Vector2(0f, 1f), new Vector2(80, -240), new Vector2(120, 120));
        var houseImg = house.AddComponent<Image>();
        houseImg.Sprite = assets.LoadSvg("art/ui/house.svg");
        var houseButton = house.AddComponent<CustomButton>();
        houseButton.TargetGraphic = houseImg;
        panel._mansionButton = houseButton;
        var houseDot = Ui("Mansion Dot", house.Transform, new Vector2(1f, 1f), new Vector2(-12, -12), new Vector2(44, 44));
        houseDot.AddComponent<Image>().Sprite = assets.LoadSvg("art/ui/dot.svg");
        houseDot.SetActive(false);
        panel._mansionNotificatorObject = houseDot;

        // restart, bottom right beside the hint: the top columns hold the house, shop, gear and stories
        var restart = Ui("Restart Button", root.Transform, new Vector2(1f, 0f), new Vector2(-370, 110), new Vector2(120, 120));
        var restartImg = restart.AddComponent<Image>();
        restartImg.Sprite = assets.LoadSvg("art/ui/restart.svg");
        var restartButton = restart.AddComponent<CustomButton>();
        restartButton.TargetGraphic = restartImg;
        panel._restartButton = restartButton;

        // the shop: opens the market (bound where the market screen is built)
        var shop = Ui("Shop Button", root.Transform, new Vector2(0f, 1f), new Vector2(80, -380), new Vector2(120, 120));
        var shopImg = shop.AddComponent<Image>();
        shopImg.Sprite = assets.LoadSvg("art/ui/cart.svg");
        shop.AddComponent<CustomButton>().TargetGraphic = shopImg;
        var shopDot = Ui("Shop Dot", shop.Transform, new Vector2(1f, 1f), new Vector2(-12, -12), new Vector2(44, 44));
        shopDot.AddComponent<Image>().Sprite = assets.LoadSvg("art/ui/dot.svg");
        shopDot.SetActive(false);
        panel._shopNotificatorObject = shopDot;

        // the studio's own card for its other games, shown after the confetti at chosen levels
        // between the mechanic badge (bottom left) and the win card
        var promo = Ui("Cross Promo", root.Transform, new Vector2(0.5f, 0f), new Vector2(0, 420), new Vector2(600, 150));
        promo.AddComponent<Image>().Sprite = assets.LoadSvg("art/ui/pill.svg");
        var promoText = Ui("Text", promo.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(540, 110));
        var pt2 = Say(promoText, "hud.promo", 36);
        pt2.Wrap = true;
        promo.SetActive(false);
        panel._crossPromo = promo;
        panel._crossPromoActivationLevelData.LevelIdList.AddRange(CrossPromoContent.Load(assets));

        // "+15" over the counter, and the coins that fly to it
        var earned = Ui("Earned Money", root.Transform, new Vector2(0f, 1f), new Vector2(215, -230), new Vector2(220, 90));
        var et = Label(earned, "", 64);
        et.Color = Color.Hex("#FFCA3A");
        et.OutlineColor = Ink;
        var earnedAnim = earned.AddComponent<KeyframeAnimator>();
        earnedAnim.AddState(new KeyframeClip("EarnedMoneyAnim", 1.2f, new[]
        {
            new Curve("", AnimProperty.Scale, new[] { new Keyframe(0, 0), new Keyframe(0.25f, 1.2f, Ease.OutBack), new Keyframe(0.9f, 1f), new Keyframe(1.2f, 0f) }),
        }), false);
        earnedAnim.Enabled = false;
        earned.Transform.LocalScale = Vector3.Zero;
        panel._earnedMoneyText = et;
        panel._earnedMoneyAnimator = earnedAnim;

        var flyFrom = Ui("Floating Sprites", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, -200), new Vector2(10, 10));
        var floating = flyFrom.AddComponent<FloatingSprites>();
        var pool = new List<SceneObject?>();
        for (int i = 0; i < 7; i++)
        {
            var c = Ui("Flying Coin " + i, root.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90, 90));
            var img = c.AddComponent<Image>();
            img.Sprite = assets.LoadSvg("art/ui/coin.svg");
            img.RaycastTarget = false;
            c.SetActive(false);
            pool.Add(c);
        }
        floating.Configure(coin.Transform, pool);
        panel._floatingSprites = floating;
        return panel;
    }
}
