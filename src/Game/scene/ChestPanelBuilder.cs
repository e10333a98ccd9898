using System.Numerics;
using Engine;
using QuorlaneStudio.Scripts.Rewards;
using QuorlaneStudio.Scripts.UI;
using static QuorlaneStudio.Scripts.Scene.RewardUi;

namespace QuorlaneStudio.Scripts.Scene;

/// <summary>Lays out the chest panel (a 3 x 2 grid of chests) and the claim panel for the 1080 x 1920 reference screen.</summary>
public static class ChestPanelBuilder
{
    private const int Columns = 3, Rows = 2, KeyIcons = 6;

    public static ChestPanel Build(Assets assets)
    {
        var panel = Panel<ChestPanel>("Chest Canvas", 25);
        panel.IsMechanicAudioDisabledOnOpen = true;
        var root = panel.SceneObject.Transform;
        Dim(root, 0.9f);

        // the panel's own currency pill over the top bar's, so coins land where the total is
        var pill = Ui("Currency", root, new Vector2(0f, 1f), new Vector2(175, -85), new Vector2(300, 110));
        Picture(pill, assets, "art/ui/pill.svg").PreserveAspect = false;
        var coin = Ui("Coin", pill.Transform, new Vector2(0f, 0.5f), new Vector2(55, 0), new Vector2(96, 96));
        Picture(coin, assets, "art/ui/coin.svg");
        panel._currencyText = Label(Ui("Amount", pill.Transform, new Vector2(0.5f, 0.5f), new Vector2(50, 0), new Vector2(176, 90)), "150", 60);
        panel._currencyText.Wrap = false;
        panel._currencyText.MinFontSize = 24;

        Say(Centre("Title", root, 0, 764, 900, 120), "chest.title", 92, Cream, outline: true);

        var prize = Centre("Top Prize", root, 0, 520, 300, 300);
        Picture(Centre("Glow", prize.Transform, 0, 0, 420, 420), assets, "art/rewards/chest_glow.svg");
        Picture(prize, assets, "art/rewards/top_prize_frame.svg");
        panel._topPrizeImage = Picture(Centre("Prize", prize.Transform, 0, 6, 150, 150), assets, null);
        panel._topPrizeCaption = Say(Centre("Caption", root, 0, 335, 600, 80), ChestPanel.TopPrizeInside, 54, Color.Hex("#FFCA3A"), outline: true);

        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
                panel._chestUtilityList.Add(BuildChest(assets, root, r * Columns + c, (c - 1) * 330, 110 - r * 370));

        Say(Centre("Keys Caption", root, 0, -570, 400, 60), "chest.keys", 46, Cream);
        for (int i = 0; i < KeyIcons; i++)
        {
            // three slots in the middle; a rare fourth to sixth key sits beside them
            float x = (i - 1) * 125;
            if (i < 3) Picture(Centre("Key Slot " + i, root, x, -660, 110, 110), assets, "art/rewards/key_slot.svg");
            var key = Centre("Key " + i, root, x, -660, 110, 110);
            Picture(key, assets, "art/rewards/key.svg");
            key.SetActive(false);
            panel._remainingKeys.Add(key);
        }

        panel._extraKeysButton = TextButton(assets, root, "Extra Keys", "art/ui/button_green.svg", "chest.extra", 0, -810, 600, 160, "art/ui/video.svg");
        var noThanks = Centre("No Thanks", root, 0, -930, 360, 90);
        var hit = noThanks.AddComponent<Image>();
        hit.Color = new Color(1, 1, 1, 0.01f);
        var noThanksButton = noThanks.AddComponent<CustomButton>();
        noThanksButton.TargetGraphic = hit;
        Say(Centre("Label", noThanks.Transform, 0, 0, 360, 90), "common.nothanks", 48, Color.Hex("#F1E3D3"));
        panel._noThanksButton = noThanksButton;

        var flyFrom = Centre("Floating Coins", root, 0, 0, 10, 10);
        var floating = flyFrom.AddComponent<FloatingSprites>();
        var pool = new List<SceneObject?>();
        for (int i = 0; i < 7; i++)
        {
            var c = Centre("Flying Coin " + i, root, 0, 0, 80, 80);
            Picture(c, assets, "art/ui/coin.svg");
            c.SetActive(false);
            pool.Add(c);
        }
        floating.Configure(coin.Transform, pool);
        panel._floatingSprites = floating;
        return panel;
    }

    private static ChestUtility BuildChest(Assets assets, Transform parent, int index, float x, float y)
    {
        var o = Centre("Chest " + index, parent, x, y, 300, 300);
        var hit = o.AddComponent<Image>();
        hit.Color = new Color(1, 1, 1, 0.01f);
        var button = o.AddComponent<CustomButton>();
        button.TargetGraphic = hit;
        var chest = o.AddComponent<ChestUtility>();

        var rig = Centre("Rig", o.Transform, 0, 0, 300, 300);
        var glow = Picture(Centre("Glow", rig.Transform, 0, 30, 400, 400), assets, "art/rewards/chest_glow.svg");
        glow.Color = glow.Color.WithAlpha(0f);
        Picture(Centre("Body", rig.Transform, 0, -50, 260, 180), assets, "art/rewards/chest_body.svg");
        var lid = Centre("Lid", rig.Transform, 0, 55, 260, 150);
        Picture(Centre("Closed", lid.Transform, 0, -15, 260, 120), assets, "art/rewards/chest_lid_closed.svg");
        var open = Centre("Open", lid.Transform, 0, 40, 260, 150);
        Picture(open, assets, "art/rewards/chest_lid_open.svg");
        open.SetActive(false);

        var prize = Centre("Prize", o.Transform, 0, 70, 180, 150);
        chest._grantedImage = Picture(prize, assets, null);
        prize.SetActive(false);
        var amount = Centre("Amount", o.Transform, 0, -165, 260, 70);
        chest._moneyAmount = Label(amount, "", 58, Color.Hex("#FFCA3A"), outline: true);
        amount.SetActive(false);

        var skeleton = o.AddComponent<SkeletonAnimation>();
        skeleton.SetAnimations(new[] { IdleClip(index), OpenClip() });
        skeleton.StartAnimation = "Idle";
        chest._skeletonAnimation = skeleton;
        chest._button = button;
        return chest;
    }

    /// <summary>Index 0: the closed chest breathing; each chest a little out of step with its neighbours.</summary>
    private static KeyframeClip IdleClip(int index)
    {
        float d = 1.6f + index * 0.07f;
        return new KeyframeClip("Idle", d, new[]
        {
            new Curve("Rig", AnimProperty.Y, new[] { new Keyframe(0, 0), new Keyframe(d / 2, 8, Ease.InOutSine), new Keyframe(d, 0, Ease.InOutSine) }),
            new Curve("Rig/Glow", AnimProperty.Alpha, new[] { new Keyframe(0, 0) }),
        }, new[] { new AttachmentKey(0, "Rig/Lid", "Closed") });
    }

    /// <summary>Index 1: a shake, a squash, the lid flies up and the glow bursts; played once.</summary>
    private static KeyframeClip OpenClip() => new("Open", 1.0f, new[]
    {
        new Curve("Rig", AnimProperty.Rotation, new[] { new Keyframe(0, 0), new Keyframe(0.08f, -8), new Keyframe(0.16f, 8), new Keyframe(0.24f, -7), new Keyframe(0.32f, 6), new Keyframe(0.4f, 0) }),
        new Curve("Rig", AnimProperty.Scale, new[] { new Keyframe(0, 1), new Keyframe(0.45f, 0.9f, Ease.InOutSine), new Keyframe(0.6f, 1.15f, Ease.OutQuad), new Keyframe(0.85f, 1f, Ease.InOutSine) }),
        new Curve("Rig/Lid", AnimProperty.Y, new[] { new Keyframe(0, 0), new Keyframe(0.5f, 0), new Keyframe(0.62f, 26, Ease.OutQuad), new Keyframe(0.8f, 12, Ease.InOutSine) }),
        new Curve("Rig/Glow", AnimProperty.Alpha, new[] { new Keyframe(0, 0), new Keyframe(0.5f, 0), new Keyframe(0.7f, 1f, Ease.OutQuad), new Keyframe(1f, 0.85f) }),
    }, new[] { new AttachmentKey(0, "Rig/Lid", "Closed"), new AttachmentKey(0.5f, "Rig/Lid", "Open") });

    public static ClaimPanel BuildClaim(Assets assets)
    {
        var panel = Panel<ClaimPanel>("Claim Canvas", 28);
        var root = panel.SceneObject.Transform;
        Dim(root, 0.7f);
        var top = new SceneObject("Top Prize Content", root, ui: true);
        ((RectTransform)top.Transform).Stretch();
        var card = Centre("Card", top.Transform, 0, 0, 860, 980);
        Picture(card, assets, "art/ui/card.svg").PreserveAspect = false;
        Say(Centre("Title", card.Transform, 0, 370, 760, 130), "chest.top", 100, Color.Hex("#6A4C93"));
        Picture(Centre("Glow", card.Transform, 0, 90, 460, 460), assets, "art/rewards/chest_glow.svg");
        Picture(Centre("Frame", card.Transform, 0, 90, 340, 340), assets, "art/rewards/top_prize_frame.svg");
        panel._claimImage = Picture(Centre("Prize", card.Transform, 0, 96, 180, 180), assets, null);
        panel._claimText = Label(Centre("Caption", card.Transform, 0, -170, 780, 100), "", 58);
        TextButton(assets, card.Transform, "Next", "art/ui/button_green.svg", "chest.great", 0, -340, 480, 160).AddListener(panel.TopPrizePanelNextButtonPressed);
        panel._topPrizeClaimPanel = top;

        var mechanic = new SceneObject("Mechanic Content", root, ui: true);
        ((RectTransform)mechanic.Transform).Stretch();
        var card2 = Centre("Card", mechanic.Transform, 0, 0, 860, 700);
        Picture(card2, assets, "art/ui/card.svg").PreserveAspect = false;
        Say(Centre("Title", card2.Transform, 0, 180, 760, 130), "chest.newtool", 90);
        TextButton(assets, card2.Transform, "Claim", "art/ui/button_green.svg", "common.claim", 0, -180, 480, 160).AddListener(panel.ClaimButtonPressed);
        mechanic.SetActive(false);
        panel._mechanicClaimPanel = mechanic;
        return panel;
    }
}
