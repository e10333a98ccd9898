using System.Globalization;
using System.Numerics;
using Engine;
using QuorlaneStudio.Scripts.Market;
using QuorlaneStudio.Scripts.UI;

namespace QuorlaneStudio.Scripts.Scene;

/// <summary>
/// The market (content/ui/market.json). Each tab is a whole page (its own strip of tab buttons,
/// grid and random button), since the panel stays shown and the tabs are what opens and closes;
/// a page's grid holds a button per skin, built from the file's prototype.
/// </summary>
public static class MarketPanelBuilder
{
    public static MarketPanel Build(Assets assets, MarketDataContainer catalogue, InGamePanel? inGame)
    {
        var screen = UiScreen.Load(ContentStore.Current, "market");
        var panel = screen.Root.AddComponent<MarketPanel>();
        var kinds = Enum.GetValues<ItemType>();
        int perTab = Math.Max(1, kinds.Max(k => catalogue.ItemDatas.Count(i => i.ItemType == k)));
        foreach (var kind in kinds) panel._marketTabs.Add(BuildTab(screen, panel, kind, perTab));
        // one marker per kind over its tab button: where a newly won top prize went
        foreach (var kind in kinds) panel._shopNotificatorObjects.Add(screen.Object("Shop Marker " + kind));
        panel._fullScreenBlocker = screen.Object("Blocker");

        var shop = inGame?.ShopDot?.Transform.Parent?.SceneObject.GetComponent<CustomButton>();
        shop?.AddListener(panel.OpenMarket);
        return panel;
    }

    private static MarketTab BuildTab(UiScreen screen, MarketPanel panel, ItemType kind, int count)
    {
        string page = "Tab " + kind;
        var tab = screen.Object(page).AddComponent<MarketTab>();
        tab._tabItemType = kind;
        screen.Get<CustomButton>(page + "/Card/Close").AddListener(panel.CloseMarket);
        foreach (var target in Enum.GetValues<ItemType>())
            screen.Get<CustomButton>($"{page}/Card/Tab Button {target}").AddListener(() => panel.ChangeTab((int)target));

        var grid = screen.Object(page + "/Card/Grid").Transform;
        int columns = Math.Max(1, (int)screen.Value("itemColumns"));
        var origin = screen.Vector("itemOrigin");
        var step = screen.Vector("itemStep");
        for (int i = 0; i < count; i++)
        {
            var o = screen.Instantiate("Item", grid, "Item " + i);
            ((RectTransform)o.Transform).AnchoredPosition = origin + new Vector2(i % columns * step.X, i / columns * step.Y);
            tab._marketItemElements.Add(Element(screen, o));
        }
        ScreenLists.PutLastBefore(grid, count, "Top Prize Marker", screen.File);
        // the kind's last three buttons hold its top prizes, by the prize's number (0 to 2)
        for (int i = Math.Max(0, count - 3); i < count; i++) tab._lockedMarketItemElements.Add(tab._marketItemElements[i]);
        tab._tabNotificatorObject = screen.Object(page + "/Card/Grid/Top Prize Marker");

        var random = screen.Get<CustomButton>(page + "/Card/Random Unlock");
        random.AddListener(tab.StartRandomSequence);
        tab._randomPurchaseButton = random;
        screen.Get<Text>(page + "/Card/Random Unlock/Price").Value = MarketTab.RandomUnlockPrice.ToString(CultureInfo.InvariantCulture);
        return tab;
    }

    private static MarketItemElement Element(UiScreen screen, SceneObject o)
    {
        var element = o.AddComponent<MarketItemElement>();
        var button = o.GetComponent<CustomButton>() ?? throw new TemplateException(screen.File, "$.prototypes.Item", "a market item needs a \"button\"");
        button.AddListener(element.OnPressed);
        element._elementImage = Part(screen, o, "Logo");
        element._lockedImage = Part(screen, o, "Lock");
        element._rewardedIcon = Part(screen, o, "Video");
        // top left: the top-right corner is where a new top prize's marker sits
        element._pickedIcon = Part(screen, o, "Picked");
        return element;
    }

    private static Image Part(UiScreen screen, SceneObject o, string name) =>
        o.Transform.Find(name)?.SceneObject.GetComponent<Image>()
        ?? throw new TemplateException(screen.File, "$.prototypes.Item", $"a market item needs a part '{name}' with an image");

    /// <summary>The worn background's frame (content/ui/market-background.json), drawn over each level's backdrop.</summary>
    public static MaskMain BuildFrame()
    {
        var screen = UiScreen.Load(ContentStore.Current, "market-background");
        var mask = screen.Root.AddComponent<MaskMain>();
        mask.SpriteRenderer = screen.Root.GetComponent<SpriteRenderer>() ?? throw new TemplateException(screen.File, "$", "the frame needs a \"sprite\"");
        return mask;
    }
}
