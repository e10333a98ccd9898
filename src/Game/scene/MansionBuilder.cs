using System.Numerics;
using System.Text.Json;
using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Level;
using QuorlaneStudio.Scripts.Mansion;
using QuorlaneStudio.Scripts.Rewards;
using QuorlaneStudio.Scripts.UI;
using static QuorlaneStudio.Scripts.Scene.RewardUi;

namespace QuorlaneStudio.Scripts.Scene;

/// <summary>
/// Builds the mansion view from content/mansion.json: a second camera over a house drawn far to
/// the side of the level (so the two never overlap), the rooms as world sprites that take taps,
/// and one canvas for the item strip, the locks and the top bar; the mini-game has its own canvas.
/// </summary>
public static class MansionBuilder
{
    /// <summary>Where the house stands in the world: well away from any level.</summary>
    public static readonly Vector3 Origin = new(100f, 0f, 0f);
    public const int CanvasOrder = 16;
    private const float Ppu = 192f;
    private static readonly Color Ink = Color.Hex("#2B2D42");
    private static readonly Color Cream = Color.Hex("#FFFDF8");
    private sealed record ItemSpec(string Art, int Price, Vector2 Pos, bool Flip);
    private sealed record RoomSpec(string Name, string Art, Vector2 Centre, int Prize, List<ItemSpec> Items, List<ItemSpec> Decorations);
    private sealed record Spec(List<RoomSpec> Rooms, List<int> Default, List<int> Late, List<int> Early, List<Vector2> Route, int BalloonReward);

    public static MansionManager Build(Assets assets, GameManager gm, Transform managers)
    {
        var manager = new SceneObject("MansionManager", managers).AddComponent<MansionManager>();
        var spec = Load(assets);
        if (spec is null) return manager;

        var world = new SceneObject("Mansion");
        world.Transform.Position = Origin;
        var camObj = new SceneObject("Mansion Camera", world.Transform);
        camObj.Transform.LocalPosition = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.Background = Color.Hex("#BDE0FE");
        cam.CullOutsideView = true; // the house is taller than the screen: only the floors in view are drawn
        camObj.SetActive(false);
        manager._mansionCamera = cam;

        // the house grows with its floors: walls from the lowest room to the highest, the roof on top
        float lowest = spec.Rooms.Count > 0 ? spec.Rooms.Min(r => r.Centre.Y) : 0f;
        float highest = spec.Rooms.Count > 0 ? spec.Rooms.Max(r => r.Centre.Y) : 0f;
        Sprite(assets, world.Transform, "Cloud", "art/mansion/cloud.svg", new Vector2(-1.55f, highest + 2.708f), -30);
        Sprite(assets, world.Transform, "Cloud", "art/mansion/cloud.svg", new Vector2(2.05f, highest + 2.508f), -30).Transform.LocalScale = new Vector3(0.8f, 0.8f, 1);
        var house = Sprite(assets, world.Transform, "House", "art/mansion/house.svg", new Vector2(0, (lowest + highest) / 2f), -20);
        house.GetComponent<SpriteRenderer>()!.Size = new Vector2(1060f / Ppu, highest - lowest + 3.021f);
        Sprite(assets, world.Transform, "Roof", "art/mansion/roof.svg", new Vector2(0, highest + 2.158f), -10);
        Sprite(assets, world.Transform, "Ground", "art/mansion/ground.svg", new Vector2(0, lowest - 1.829f), -15);

        var canvas = Canvas.Create("Mansion Canvas", CanvasOrder);
        manager._mansionCanvas = canvas.SceneObject;
        var ui = canvas.SceneObject.Transform;
        var locks = new SceneObject("Locks", ui, ui: true);
        ((RectTransform)locks.Transform).Stretch();
        var scroll = world.AddComponent<MansionScroll>();
        scroll.Camera = cam;
        scroll.Locks = (RectTransform)locks.Transform;
        // from the ground at the bottom of the view to the roof's tip under the top bar
        scroll.MaxY = Math.Max(0f, highest + 2.158f + 0.86f + 1.1f - cam.OrthographicSize);
        manager.Scroll = scroll;

        var shipped = new MansionRoomsDataContainer();
        var roomSprites = new List<RoomItemSprites>();
        for (int r = 0; r < spec.Rooms.Count; r++)
        {
            var rs = spec.Rooms[r];
            var roomObj = Sprite(assets, world.Transform, "Room " + rs.Name, rs.Art, rs.Centre, 0);
            var roomSize = roomObj.GetComponent<SpriteRenderer>()!.Size;
            roomObj.AddComponent<BoxCollider2D>().Size = roomSize;
            var room = roomObj.AddComponent<MansionRoomBehaviour>();
            room._completePrizeAmount = rs.Prize;
            var sel = Sprite(assets, roomObj.Transform, "Selected", "art/mansion/selected.svg", Vector2.Zero, 60);
            room._selectedImage = sel.GetComponent<SpriteRenderer>();
            room._selectedImage!.Enabled = false;
            foreach (var d in rs.Decorations)
            {
                var deco = Sprite(assets, roomObj.Transform, "Decoration", d.Art, d.Pos / Ppu, 1);
                deco.SetActive(false);
                room._passiveItems.Add(deco);
            }
            var data = new MansionRoomData { RoomId = r, RoomName = rs.Name, UnlockLevel = spec.Default[r] };
            var pictures = new RoomItemSprites();
            for (int i = 0; i < rs.Items.Count; i++)
            {
                var it = rs.Items[i];
                var itemObj = Sprite(assets, roomObj.Transform, "Item " + i, it.Art, it.Pos / Ppu, 10 + i);
                itemObj.GetComponent<SpriteRenderer>()!.FlipX = it.Flip;
                var item = itemObj.AddComponent<MansionItemBehaviour>();
                itemObj.SetActive(false);
                room._roomItems.Add(item);
                var pic = assets.LoadSvg(it.Art);
                pictures.UISprites.Add(pic);
                pictures.DisabledSprites.Add(pic); // drawn grey by the button
                data.ItemDatas.Add(new MansionItemBehaviourData { ItemId = i, ItemPrice = it.Price });
            }
            roomSprites.Add(pictures);
            shipped.MansionRoomDatas.Add(data);
            room._roomLockedImage = Lock(assets, roomObj.Transform, locks.Transform, rs.Centre, roomSize, out room._completeText);
            manager._mansionRooms.Add(room);
        }
        manager.Configure(shipped, Table(spec.Default), Table(spec.Late), Table(spec.Early), spec.BalloonReward);

        manager._itemUnlockParticle = _ =>
        {
            var o = new SceneObject("Item Sparkle", world.Transform);
            var burst = o.AddComponent<ParticleBurst>();
            burst.SortingLayerName = "Effects";
            burst.Count = 26; burst.Direction = 90; burst.Spread = 180; burst.MinSpeed = 1.2f; burst.MaxSpeed = 3f;
            burst.Gravity = 2f; burst.MinSize = 0.06f; burst.MaxSize = 0.14f; burst.MinLifetime = 0.5f; burst.MaxLifetime = 0.9f;
            burst.Colors = new[] { Color.Hex("#FFCA3A"), Color.Hex("#FFFDF2"), Color.Hex("#FF595E") };
            return burst;
        };

        BuildTopBar(assets, ui, manager);
        manager._mansionUIPanel = BuildStrip(assets, ui, roomSprites);
        manager._balloonUtility = BuildBalloon(assets, world.Transform, spec.Route);
        BuildMiniGame(assets, manager);
        canvas.SceneObject.SetActive(false);

        gm.UIManager?.InGamePanel?.MansionButton?.AddListener(manager.ActivateMansionCamera);
        return manager;
    }

    private static RoomUnlockLevelDatas Table(List<int> levels) => new() { UnlockLevel = new List<int>(levels) };

    private static SceneObject Sprite(Assets assets, Transform parent, string name, string art, Vector2 local, int order)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = new Vector3(local, 0);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = assets.LoadSvg(art);
        r.SortingOrder = order;
        return o;
    }

    /// <summary>The cover of a closed room drawn in the world (so the balloon flies over it); its text on the canvas.</summary>
    private static SceneObject Lock(Assets assets, Transform room, Transform texts, Vector2 centre, Vector2 roomSize, out Text text)
    {
        var cover = Sprite(assets, room, "Lock", "art/mansion/lock_cover.svg", Vector2.Zero, 100);
        Sprite(assets, cover.Transform, "Padlock", "art/mansion/lock_badge.svg", new Vector2(0, 70) / Ppu, 101);
        var t = Ui("Lock Text", texts, new Vector2(0.5f, 0.5f), centre * Ppu + new Vector2(0, -100), new Vector2(roomSize.X * Ppu - 60, 170));
        text = Label(t, "", 44, Cream);
        text.Wrap = true;
        return cover;
    }

    private static void BuildTopBar(Assets assets, Transform ui, MansionManager manager)
    {
        var back = Ui("Back Button", ui, new Vector2(0f, 1f), new Vector2(90, -100), new Vector2(130, 130));
        var backImg = back.AddComponent<Image>();
        backImg.Sprite = assets.LoadSvg("art/mansion/back.svg");
        var backButton = back.AddComponent<CustomButton>();
        backButton.TargetGraphic = backImg;
        backButton.AddListener(manager.DeactivateMansionCamera);
    }

    private static MansionUIPanel BuildStrip(Assets assets, Transform ui, List<RoomItemSprites> sprites)
    {
        var pill = Ui("Currency", ui, new Vector2(1f, 1f), new Vector2(-185, -100), new Vector2(300, 110));
        pill.AddComponent<Image>().Sprite = assets.LoadSvg("art/ui/pill.svg");
        var coin = Ui("Coin", pill.Transform, new Vector2(0f, 0.5f), new Vector2(55, 0), new Vector2(96, 96));
        coin.AddComponent<Image>().Sprite = assets.LoadSvg("art/ui/coin.svg");
        var amount = Label(Ui("Amount", pill.Transform, new Vector2(0.5f, 0.5f), new Vector2(50, 0), new Vector2(176, 90)), "0", 60, Ink);
        amount.Wrap = false;
        amount.MinFontSize = 24;

        var strip = Ui("Item Strip", ui, new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(1080, 300));
        var stripImg = strip.AddComponent<Image>();
        stripImg.Sprite = assets.LoadSvg("art/mansion/strip.svg");
        var panel = strip.AddComponent<MansionUIPanel>();
        panel._currencyText = amount;
        panel._currencyEnabledImage = assets.LoadSvg("art/ui/coin.svg");
        panel._currencyDisabledImage = assets.LoadSvg("art/mansion/coin_grey.svg");
        panel._roomItemSprites = sprites;
        for (int k = 0; k < 4; k++)
        {
            var o = Ui("Item Button " + k, strip.Transform, new Vector2(0.5f, 0.5f), new Vector2(-390 + k * 260, 0), new Vector2(230, 250));
            var tile = o.AddComponent<Image>();
            tile.Sprite = assets.LoadSvg("art/mansion/item_tile.svg");
            var button = o.AddComponent<CustomButton>();
            button.TargetGraphic = tile;
            var pic = Ui("Picture", o.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(170, 150));
            var picImg = pic.AddComponent<Image>();
            picImg.PreserveAspect = true;
            picImg.RaycastTarget = false;
            var coinMark = Ui("Coin", o.Transform, new Vector2(0.5f, 0f), new Vector2(-50, 40), new Vector2(52, 52));
            var coinImg = coinMark.AddComponent<Image>();
            coinImg.RaycastTarget = false;
            var price = Label(Ui("Price", o.Transform, new Vector2(0.5f, 0f), new Vector2(28, 40), new Vector2(120, 56)), "0", 44, Ink);
            var video = Ui("Video", o.Transform, new Vector2(1f, 1f), new Vector2(-34, -34), new Vector2(76, 76));
            var videoImg = video.AddComponent<Image>();
            videoImg.Sprite = assets.LoadSvg("art/ui/video.svg");
            videoImg.RaycastTarget = false;
            video.SetActive(false);
            panel._buttonGroup.Add(new ButtonWrapper
            {
                Button = button,
                ButtonImage = picImg,
                CurrencyImage = coinImg,
                ItemPriceText = price,
                RewardedIcon = video,
                CurrencyIcon = coinMark,
            });
            o.SetActive(false);
        }
        return panel;
    }

    private static RewardedBalloonUtility BuildBalloon(Assets assets, Transform world, List<Vector2> route)
    {
        var o = new SceneObject("Money Balloon", world);
        var balloon = o.AddComponent<RewardedBalloonUtility>();
        var pic = Sprite(assets, o.Transform, "Balloon", "art/mansion/balloon.svg", Vector2.Zero, 0);
        var r = pic.GetComponent<SpriteRenderer>()!;
        r.SortingLayerName = "Top";
        // the pointer hit takes the topmost sprite on the collider's own object
        var hitSprite = o.AddComponent<SpriteRenderer>();
        hitSprite.SortingLayerName = "Top";
        o.AddComponent<BoxCollider2D>().Size = new Vector2(r.Size.X, r.Size.Y * 0.65f);
        o.GetComponent<BoxCollider2D>()!.Offset = new Vector2(0, r.Size.Y * 0.15f);
        balloon._balloon = pic;
        var pop = new SceneObject("Pop", o.Transform).AddComponent<ParticleBurst>();
        pop.SortingLayerName = "Top";
        pop.Count = 40; pop.Spread = 180; pop.MinSpeed = 2; pop.MaxSpeed = 5; pop.Gravity = 3;
        pop.Colors = new[] { Color.Hex("#8AC926"), Color.Hex("#FFCA3A"), Color.Hex("#FFFDF2") };
        pop.Transform.LocalPosition = new Vector3(0, 0.4f, 0);
        balloon._balloonParticle = pop;
        for (int i = 0; i < route.Count; i++)
        {
            var p = new SceneObject("Route " + i, world);
            p.Transform.LocalPosition = new Vector3(route[i], 0);
            balloon._balloonTransformList.Add(p.Transform);
        }
        o.SetActive(false);
        return balloon;
    }

    private static void BuildMiniGame(Assets assets, MansionManager manager)
    {
        var canvas = Canvas.Create("Mansion Mini Game Canvas", CanvasOrder + 1);
        var root = canvas.SceneObject.Transform;
        var dim = new SceneObject("Dim", root, ui: true);
        ((RectTransform)dim.Transform).Stretch();
        dim.AddComponent<Image>().Color = new Color(0.17f, 0.18f, 0.26f, 0.6f);
        var card = Ui("Card", root, new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(940, 1240));
        card.AddComponent<Image>().Sprite = assets.LoadSvg("art/mansion/mg_card.svg");
        var completed = Label(Ui("Completed", card.Transform, new Vector2(0.5f, 1f), new Vector2(0, -130), new Vector2(840, 150)), "", 64, Cream, outline: true);
        completed.Wrap = true;
        Say(Ui("You Won Caption", card.Transform, new Vector2(0.5f, 1f), new Vector2(-85, -300), new Vector2(350, 90)), "mansion.won", 60, Ink);
        var wonCoin = Ui("Coin", card.Transform, new Vector2(0.5f, 1f), new Vector2(130, -300), new Vector2(80, 80));
        wonCoin.AddComponent<Image>().Sprite = assets.LoadSvg("art/ui/coin.svg");
        var won = Label(Ui("You Won", card.Transform, new Vector2(0.5f, 1f), new Vector2(250, -300), new Vector2(160, 90)), "0", 64, Ink);

        var row = Ui("Tiles", card.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(900, 200));
        int[] factors = { 2, 3, 5, 3, 2 };
        var tiles = new List<MultiplierUtility>();
        for (int i = 0; i < factors.Length; i++)
        {
            var t = Ui("Tile x" + factors[i], row.Transform, new Vector2(0.5f, 0.5f), new Vector2(-360 + i * 180, 0), new Vector2(160, 160));
            var glow = Ui("Glow", t.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(184, 184));
            var glowImg = glow.AddComponent<Image>();
            glowImg.Sprite = assets.LoadSvg("art/mansion/mg_tile_glow.svg");
            glowImg.RaycastTarget = false;
            glow.SetActive(false);
            var face = Ui("Face", t.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160, 160));
            var faceImg = face.AddComponent<Image>();
            faceImg.Sprite = assets.LoadSvg(factors[i] switch { 5 => "art/mansion/mg_tile_red.svg", 3 => "art/mansion/mg_tile_yellow.svg", _ => "art/mansion/mg_tile.svg" });
            faceImg.RaycastTarget = false;
            Say(Ui("Factor", face.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 120)), "common.factor", 72, Cream, outline: true, ("factor", factors[i]));
            var tile = t.AddComponent<MultiplierUtility>();
            tile.Multiplier = factors[i];
            tile.SelectedImage = glow;
            tile.SkeletonAnimation = Skeleton(t, "Face",
                new KeyframeClip("idle", 0.5f),
                new KeyframeClip("won", 0.6f, new[] { new Curve("Face", AnimProperty.Scale, new Keyframe[] { new(0, 1), new(0.2f, 1.35f, Ease.OutQuad), new(0.6f, 1f, Ease.InOutSine) }) }));
            tiles.Add(tile);
        }

        var needleObj = Ui("Needle", card.Transform, new Vector2(0.5f, 0.5f), new Vector2(-360, 192), new Vector2(90, 120));
        var needleImg = needleObj.AddComponent<Image>();
        needleImg.Sprite = assets.LoadSvg("art/mansion/mg_needle.svg");
        needleImg.RaycastTarget = false;
        var game = needleObj.AddComponent<MansionMiniGameUtility>();
        game.UnitSize = Ppu;
        game._multiplierList = tiles;
        game._completedText = completed;
        game._youWonText = won;

        var prizeRow = Ui("Prize", card.Transform, new Vector2(0.5f, 0.5f), new Vector2(40, -165), new Vector2(500, 120));
        // the prize's gift box: it wobbles while the needle swings and bursts open on a paid claim
        var bomb = Ui("Gift", prizeRow.Transform, new Vector2(0f, 0.5f), new Vector2(-30, 4), new Vector2(120, 128));
        var bombBody = Ui("Body", bomb.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 128));
        var bombImg = bombBody.AddComponent<Image>();
        bombImg.Sprite = assets.LoadSvg("art/mansion/mg_gift.svg");
        bombImg.RaycastTarget = false;
        game._bombSkeleton = Skeleton(bomb, "Body",
            new KeyframeClip("idle", 0.8f, new[] { new Curve("Body", AnimProperty.Scale, new Keyframe[] { new(0, 1), new(0.4f, 1.08f, Ease.InOutSine), new(0.8f, 1f, Ease.InOutSine) }) }),
            new KeyframeClip("blast", 0.5f, new[]
            {
                new Curve("Body", AnimProperty.Scale, new Keyframe[] { new(0, 1), new(0.5f, 1.8f, Ease.OutQuad) }),
                new Curve("Body", AnimProperty.Alpha, new Keyframe[] { new(0, 1), new(0.5f, 0f) }),
            }));
        var prizeCoin = Ui("Coin", prizeRow.Transform, new Vector2(0.5f, 0.5f), new Vector2(40, 0), new Vector2(96, 96));
        prizeCoin.AddComponent<Image>().Sprite = assets.LoadSvg("art/ui/coin.svg");
        game._rewardedMoneyText = Label(Ui("Amount", prizeRow.Transform, new Vector2(0.5f, 0.5f), new Vector2(180, 0), new Vector2(200, 110)), "0", 84, Ink);

        var claim = Ui("Claim", card.Transform, new Vector2(0.5f, 0f), new Vector2(0, 300), new Vector2(560, 170));
        var claimImg = claim.AddComponent<Image>();
        claimImg.Sprite = assets.LoadSvg("art/ui/button_green.svg");
        var claimButton = claim.AddComponent<CustomButton>();
        claimButton.TargetGraphic = claimImg;
        claimButton.AddListener(game.ClaimButtonPressed);
        Say(Ui("Label", claim.Transform, new Vector2(0.5f, 0.5f), new Vector2(42.5f, 6), new Vector2(375, 110)), "mansion.multiply", 64, Cream, outline: true);
        var mark = Ui("Video", claim.Transform, new Vector2(0f, 0.5f), new Vector2(90, 6), new Vector2(90, 90));
        var markImg = mark.AddComponent<Image>();
        markImg.Sprite = assets.LoadSvg("art/ui/video.svg");
        markImg.RaycastTarget = false;
        game._rewardedButton = claimButton;

        var no = Ui("No Thanks", card.Transform, new Vector2(0.5f, 0f), new Vector2(0, 130), new Vector2(420, 110));
        var noImg = no.AddComponent<Image>();
        noImg.Color = new Color(1, 1, 1, 0.01f);
        var noButton = no.AddComponent<CustomButton>();
        noButton.TargetGraphic = noImg;
        noButton.AddListener(game.NoThanksButtonPressed);
        Say(Ui("Label", no.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 100)), "mansion.take", 52, Color.Hex("#6A4C93"));
        game._noThanksButton = noButton;

        manager._miniGameParent = canvas.SceneObject;
        manager._miniGameUtility = game;
        canvas.SceneObject.SetActive(false);
    }

    private static SkeletonAnimation Skeleton(SceneObject o, string part, params KeyframeClip[] clips)
    {
        _ = part;
        var s = o.AddComponent<SkeletonAnimation>();
        s.SetAnimations(clips);
        s.StartAnimation = clips[0].Name;
        return s;
    }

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
                var items = Items(e, "items", file, p);
                if (items.Count is < 1) throw new TemplateException(file, p + ".items", "a room needs items");
                rooms.Add(new RoomSpec(Str(e, "name", file, p), Str(e, "art", file, p), new Vector2(Num(e, "x", file, p), Num(e, "y", file, p)),
                    (int)Num(e, "prize", file, p), items, e.TryGetProperty("decorations", out _) ? Items(e, "decorations", file, p) : new List<ItemSpec>()));
            }
            var levels = root.TryGetProperty("unlockLevels", out var u) ? u : throw new TemplateException(file, "$.unlockLevels", "expected the three tables");
            List<int> Levels(string key)
            {
                var list = Arr(levels, key, file, "$.unlockLevels").Select(x => x.GetInt32()).ToList();
                if (list.Count < rooms.Count) throw new TemplateException(file, $"$.unlockLevels.{key}", $"needs one level per room ({rooms.Count})");
                return list;
            }
            var route = Arr(root, "balloonRoute", file, "$").Select(x => new Vector2(x[0].GetSingle(), x[1].GetSingle())).ToList();
            return new Spec(rooms, Levels("default"), Levels("late"), Levels("early"), route, (int)Num(root, "balloonReward", file, "$"));
        }
        catch (Exception e) when (e is TemplateException || ContentFile.IsContentFault(e))
        {
            Log.Error($"{(e is TemplateException ? e.Message : $"{file}: $: {e.Message}")}; no mansion this run");
            return null;
        }
    }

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

    private static JsonElement.ArrayEnumerator Arr(JsonElement e, string key, string file, string path) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var a) && a.ValueKind == JsonValueKind.Array
            ? a.EnumerateArray() : throw new TemplateException(file, $"{path}.{key}", "expected an array");

    private static string Str(JsonElement e, string key, string file, string path) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(v.GetString()) ? v.GetString()! : throw new TemplateException(file, $"{path}.{key}", "expected a text");

    private static float Num(JsonElement e, string key, string file, string path) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw new TemplateException(file, $"{path}.{key}", "expected a number");
}
