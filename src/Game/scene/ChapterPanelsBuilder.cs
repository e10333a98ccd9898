using System.Numerics;
using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Rewards;
using QuorlaneStudio.Scripts.UI;
using static QuorlaneStudio.Scripts.Scene.RewardUi;

namespace QuorlaneStudio.Scripts.Scene;

/// <summary>
/// The side chapters in the scene: the managers' chapter data, the finish panel's chapter screens
/// and claim multiplier, the progress bar, the last-chapter offer, the stories list and its button.
/// </summary>
public static class ChapterPanelsBuilder
{
    private static readonly Color Ink = Color.Hex("#2B2D42");
    private static readonly Color Cream = Color.Hex("#FFFDF8");
    private static readonly Color Plum = Color.Hex("#6A4C93");
    /// <summary>Canvas pixels of one world unit on the reference screen (1920 / 10).</summary>
    private const float PixelsPerUnit = 192f;
    private static readonly int[] Multipliers = { 2, 3, 5, 3, 2 };

    public static void Build(Assets assets, GameManager gm, List<ChapterInfo> chapters)
    {
        gm.SpecialLevelManager?.Configure(chapters.Select(c => c.Data).ToList());
        gm.LevelManager?.SpecialChapters.AddRange(chapters.Select(c => c.Levels));
        var ui = gm.UIManager!;
        if (ui.FinishPanel is { } finish) BuildFinishScreens(assets, gm, finish, chapters);
        ui.ProgressBarPanel = BuildProgressBar(assets, Math.Max(1, chapters.Count == 0 ? 1 : chapters.Max(c => c.Levels.SpecialLevels.Count)));
        ui.LastSpecialChapterRewardPanel = BuildLastChapterReward(assets, gm);
        ui.StoriesPanel = BuildStories(assets, gm, chapters);
        BuildStoriesButton(assets, gm);
    }

    private static Image Picture(Assets assets, Transform parent, string name, string? art, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var img = Ui(name, parent, anchor, pos, size).AddComponent<Image>();
        if (art is not null) img.Sprite = assets.LoadSvg(art);
        img.RaycastTarget = false;
        img.PreserveAspect = true;
        return img;
    }

    private static T Panel<T>(string name, int sortOrder) where T : UIPanel, new()
    {
        var canvas = Canvas.Create(name, sortOrder);
        canvas.SceneObject.AddComponent<CanvasGroup>();
        return canvas.SceneObject.AddComponent<T>();
    }

    private static CustomButton TextButton(Assets assets, Transform parent, string name, string art, string caption, Vector2 anchor, Vector2 pos, Vector2 size, string? icon = null)
    {
        var o = Ui(name, parent, anchor, pos, size);
        var img = o.AddComponent<Image>();
        img.Sprite = assets.LoadSvg(art);
        var b = o.AddComponent<CustomButton>();
        b.TargetGraphic = img;
        float iconSize = size.Y * 0.7f;
        float iconRoom = icon is null ? 0 : iconSize + 10; // the label begins past the icon's edge
        var label = Ui("Label", o.Transform, new Vector2(0.5f, 0.5f), new Vector2(iconRoom / 2, 6), size - new Vector2(40 + iconRoom, 30));
        var t = Say(label, caption, size.Y * 0.42f, Cream);
        t.OutlineColor = Ink;
        if (icon is not null) Picture(assets, o.Transform, "Icon", icon, new Vector2(0f, 0.5f), new Vector2(30 + iconSize / 2, 6), new Vector2(iconSize, iconSize));
        return b;
    }

    private static void Dim(Transform parent)
    {
        var dim = new SceneObject("Dim", parent, ui: true);
        ((RectTransform)dim.Transform).Stretch();
        dim.AddComponent<Image>().Color = new Color(0.17f, 0.18f, 0.26f, 0.6f);
    }

    private static Image Card(Assets assets, Transform parent, Vector2 pos, Vector2 size)
    {
        var card = Ui("Card", parent, new Vector2(0.5f, 0.5f), pos, size).AddComponent<Image>();
        card.Sprite = assets.LoadSvg("art/ui/card.svg");
        return card;
    }

    private static string TitleKey(ChapterInfo c) => ChapterInfo.TitleKeyOf(c.Data.SpecialLevelDataId);

    private static void BuildFinishScreens(Assets assets, GameManager gm, FinishPanel finish, List<ChapterInfo> chapters)
    {
        var root = finish.SceneObject.Transform;
        foreach (var c in chapters)
        {
            var thumb = c.Thumbnail is null ? null : assets.LoadSvg(c.Thumbnail);

            var start = new SceneObject("Chapter " + c.Data.SpecialLevelDataId + " Start", root, ui: true);
            ((RectTransform)start.Transform).Stretch();
            Dim(start.Transform);
            var card = Card(assets, start.Transform, new Vector2(0, 40), new Vector2(860, 900)).SceneObject;
            Say(Ui("Title", card.Transform, new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(760, 110)), "chapter.start.title", 84);
            Picture(assets, card.Transform, "Picture", null, new Vector2(0.5f, 0.5f), new Vector2(0, 100), new Vector2(340, 340)).Sprite = thumb;
            Label(Ui("Caption", card.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, -130), new Vector2(760, 90)), "", 60, Plum).SetKey(TitleKey(c), c.Title);
            var play = TextButton(assets, card.Transform, "Button", "art/ui/button_green.svg", "common.play", new Vector2(0.5f, 0f), new Vector2(0, 130), new Vector2(500, 164));
            play.AddListener(() => gm.LevelManager?.ContinueToNextLevel());
            start.SetActive(false);

            var end = new SceneObject("Chapter " + c.Data.SpecialLevelDataId + " End", root, ui: true);
            ((RectTransform)end.Transform).Stretch();
            Dim(end.Transform);
            var top = Card(assets, end.Transform, new Vector2(0, 470), new Vector2(860, 560)).SceneObject;
            Say(Ui("Title", top.Transform, new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(760, 110)), "chapter.end.title", 88);
            Picture(assets, top.Transform, "Picture", null, new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(240, 240)).Sprite = thumb;
            Say(Ui("Caption", top.Transform, new Vector2(0.5f, 0f), new Vector2(0, 80), new Vector2(760, 80)), "chapter.end.caption", 52, Plum, args: ("title", new TextRef(TitleKey(c), c.Title)));
            end.SetActive(false);

            finish._specialLevelPanels.Add(new FinishPanel.SpecialLevelPanel
            {
                StartPanel = start,
                FinishPanel = end,
                SpecialPanelDataId = c.Data.SpecialLevelDataId,
                ChapterThumbnail = thumb,
            });
        }
        BuildClaimMultiplier(assets, finish);
    }

    private static void BuildClaimMultiplier(Assets assets, FinishPanel finish)
    {
        var game = Ui("Claim Mini Game", finish.SceneObject.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, -330), new Vector2(900, 880));
        game.AddComponent<Image>().Sprite = assets.LoadSvg("art/ui/card.svg");
        Say(Ui("Title", game.Transform, new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(800, 100)), "chapter.pick", 70);

        var row = Ui("Tiles", game.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 90), new Vector2(10, 10));
        var tiles = new List<MultiplierUtility>();
        float spacing = 0.8f * PixelsPerUnit;
        for (int i = 0; i < Multipliers.Length; i++)
        {
            float x = (i - (Multipliers.Length - 1) / 2f) * spacing;
            var tile = Ui("Tile " + i, row.Transform, new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(136, 136));
            var glow = Ui("Selected", tile.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(166, 166));
            var glowImg = glow.AddComponent<Image>();
            glowImg.Sprite = assets.LoadSvg("art/ui/tile_glow.svg");
            glowImg.RaycastTarget = false;
            glow.SetActive(false);
            Picture(assets, tile.Transform, "Face", "art/ui/tile.svg", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(136, 136));
            var t = Say(Ui("Factor", tile.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 4), new Vector2(130, 90)), "common.factor", 62, Cream, args: ("factor", Multipliers[i]));
            t.OutlineColor = Ink;
            var m = tile.AddComponent<MultiplierUtility>();
            m.Multiplier = Multipliers[i];
            m.SelectedImage = glow;
            tiles.Add(m);
        }

        var needle = Ui("Needle", game.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 90 + PixelsPerUnit), new Vector2(10, 10));
        Picture(assets, needle.Transform, "Pointer", "art/ui/needle.svg", new Vector2(0.5f, 0.5f), new Vector2(0, -50), new Vector2(84, 112));
        var claim = needle.AddComponent<ClaimMultiplierUtility>();
        claim._multiplierList = tiles;
        claim._unitSize = PixelsPerUnit;

        var prize = Ui("Prize", game.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, -70), new Vector2(460, 110));
        var gift = Picture(assets, prize.Transform, "Gift", "art/ui/gift.svg", new Vector2(0f, 0.5f), new Vector2(50, 0), new Vector2(100, 100));
        Picture(assets, prize.Transform, "Coin", "art/ui/coin.svg", new Vector2(0.5f, 0.5f), new Vector2(-40, 0), new Vector2(80, 80));
        var amount = Label(Ui("Amount", prize.Transform, new Vector2(0.5f, 0.5f), new Vector2(90, 0), new Vector2(180, 100)), "30", 80);
        amount.Alignment = TextAlign.MiddleLeft;
        claim._rewardedMoneyText = amount;
        claim._bombTransform = gift.Transform;

        var claimButton = TextButton(assets, game.Transform, "Claim", "art/ui/button_green.svg", "common.claim", new Vector2(0.5f, 0f), new Vector2(0, 230), new Vector2(520, 160), "art/ui/video.svg");
        claimButton.AddListener(claim.ClaimButtonPressed);
        var noThanks = Ui("No Thanks", game.Transform, new Vector2(0.5f, 0f), new Vector2(0, 85), new Vector2(360, 90));
        Say(noThanks, "common.nothanks", 50, Plum);
        noThanks.AddComponent<Image>().Color = new Color(1, 1, 1, 0.01f);
        var noThanksButton = noThanks.AddComponent<CustomButton>();
        noThanksButton.AddListener(claim.NoThanksButtonPressed);
        noThanks.SetActive(false);
        claim._rewardedButton = claimButton;
        claim._noThanksButton = noThanksButton;

        game.SetActive(false);
        finish._claimMiniGame = game;
        finish._claimMultiplierUtility = claim;
    }

    private static ProgressBarPanel BuildProgressBar(Assets assets, int longestChapter)
    {
        var panel = Panel<ProgressBarPanel>("Progress Bar Canvas", 8);
        var root = panel.SceneObject.Transform;
        SceneObject Bar(string name, string litArt, List<ProgressBarLevelUtility> icons, int count, List<SceneObject>? slots = null)
        {
            var bar = Ui(name, root, new Vector2(0.5f, 1f), new Vector2(0, -350), new Vector2(count * 62 + 30, 80));
            var back = bar.AddComponent<Image>();
            back.Sprite = assets.LoadSvg("art/ui/pill.svg");
            back.RaycastTarget = false;
            for (int i = 0; i < count; i++)
            {
                float x = (i - (count - 1) / 2f) * 62;
                var slot = Picture(assets, bar.Transform, "Slot " + i, "art/ui/dot_empty.svg", new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(46, 46));
                slots?.Add(slot.SceneObject);
                var lit = Picture(assets, bar.Transform, "Icon " + i, litArt, new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(50, 50));
                icons.Add(lit.SceneObject.AddComponent<ProgressBarLevelUtility>());
            }
            return bar;
        }
        panel._progressBar = Bar("Main Bar", "art/ui/dot_lit.svg", panel._levelIconList, 10);
        panel._specialLevelProgressBar = Bar("Chapter Bar", "art/ui/dot_story.svg", panel._specialLevelIconList, longestChapter, panel._specialLevelSlotList);
        panel._specialLevelProgressBar.SetActive(false);
        return panel;
    }

    private static LastSpecialChapterRewardPanel BuildLastChapterReward(Assets assets, GameManager gm)
    {
        var panel = Panel<LastSpecialChapterRewardPanel>("Last Chapter Reward Canvas", 22);
        panel.IsMechanicAudioDisabledOnOpen = true;
        var root = panel.SceneObject.Transform;
        Dim(root);
        var card = Card(assets, root, new Vector2(0, 40), new Vector2(880, 1100)).SceneObject;
        // the video button sits above the spot where the win screen's Next always is, so a quick
        // tap on from habit starts no video
        Say(Ui("Title", card.Transform, new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(780, 110)), "chapter.finale.title", 80);
        panel.ChapterThumbnailImage = Picture(assets, card.Transform, "Thumbnail", null, new Vector2(0.5f, 0.5f), new Vector2(0, 270), new Vector2(280, 280));
        var caption = Say(Ui("Caption", card.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(760, 120)), "chapter.finale.caption", 50, Plum);
        caption.Wrap = true;
        caption.MinFontSize = 36;
        var watch = TextButton(assets, card.Transform, "Watch", "art/ui/button_green.svg", "common.watch", new Vector2(0.5f, 0.5f), new Vector2(0, -85), new Vector2(520, 150), "art/ui/video.svg");
        watch.AddListener(() => gm.LevelManager?.ProceedToLastSpecialLevelChapterButton());
        var no = Ui("No Thanks", card.Transform, new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(360, 90));
        Say(no, "common.nothanks", 50, Plum);
        no.AddComponent<Image>().Color = new Color(1, 1, 1, 0.01f);
        var noButton = no.AddComponent<CustomButton>();
        noButton.AddListener(() => gm.LevelManager?.LastSpecialChapterRewardFailed());
        no.SetActive(false);
        panel._noThanksButton = noButton;
        return panel;
    }

    private static StoriesPanel BuildStories(Assets assets, GameManager gm, List<ChapterInfo> chapters)
    {
        var panel = Panel<StoriesPanel>("Stories Canvas", 32);
        panel.IsMechanicAudioDisabledOnOpen = true;
        var root = panel.SceneObject.Transform;
        Dim(root);
        // rows shrink so that six chapters still fit the screen with the title and the close button
        float step = chapters.Count <= 4 ? 250 : 195;
        float rowHeight = step - 30;
        float height = 420 + chapters.Count * step;
        var card = Card(assets, root, Vector2.Zero, new Vector2(900, height)).SceneObject;
        Say(Ui("Title", card.Transform, new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(780, 110)), "stories.title", 88);
        for (int i = 0; i < chapters.Count; i++)
        {
            var c = chapters[i];
            var row = Ui("Story " + c.Data.SpecialLevelDataId, card.Transform, new Vector2(0.5f, 1f), new Vector2(0, -180 - step / 2 - i * step), new Vector2(780, rowHeight));
            var rowImg = row.AddComponent<Image>();
            rowImg.Color = Color.Hex("#F1E9FB");
            rowImg.CornerRadius = 40;
            var button = row.AddComponent<CustomButton>();
            button.TargetGraphic = rowImg;
            float thumb = rowHeight - 40;
            Picture(assets, row.Transform, "Thumbnail", c.Thumbnail, new Vector2(0f, 0.5f), new Vector2(25 + thumb / 2, 0), new Vector2(thumb, thumb));
            var name = Label(Ui("Name", row.Transform, new Vector2(0f, 0.5f), new Vector2(420, 35), new Vector2(400, 80)), "", 54).SetKey(TitleKey(c), c.Title);
            name.Alignment = TextAlign.MiddleLeft;
            name.MinFontSize = 30;
            var unlock = Label(Ui("Unlock", row.Transform, new Vector2(0f, 0.5f), new Vector2(420, -40), new Vector2(400, 60)), "", 34, Plum);
            unlock.Alignment = TextAlign.MiddleLeft;
            var done = Picture(assets, row.Transform, "Completed", "art/ui/check.svg", new Vector2(1f, 0.5f), new Vector2(-80, 0), new Vector2(110, 110));
            var locked = Picture(assets, row.Transform, "Locked", "art/ui/lock.svg", new Vector2(1f, 0.5f), new Vector2(-80, 0), new Vector2(100, 112));
            var available = Picture(assets, row.Transform, "Available", "art/ui/play.svg", new Vector2(1f, 0.5f), new Vector2(-80, 0), new Vector2(110, 110));
            var rowTag = row.AddComponent<StoryButtonUtility>();
            rowTag.ChapterId = c.Data.SpecialLevelDataId;
            rowTag.Button = button;
            rowTag.CompletedImage = done;
            panel._storyButtons.Add(new StoryButtonWrapper
            {
                ChapterId = c.Data.SpecialLevelDataId,
                Button = button,
                CompletedImage = done,
                LockedImage = locked,
                AvailableImage = available,
                LevelUnlockText = unlock,
            });
        }
        var close = TextButton(assets, card.Transform, "Close", "art/ui/button_orange.svg", "common.close", new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(440, 140));
        close.AddListener(panel.ClosePanel);
        return panel;
    }

    /// <summary>A round book button under the settings gear that opens the stories list.</summary>
    private static void BuildStoriesButton(Assets assets, GameManager gm)
    {
        var canvas = Canvas.Create("Stories Button Canvas", 10);
        var o = Ui("Stories Button", canvas.SceneObject.Transform, new Vector2(1f, 1f), new Vector2(-80, -380), new Vector2(120, 120));
        var img = o.AddComponent<Image>();
        img.Sprite = assets.LoadSvg("art/ui/book.svg");
        var b = o.AddComponent<CustomButton>();
        b.TargetGraphic = img;
        b.AddListener(() => gm.SpecialLevelManager?.PopulateStoryData());
    }
}
