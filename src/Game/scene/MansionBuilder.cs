/*
 * Reads mansion.json into a private Spec, then turns that into scene objects, canvas parts and a
 * configured MansionManager. Load checks the data first and gives null on a content fault, in
 * which case Build returns a manager with nothing wired. Otherwise Build places the house, creates
 * the rooms in file order, and then wires the item strip, the balloon and the mini-game. A room's
 * index ties together its data, pictures, unlock levels and behaviour, so these lists must stay in
 * the same order. The balloon is wired after the rooms because child order matters in the world.
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Level;
using QuorlaneStudio.Scripts.Mansion;
using QuorlaneStudio.Scripts.Rewards;
using QuorlaneStudio.Scripts.UI;

namespace QuorlaneStudio.Scripts.Scene;

/// <summary>
/// Builds the mansion view: a second camera over a house drawn far to the side of the level (so
/// the two never overlap), the rooms from content/mansion.json as world sprites that take taps,
/// one canvas for the item strip, the locks and the top bar, and the mini-game on its own canvas.
/// The fixed parts and their looks are in content/ui (mansion-world, mansion, mansion-mini-game).
/// </summary>
public static class MansionBuilder
{
    private static readonly Color Sky = Color.Hex("#BDE0FE");
    private sealed record ItemSpec(string Art, int Price, Vector2 Pos, bool Flip);
    /// <summary>
    /// Centre is in world units, while the Pos of an item or decoration is in pixels from the
    /// room's centre; Build divides only the latter by the view's pixels per unit.
    /// </summary>
    private sealed record RoomSpec(string Name, string Art, Vector2 Centre, int Prize, List<ItemSpec> Items, List<ItemSpec> Decorations);
    /// <summary>
    /// Default, Late and Early are indexed by room, and Load makes sure each has at least as many
    /// entries as Rooms.
    /// </summary>
    private sealed record Spec(List<RoomSpec> Rooms, List<int> Default, List<int> Late, List<int> Early, List<Vector2> Route, int BalloonReward, List<int> Factors);

    public static MansionManager Build(Assets assets, GameManager gm, Transform managers)
    {
        var manager = new SceneObject("MansionManager", managers).AddComponent<MansionManager>();
        var spec = Load(assets);
        // The bare manager has no camera, canvas, rooms or configuration, and the HUD's mansion
        // button gets no listener.
        if (spec is null) return manager;
        var content = ContentStore.Current;

        var view = UiScreen.Load(content, "mansion-world");
        var world = view.Root;
        // The copy is named "Cloud" so that the loop below, which picks children by that name,
        // raises it too.
        view.Instantiate("Second Cloud", world.Transform, "Cloud");
        // Moved behind the new cloud in the child list, in this order; the rooms created later
        // then follow the house parts.
        foreach (var part in new[] { "House", "Roof", "Ground" }) ScreenLists.ToEnd(view.Object(part).Transform);
        float ppu = view.Value("pixelsPerUnit");
        var camObj = view.Object("Mansion Camera");
        var cam = camObj.AddComponent<Camera>();
        cam.Background = Sky;
        cam.CullOutsideView = true; // the house is taller than the screen: only the floors in view are drawn
        manager._mansionCamera = cam;

        // the house grows with its floors: walls from the lowest room to the highest, the roof on top
        float lowest = spec.Rooms.Count > 0 ? spec.Rooms.Min(r => r.Centre.Y) : 0f;
        // Min and Max throw on an empty list of floats, so a mansion without rooms uses 0 for both
        // ends.
        float highest = spec.Rooms.Count > 0 ? spec.Rooms.Max(r => r.Centre.Y) : 0f;
        // Adds to the Y from the file instead of replacing it, so authored offsets hold relative
        // to the floor that the part is tied to.
        void Raise(Transform t, float by) => t.LocalPosition = new Vector3(t.LocalPosition.X, by + t.LocalPosition.Y, t.LocalPosition.Z);
        for (int i = 0; i < world.Transform.ChildCount; i++)
            if (world.Transform.GetChild(i) is { } t && t.SceneObject.Name == "Cloud") Raise(t, highest);
        var house = view.Object("House");
        // Centred between the outer rooms, then stretched below by their distance. With rooms from
        // Y 0 to 20, an authored Y of 0 and an authored height of 8, the house sits at Y 10 and is
        // 28 high.
        Raise(house.Transform, (lowest + highest) / 2f);
        var houseArt = house.GetComponent<SpriteRenderer>() ?? throw new TemplateException(view.File, "$", "the object at 'House' needs a sprite");
        houseArt.Size = new Vector2(houseArt.Size.X, highest - lowest + houseArt.Size.Y);
        var roof = view.Object("Roof").Transform;
        Raise(roof, highest);
        Raise(view.Object("Ground").Transform, lowest);

        var screen = UiScreen.Load(content, "mansion");
        var canvas = screen.Root;
        manager._mansionCanvas = canvas;
        var locks = screen.Rect("Locks");
        var scroll = world.AddComponent<MansionScroll>();
        scroll.Camera = cam;
        scroll.Locks = locks;
        // from the ground at the bottom of the view to the roof's tip under the top bar
        scroll.MaxY = Math.Max(0f, roof.LocalPosition.Y + view.Value("roofTip") + view.Value("topBarRoom") - cam.OrthographicSize);
        manager.Scroll = scroll;

        var shipped = new MansionRoomsDataContainer();
        var roomSprites = new List<RoomItemSprites>();
        // The index r becomes the room id, and each pass adds one entry to the pictures, the room
        // data and the manager's rooms, so entry r means the same room in all three.
        for (int r = 0; r < spec.Rooms.Count; r++)
        {
            var rs = spec.Rooms[r];
            var roomObj = Sprite(view, world.Transform, "Room", "Room " + rs.Name, rs.Art, rs.Centre);
            // This one size sets both the area that takes taps and, further down, the width of the
            // lock text.
            var roomSize = roomObj.GetComponent<SpriteRenderer>()!.Size;
            roomObj.AddComponent<BoxCollider2D>().Size = roomSize;
            var room = roomObj.AddComponent<MansionRoomBehaviour>();
            room._completePrizeAmount = rs.Prize;
            room._selectedImage = Sprite(view, roomObj.Transform, "Selected", null, null, Vector2.Zero).GetComponent<SpriteRenderer>();
            // The selection picture is created with the room but hidden, so no room looks selected
            // at the start.
            room._selectedImage!.Enabled = false;
            foreach (var d in rs.Decorations)
                room._passiveItems.Add(Sprite(view, roomObj.Transform, "Decoration", null, d.Art, d.Pos / ppu));
            // The index is in range because Load rejects a default table shorter than the room
            // list.
            var data = new MansionRoomData { RoomId = r, RoomName = rs.Name, UnlockLevel = spec.Default[r] };
            var pictures = new RoomItemSprites();
            for (int i = 0; i < rs.Items.Count; i++)
            {
                var it = rs.Items[i];
                var itemObj = Sprite(view, roomObj.Transform, "Item", "Item " + i, it.Art, it.Pos / ppu);
                var itemArt = itemObj.GetComponent<SpriteRenderer>()!;
                // Later items draw over earlier ones: if the prototype's order is 5, the third
                // item (i = 2) gets 7.
                itemArt.SortingOrder += i;
                itemArt.FlipX = it.Flip;
                room._roomItems.Add(itemObj.AddComponent<MansionItemBehaviour>());
                // One picture goes into both lists, which keeps their indexes equal to the item
                // id.
                var pic = assets.LoadSvg(it.Art);
                pictures.UISprites.Add(pic);
                pictures.DisabledSprites.Add(pic); // drawn grey by the button
                data.ItemDatas.Add(new MansionItemBehaviourData { ItemId = i, ItemPrice = it.Price });
            }
            roomSprites.Add(pictures);
            shipped.MansionRoomDatas.Add(data);
            // the cover of a closed room is drawn in the world (so the balloon flies over it); its text on the canvas
            room._roomLockedImage = view.Instantiate("Lock", roomObj.Transform);
            var lockText = (RectTransform)screen.Instantiate("Lock Text", locks).Transform;
            // Turns the room's world centre into canvas pixels. With 100 pixels per unit, a centre
            // of (2, 3) and an offset of (0, -20) give (200, 280). This uses the canvas file's
            // scale, not the world view's ppu, so the two values must suit each other.
            lockText.AnchoredPosition = rs.Centre * screen.Value("pixelsPerUnit") + screen.Vector("lockTextOffset");
            // The text is as wide as the room in pixels less the inset, and keeps its authored
            // height.
            lockText.SizeDelta = new Vector2(roomSize.X * screen.Value("pixelsPerUnit") - screen.Value("lockTextInset"), lockText.SizeDelta.Y);
            room._completeText = lockText.SceneObject.GetComponent<Text>() ?? throw new TemplateException(screen.File, "$.prototypes", "the 'Lock Text' needs a text");
            manager._mansionRooms.Add(room);
        }
        // Called after the loop, when the shipped data holds every room. The three tables are
        // passed as copies.
        manager.Configure(shipped, Table(spec.Default), Table(spec.Late), Table(spec.Early), spec.BalloonReward);
        // Each call creates a new sparkle under the world and ignores its argument; the prototype
        // must carry a ParticleBurst.
        manager._itemUnlockParticle = _ => view.Instantiate("Item Sparkle", world.Transform).GetComponent<ParticleBurst>()!;

        var back = screen.Get<CustomButton>("Back Button");
        back.AddListener(manager.DeactivateMansionCamera);
        manager._mansionUIPanel = WireStrip(screen, assets, roomSprites);
        manager._balloonUtility = WireBalloon(view, spec.Route);
        WireMiniGame(content, manager, spec.Factors);

        // The HUD has to exist by now: if the UI manager, its panel or the button is null, the
        // listener is skipped without a message and nothing here opens the mansion.
        gm.UIManager?.InGamePanel?.MansionButton?.AddListener(manager.ActivateMansionCamera);
        return manager;
    }

    /// <summary>
    /// Copies the list, so a later change to the table does not reach the Spec or the other tables.
    /// </summary>
    private static RoomUnlockLevelDatas Table(List<int> levels) => new() { UnlockLevel = new List<int>(levels) };

    /// <summary>A world part from the view's prototype, with its own picture and place.</summary>
    private static SceneObject Sprite(UiScreen view, Transform parent, string prototype, string? name, string? art, Vector2 local)
    {
        // The place is relative to the parent, so room parts move with their room. A null art
        // keeps the prototype's own picture, as the "Selected" part does, and a prototype without
        // a sprite renderer throws.
        var o = view.Instantiate(prototype, parent, name);
        o.Transform.LocalPosition = new Vector3(local, 0);
        var r = o.GetComponent<SpriteRenderer>() ?? throw new TemplateException(view.File, $"$.prototypes.{prototype}", "expected a sprite");
        if (art is not null) r.Sprite = ContentStore.Current.Assets.LoadSvg(art);
        return o;
    }

    /// <summary>
    /// Makes one button wrapper per child of "Item Strip", in child order, so the file decides how
    /// many buttons there are. Each child must be a button with the parts Picture, Coin, Price and
    /// Video. The sprites list is the one Build filled, with one entry per room.
    /// </summary>
    private static MansionUIPanel WireStrip(UiScreen screen, Assets assets, List<RoomItemSprites> sprites)
    {
        var amount = screen.Get<Text>("Currency/Amount");
        var panel = screen.Object("Item Strip").AddComponent<MansionUIPanel>();
        panel._currencyText = amount;
        panel._currencyEnabledImage = screen.Get<Image>("Currency/Coin").Sprite;
        panel._currencyDisabledImage = assets.LoadSvg("art/mansion/coin_grey.svg");
        panel._roomItemSprites = sprites;
        var strip = screen.Object("Item Strip").Transform;
        for (int k = 0; k < strip.ChildCount; k++)
        {
            string path = "Item Strip/" + strip.GetChild(k).SceneObject.Name;
            panel._buttonGroup.Add(new ButtonWrapper
            {
                Button = screen.Get<CustomButton>(path),
                ButtonImage = screen.Get<Image>(path + "/Picture"),
                CurrencyImage = screen.Get<Image>(path + "/Coin"),
                ItemPriceText = screen.Get<Text>(path + "/Price"),
                RewardedIcon = screen.Object(path + "/Video"),
                CurrencyIcon = screen.Object(path + "/Coin"),
            });
        }
        return panel;
    }

    /// <summary>
    /// Has to run after the rooms are created, because it moves the balloon to the end of the child
    /// list as it stands at that moment.
    /// </summary>
    private static RewardedBalloonUtility WireBalloon(UiScreen view, List<Vector2> route)
    {
        var world = view.Root.Transform;
        var o = view.Object("Money Balloon");
        ScreenLists.ToEnd(o.Transform); // after the rooms, before the route
        var balloon = o.AddComponent<RewardedBalloonUtility>();
        var pic = view.Object("Money Balloon/Balloon");
        var size = pic.GetComponent<SpriteRenderer>()!.Size;
        var hit = o.AddComponent<BoxCollider2D>();
        // The tap box keeps the picture's width but covers only part of its height, shifted by the
        // lift. For a 2 by 4 picture with height 0.5 and lift 0.25, the box is 2 by 2 and its
        // centre is 1 above the balloon's origin.
        hit.Size = new Vector2(size.X, size.Y * view.Value("balloonHitHeight"));
        hit.Offset = new Vector2(0, size.Y * view.Value("balloonHitLift"));
        balloon._balloon = pic;
        balloon._balloonParticle = view.Get<ParticleBurst>("Money Balloon/Pop");
        for (int i = 0; i < route.Count; i++)
        {
            // Route points are empty objects under the world, not under the balloon, so they stay
            // put while it moves. The list keeps the file's order.
            var p = new SceneObject("Route " + i, world);
            p.Transform.LocalPosition = new Vector3(route[i], 0);
            balloon._balloonTransformList.Add(p.Transform);
        }
        return balloon;
    }

    private static void WireMiniGame(ContentStore content, MansionManager manager, List<int> factors)
    {
        var screen = UiScreen.Load(content, "mansion-mini-game");
        var row = screen.Rect("Card/Tiles");
        float step = screen.Value("tileStep");
        // Spreads the tiles evenly around the row's middle: with a step of 100, three tiles land
        // at -100, 0 and 100, and four at -150, -50, 50 and 150.
        for (int i = 0; i < factors.Count; i++)
        {
            // The prototype is chosen by factor, so a factor of 3 needs a "Tile x3" in the screen
            // file. A new factor in mansion.json therefore needs a matching prototype.
            var tile = screen.Instantiate("Tile x" + factors[i], row);
            ((RectTransform)tile.Transform).AnchoredPosition = new Vector2((i - (factors.Count - 1) / 2f) * step, 0);
        }
        var game = screen.Object("Card/Needle").AddComponent<MansionMiniGameUtility>();
        game.UnitSize = screen.Value("unitSize");
        // Collects the tiles from the row, so it must come after the loop that creates them.
        var tiles = ChapterPanelsBuilder.Tiles(screen, "Card/Tiles", "Face/Factor", "Glow");
        foreach (var tile in tiles)
            tile.SkeletonAnimation = tile.SceneObject.GetComponent<SkeletonAnimation>()
                ?? throw new TemplateException(screen.File, "$", $"the tile '{tile.SceneObject.Name}' needs a skeleton");
        game._multiplierList = tiles;
        game._completedText = screen.Get<Text>("Card/Completed");
        game._youWonText = screen.Get<Text>("Card/You Won");
        game._bombSkeleton = screen.Get<SkeletonAnimation>("Card/Prize/Gift");
        game._rewardedMoneyText = screen.Get<Text>("Card/Prize/Amount");
        game._rewardedButton = screen.Get<CustomButton>("Card/Claim");
        game._rewardedButton.AddListener(game.ClaimButtonPressed);
        game._noThanksButton = screen.Get<CustomButton>("Card/No Thanks");
        game._noThanksButton.AddListener(game.NoThanksButtonPressed);
        manager._miniGameParent = screen.Root;
        manager._miniGameUtility = game;
    }

    /// <summary>
    /// Reads and checks the whole file before anything is built from it, so a content fault never
    /// leaves a half-built house. The Spec holds plain copies, since the JSON document is disposed
    /// on return.
    /// </summary>
    private static Spec? Load(Assets assets)
    {
        const string file = "mansion.json";
        try
        {
            using var doc = ContentFile.Parse(assets, file);
            var root = ContentFile.Object(doc.RootElement, file, "$");
            var rooms = new List<RoomSpec>();
            int r = 0;
            foreach (var e in Arr(root, "rooms", file, "$"))
            {
                string p = $"$.rooms[{r++}]";
                // Read before the name and art, because the array lookup also checks that the room
                // is a JSON object; Str and Num call TryGetProperty without that check, and it
                // throws on other kinds.
                var items = Items(e, "items", file, p);
                if (items.Count is < 1) throw new TemplateException(file, p + ".items", "a room needs items");
                // Decorations may be left out and then give an empty list. The prize is read as a
                // float and cut to a whole number, so 12.9 becomes 12.
                rooms.Add(new RoomSpec(Str(e, "name", file, p), Str(e, "art", file, p), new Vector2(Num(e, "x", file, p), Num(e, "y", file, p)),
                    (int)Num(e, "prize", file, p), items, e.TryGetProperty("decorations", out _) ? Items(e, "decorations", file, p) : new List<ItemSpec>()));
            }
            var levels = root.TryGetProperty("unlockLevels", out var u) ? u : throw new TemplateException(file, "$.unlockLevels", "expected the three tables");
            List<int> Levels(string key)
            {
                var list = Arr(levels, key, file, "$.unlockLevels").Select(x => x.GetInt32()).ToList();
                // Extra entries are accepted; only a table shorter than the room list is refused.
                if (list.Count < rooms.Count) throw new TemplateException(file, $"$.unlockLevels.{key}", $"needs one level per room ({rooms.Count})");
                return list;
            }
            // Each point is an array whose first two numbers are x and y, so [3, 5] becomes (3,
            // 5).
            var route = Arr(root, "balloonRoute", file, "$").Select(x => new Vector2(x[0].GetSingle(), x[1].GetSingle())).ToList();
            // Holds the index for the error path. The two Selects run lazily, one element through
            // both before the next, so f counts the factors already accepted: for [2, 3, 0] the
            // error names index 2.
            int f = 0;
            var factors = Arr(root, "miniGameFactors", file, "$").Select(x => x.ValueKind == JsonValueKind.Number && x.TryGetInt32(out var n) && n > 0 ? n
                : throw new TemplateException(file, $"$.miniGameFactors[{f}]", "expected a whole number above 0")).Select(n => { f++; return n; }).ToList();
            if (factors.Count == 0) throw new TemplateException(file, "$.miniGameFactors", "the mini-game needs its tiles");
            return new Spec(rooms, Levels("default"), Levels("late"), Levels("early"), route, (int)Num(root, "balloonReward", file, "$"), factors);
        }
        catch (Exception e) when (e is TemplateException || ContentFile.IsContentFault(e))
        {
            // A TemplateException already carries its file and path, while other content faults
            // get the file name and the root path put in front.
            Log.Error($"{(e is TemplateException ? e.Message : $"{file}: $: {e.Message}")}; no mansion this run");
            return null;
        }
    }

    /// <summary>
    /// Serves both items and decorations. A missing price counts as 0, which suits decorations,
    /// whose price Build does not read. Flip is on only for a JSON true.
    /// </summary>
    private static List<ItemSpec> Items(JsonElement e, string key, string file, string path)
    {
        var list = new List<ItemSpec>();
        int i = 0;
        foreach (var it in Arr(e, key, file, path))
        {
            string p = $"{path}.{key}[{i++}]";
            int price = it.TryGetProperty("price", out var pr) ? pr.GetInt32() : 0;
            bool flip = it.TryGetProperty("flip", out var f) && f.ValueKind == JsonValueKind.True;
            list.Add(new ItemSpec(Str(it, "art", file, p), price, new Vector2(Num(it, "x", file, p), Num(it, "y", file, p)), flip));
        }
        return list;
    }

    /// <summary>
    /// The object check comes first because TryGetProperty throws on other kinds; this way a wrong
    /// parent is reported with its path.
    /// </summary>
    private static JsonElement.ArrayEnumerator Arr(JsonElement e, string key, string file, string path) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var a) && a.ValueKind == JsonValueKind.Array
            ? a.EnumerateArray() : throw new TemplateException(file, $"{path}.{key}", "expected an array");

    /// <summary>
    /// A missing key, another kind of value and an empty text all fail alike; a text of spaces
    /// passes.
    /// </summary>
    private static string Str(JsonElement e, string key, string file, string path) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(v.GetString()) ? v.GetString()! : throw new TemplateException(file, $"{path}.{key}", "expected a text");

    private static float Num(JsonElement e, string key, string file, string path) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw new TemplateException(file, $"{path}.{key}", "expected a number");
}
