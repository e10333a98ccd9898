using System.Numerics;
using Engine;
using QuorlaneStudio.Scripts.Market;
using QuorlaneStudio.Scripts.UI;
using static QuorlaneStudio.Scripts.Scene.RewardUi;

namespace QuorlaneStudio.Scripts.Scene;

/// <summary>
/// Lays out the market for the 1080 x 1920 reference screen. Each tab is a whole page (its own
/// strip of tab buttons, grid and random button), since the panel stays shown and the tabs are
/// what opens and closes.
/// </summary>
public static class MarketPanelBuilder
{
    private static readonly Color Ink = Color.Hex("#2B2D42");
    private static readonly Color Cream = Color.Hex("#FFFDF8");
    private static readonly string[] TabCaptions = { "market.tab.pencils", "market.tab.erasers", "market.tab.backdrops" };
    private static readonly string[] TabIcons = { "art/ui/icon_draw.svg", "art/ui/icon_erase.svg", "art/market/tab_background.svg" };
    private static readonly float[] TabX = { -310, 0, 310 };

    public static MarketPanel Build(Assets assets, MarketDataContainer catalogue, InGamePanel? inGame)
    {
        var canvas = Canvas.Create("Market Canvas", 35);
        canvas.SceneObject.AddComponent<CanvasGroup>();
        var panel = canvas.SceneObject.AddComponent<MarketPanel>();
        var root = panel.SceneObject.Transform;

        int perTab = Math.Max(1, Enum.GetValues<ItemType>().Max(k => catalogue.ItemDatas.Count(i => i.ItemType == k)));
        foreach (var kind in Enum.GetValues<ItemType>()) panel._marketTabs.Add(BuildTab(assets, panel, kind, perTab));

        // one marker per kind over its tab button: where a newly won top prize went
        foreach (var x in TabX)
        {
            var dot = Ui("Shop Marker", root, new Vector2(0.5f, 1f), new Vector2(x + 120, -420), new Vector2(56, 56));
            var img = dot.AddComponent<Image>();
            img.Sprite = assets.LoadSvg("art/ui/dot.svg");
            img.RaycastTarget = false;
            dot.SetActive(false);
            panel._shopNotificatorObjects.Add(dot);
        }

        var blocker = new SceneObject("Blocker", root, ui: true);
        ((RectTransform)blocker.Transform).Stretch();
        blocker.AddComponent<Image>().Color = new Color(0, 0, 0, 0.01f);
        blocker.SetActive(false);
        panel._fullScreenBlocker = blocker;

        var shop = inGame?.ShopDot?.Transform.Parent?.SceneObject.GetComponent<CustomButton>();
        shop?.AddListener(panel.OpenMarket);
        return panel;
    }

    private static MarketTab BuildTab(Assets assets, MarketPanel panel, ItemType kind, int count)
    {
        var page = new SceneObject("Tab " + kind, panel.SceneObject.Transform, ui: true);
        ((RectTransform)page.Transform).Stretch();
        var tab = page.AddComponent<MarketTab>();
        tab._tabItemType = kind;

        var dim = new SceneObject("Dim", page.Transform, ui: true);
        ((RectTransform)dim.Transform).Stretch();
        dim.AddComponent<Image>().Color = new Color(0.17f, 0.18f, 0.26f, 0.6f);

        var card = Ui("Card", page.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(980, 1500));
        card.AddComponent<Image>().Sprite = assets.LoadSvg("art/ui/card.svg");
        Say(Ui("Title", card.Transform, new Vector2(0.5f, 1f), new Vector2(0, -95), new Vector2(640, 120)), "market.title", 92, Ink);

        var close = Ui("Close", card.Transform, new Vector2(1f, 1f), new Vector2(-80, -80), new Vector2(110, 110));
        var closeImg = close.AddComponent<Image>();
        closeImg.Sprite = assets.LoadSvg("art/market/close.svg");
        var closeButton = close.AddComponent<CustomButton>();
        closeButton.TargetGraphic = closeImg;
        closeButton.AddListener(panel.CloseMarket);

        for (int k = 0; k < 3; k++)
        {
            int target = k;
            bool current = k == (int)kind;
            var t = Ui("Tab Button " + (ItemType)k, card.Transform, new Vector2(0.5f, 1f), new Vector2(TabX[k], -250), new Vector2(290, 150));
            var bg = t.AddComponent<Image>();
            bg.Sprite = assets.LoadSvg(current ? "art/market/tab_on.svg" : "art/market/tab_off.svg");
            var b = t.AddComponent<CustomButton>();
            b.TargetGraphic = bg;
            b.AddListener(() => panel.ChangeTab(target));
            var icon = Ui("Icon", t.Transform, new Vector2(0f, 0.5f), new Vector2(62, 4), new Vector2(84, 84));
            var iconImg = icon.AddComponent<Image>();
            iconImg.Sprite = assets.LoadSvg(TabIcons[k]);
            iconImg.RaycastTarget = false;
            var cap = Say(Ui("Caption", t.Transform, new Vector2(0.5f, 0.5f), new Vector2(48, 4), new Vector2(180, 80)), TabCaptions[k], 40, current ? Cream : Ink);
            if (current) cap.OutlineColor = Ink;
            cap.MinFontSize = 28;
        }

        var grid = Ui("Grid", card.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(900, 640));
        for (int i = 0; i < count; i++)
        {
            var pos = new Vector2(-300 + (i % 3) * 300, 160 - (i / 3) * 320);
            tab._marketItemElements.Add(BuildElement(assets, grid.Transform, "Item " + i, pos));
        }
        // the kind's last three buttons hold its top prizes, by the prize's number (0 to 2)
        for (int i = Math.Max(0, count - 3); i < count; i++) tab._lockedMarketItemElements.Add(tab._marketItemElements[i]);

        var marker = Ui("Top Prize Marker", grid.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60));
        var markerImg = marker.AddComponent<Image>();
        markerImg.Sprite = assets.LoadSvg("art/ui/dot.svg");
        markerImg.RaycastTarget = false;
        marker.SetActive(false);
        tab._tabNotificatorObject = marker;

        var random = Ui("Random Unlock", card.Transform, new Vector2(0.5f, 0f), new Vector2(0, 160), new Vector2(600, 180));
        var randomImg = random.AddComponent<Image>();
        randomImg.Sprite = assets.LoadSvg("art/ui/button_orange.svg");
        var randomButton = random.AddComponent<CustomButton>();
        randomButton.TargetGraphic = randomImg;
        randomButton.AddListener(tab.StartRandomSequence);
        var rl = Say(Ui("Label", random.Transform, new Vector2(0.5f, 0.5f), new Vector2(-73, 8), new Vector2(324, 110)), "market.random", 64, Cream);
        rl.OutlineColor = Ink;
        var coin = Ui("Coin", random.Transform, new Vector2(0.5f, 0.5f), new Vector2(130, 8), new Vector2(76, 76));
        var coinImg = coin.AddComponent<Image>();
        coinImg.Sprite = assets.LoadSvg("art/ui/coin.svg");
        coinImg.RaycastTarget = false;
        var price = Label(Ui("Price", random.Transform, new Vector2(0.5f, 0.5f), new Vector2(222, 8), new Vector2(120, 90)), MarketTab.RandomUnlockPrice.ToString(System.Globalization.CultureInfo.InvariantCulture), 54, Cream);
        price.OutlineColor = Ink;
        tab._randomPurchaseButton = randomButton;

        var hint = Say(Ui("Hint", card.Transform, new Vector2(0.5f, 0f), new Vector2(0, 300), new Vector2(860, 70)), "market.hint", 36, Color.Hex("#6A4C93"));
        hint.Wrap = true;
        return tab;
    }

    private static MarketItemElement BuildElement(Assets assets, Transform parent, string name, Vector2 pos)
    {
        var o = Ui(name, parent, new Vector2(0.5f, 0.5f), pos, new Vector2(270, 270));
        var tile = o.AddComponent<Image>();
        tile.Sprite = assets.LoadSvg("art/market/tile.svg");
        var element = o.AddComponent<MarketItemElement>();
        var button = o.AddComponent<CustomButton>();
        button.TargetGraphic = tile;
        button.AddListener(element.OnPressed);

        var logo = Ui("Logo", o.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(210, 210));
        element._elementImage = logo.AddComponent<Image>();
        element._elementImage.RaycastTarget = false;

        var lockObj = Ui("Lock", o.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(270, 270));
        element._lockedImage = lockObj.AddComponent<Image>();
        element._lockedImage.Sprite = assets.LoadSvg("art/market/lock.svg");
        element._lockedImage.RaycastTarget = false;

        var video = Ui("Video", o.Transform, new Vector2(1f, 0f), new Vector2(-42, 42), new Vector2(84, 84));
        element._rewardedIcon = video.AddComponent<Image>();
        element._rewardedIcon.Sprite = assets.LoadSvg("art/ui/video.svg");
        element._rewardedIcon.RaycastTarget = false;

        // top left: the top-right corner is where a new top prize's marker sits
        var tick = Ui("Picked", o.Transform, new Vector2(0f, 1f), new Vector2(40, -40), new Vector2(92, 92));
        element._pickedIcon = tick.AddComponent<Image>();
        element._pickedIcon.Sprite = assets.LoadSvg("art/market/tick.svg");
        element._pickedIcon.RaycastTarget = false;
        return element;
    }
}
