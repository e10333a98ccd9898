/*
 * Builds the side chapter screens from UI templates and connects their buttons to the managers.
 * Build first gives the managers the chapter data, then creates each screen and stores it on the
 * UI manager or the finish panel. Lookups go by object name, so names in the templates and here
 * must change together. SpecialLevelDataId links a chapter's level data, finish screens and story
 * row, while the order of the chapter list sets the order of the story rows. ContentStore.Current
 * and gm.UIManager must be set before Build is called.
 */
using System.Numerics;
using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Rewards;
using QuorlaneStudio.Scripts.UI;

namespace QuorlaneStudio.Scripts.Scene;

/// <summary>
/// The side chapters in the scene: the managers' chapter data, the finish panel's chapter screens
/// and claim multiplier, the progress bar, the last-chapter offer, the stories list and its button.
/// Their looks are in content/ui; this wires them to the game.
/// </summary>
public static class ChapterPanelsBuilder
{
    public static void Build(Assets assets, GameManager gm, List<ChapterInfo> chapters)
    {
        var content = ContentStore.Current;
        gm.SpecialLevelManager?.Configure(chapters.Select(c => c.Data).ToList());
        // AddRange appends, so a second Build on the same manager would list each chapter twice.
        gm.LevelManager?.SpecialChapters.AddRange(chapters.Select(c => c.Levels));
        var ui = gm.UIManager!;
        if (ui.FinishPanel is { } finish) BuildFinishScreens(content, assets, gm, finish, chapters);
        // Max throws on an empty sequence, hence the separate case for no chapters; the bar is
        // then built with a single slot.
        ui.ProgressBarPanel = BuildProgressBar(content, Math.Max(1, chapters.Count == 0 ? 1 : chapters.Max(c => c.Levels.SpecialLevels.Count)));
        ui.LastSpecialChapterRewardPanel = BuildLastChapterReward(content, gm);
        ui.StoriesPanel = BuildStories(content, assets, chapters);
        ui.StoriesButton = BuildStoriesButton(content, gm);
    }

    private static string TitleKey(ChapterInfo c) => ChapterInfo.TitleKeyOf(c.Data.SpecialLevelDataId);

    private static void BuildFinishScreens(ContentStore content, Assets assets, GameManager gm, FinishPanel finish, List<ChapterInfo> chapters)
    {
        var root = finish.SceneObject.Transform;
        foreach (var c in chapters)
        {
            // One sprite serves both cards and the panel record below. Without a thumbnail it is
            // null, and that null replaces whatever picture the templates carry.
            var thumb = c.Thumbnail is null ? null : assets.LoadSvg(c.Thumbnail);

            var start = UiScreen.Load(content, "chapter-start", root);
            start.Root.Name = "Chapter " + c.Data.SpecialLevelDataId + " Start";
            start.Get<Image>("Card/Picture").Sprite = thumb;
            start.Get<Text>("Card/Caption").SetKey(TitleKey(c), c.Title);
            // The level manager is looked up when the button is pressed, not when it is wired, and
            // a press without one does nothing.
            start.Get<CustomButton>("Card/Button").AddListener(() => gm.LevelManager?.ContinueToNextLevel());

            var end = UiScreen.Load(content, "chapter-end", root);
            end.Root.Name = "Chapter " + c.Data.SpecialLevelDataId + " End";
            end.Get<Image>("Card/Picture").Sprite = thumb;
            var caption = end.Get<Text>("Card/Caption");
            // The sentence comes from the template's own key, and the chapter title goes in as its
            // "title" argument. The title is passed as a TextRef with its own key, so it is not
            // fixed here as plain text.
            caption.SetKey(caption.Key ?? throw new TemplateException(end.File, "$", "the object at 'Card/Caption' needs a text by key"),
                ("title", new TextRef(TitleKey(c), c.Title)));

            finish._specialLevelPanels.Add(new FinishPanel.SpecialLevelPanel
            {
                StartPanel = start.Root,
                FinishPanel = end.Root,
                SpecialPanelDataId = c.Data.SpecialLevelDataId,
                ChapterThumbnail = thumb,
            });
        }
        BuildClaimMultiplier(content, finish);
    }

    /// <summary>The tiles a needle swings over; each pays the factor it shows.</summary>
    internal static List<MultiplierUtility> Tiles(UiScreen screen, string row, string factorPath, string glowPath)
    {
        // Tiles are collected in child order. MultiplierNeedle builds its path and moves the
        // highlight by list index, so neighbours in the row must be neighbours in the list.
        var tiles = new List<MultiplierUtility>();
        var parent = screen.Object(row).Transform;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            // by the tile itself, not by path: two tiles may show the same factor and share a name
            var tile = parent.GetChild(i).SceneObject;
            string path = row + "/" + tile.Name;
            var factor = tile.Transform.Find(factorPath)?.SceneObject.GetComponent<Text>()
                ?? throw new TemplateException(screen.File, "$", $"the tile at '{path}' needs a text at '{factorPath}'");
            var m = tile.AddComponent<MultiplierUtility>();
            // The payout is read from the argument the text displays, so the two cannot be
            // authored apart. A missing argument or a value that is not an int gives null here and
            // stops the build with the tile's path.
            m.Multiplier = factor.Args.FirstOrDefault(a => a.Name == "factor").Value as int?
                ?? throw new TemplateException(screen.File, "$", $"the text at '{path}/{factorPath}' needs a whole-number \"factor\" in its args");
            m.SelectedImage = tile.Transform.Find(glowPath)?.SceneObject
                ?? throw new TemplateException(screen.File, "$", $"the tile at '{path}' needs an object at '{glowPath}'");
            tiles.Add(m);
        }
        return tiles;
    }

    private static void BuildClaimMultiplier(ContentStore content, FinishPanel finish)
    {
        var screen = UiScreen.Load(content, "claim-mini-game", finish.SceneObject.Transform);
        // The component sits on the needle object itself, while the tiles, prize and buttons it
        // uses are elsewhere on the screen and have to be assigned one by one.
        var claim = screen.Object("Needle").AddComponent<ClaimMultiplierUtility>();
        claim._multiplierList = Tiles(screen, "Tiles", "Factor", "Selected");
        claim._unitSize = screen.Value("unitSize");
        claim._rewardedMoneyText = screen.Get<Text>("Prize/Amount");
        claim._bombTransform = screen.Object("Prize/Gift").Transform;
        claim._rewardedButton = screen.Get<CustomButton>("Claim");
        claim._rewardedButton.AddListener(claim.ClaimButtonPressed);
        claim._noThanksButton = screen.Get<CustomButton>("No Thanks");
        claim._noThanksButton.AddListener(claim.NoThanksButtonPressed);
        // The finish panel receives both the screen's root and the component, which are different
        // objects.
        finish._claimMiniGame = screen.Root;
        finish._claimMultiplierUtility = claim;
    }

    private static ProgressBarPanel BuildProgressBar(ContentStore content, int longestChapter)
    {
        var screen = UiScreen.Load(content, "progress-bar");
        var panel = screen.Root.AddComponent<ProgressBarPanel>();
        panel._progressBar = screen.Object("Main Bar");
        // The main bar's ten icons, Icon 0 to Icon 9, are already in the template and only gain a
        // component, whereas the chapter bar's icons are instantiated below.
        for (int i = 0; i < 10; i++)
            panel._levelIconList.Add(screen.Object("Main Bar/Icon " + i).AddComponent<ProgressBarLevelUtility>());

        // the chapter bar is laid out for the longest chapter; the panel narrows it per chapter
        float spacing = screen.Value("spacing");
        panel._iconSpacing = spacing;
        var bar = screen.Rect("Chapter Bar");
        // With a spacing of 100 and a padding of 40, a longest chapter of five levels gives a
        // width of 540; the height stays as authored.
        bar.SizeDelta = new Vector2(longestChapter * spacing + screen.Value("padding"), bar.SizeDelta.Y);
        for (int i = 0; i < longestChapter; i++)
        {
            // Centres the row on zero: four levels at spacing 100 land at -150, -50, 50 and 150.
            // The divisor must be a float, since integer division would turn 3 / 2 into 1 and push
            // an even row off centre.
            float x = (i - (longestChapter - 1) / 2f) * spacing;
            var slot = screen.Instantiate("Chapter Slot", bar, "Slot " + i);
            ((RectTransform)slot.Transform).AnchoredPosition = new Vector2(x, 0);
            // Slots and icons are added in step, so the same index in both lists means the same
            // level and the same x.
            panel._specialLevelSlotList.Add(slot);
            var icon = screen.Instantiate("Chapter Icon", bar, "Icon " + i);
            ((RectTransform)icon.Transform).AnchoredPosition = new Vector2(x, 0);
            panel._specialLevelIconList.Add(icon.AddComponent<ProgressBarLevelUtility>());
        }
        panel._specialLevelProgressBar = bar.SceneObject;
        return panel;
    }

    private static LastSpecialChapterRewardPanel BuildLastChapterReward(ContentStore content, GameManager gm)
    {
        var screen = UiScreen.Load(content, "last-chapter-reward");
        var panel = screen.Root.AddComponent<LastSpecialChapterRewardPanel>();
        panel.IsMechanicAudioDisabledOnOpen = true;
        panel.ChapterThumbnailImage = screen.Get<Image>("Card/Thumbnail");
        screen.Get<CustomButton>("Card/Watch").AddListener(() => gm.LevelManager?.ProceedToLastSpecialLevelChapterButton());
        // The panel keeps a reference to this button, unlike the watch button, which is only
        // wired.
        panel._noThanksButton = screen.Get<CustomButton>("Card/No Thanks");
        panel._noThanksButton.AddListener(() => gm.LevelManager?.LastSpecialChapterRewardFailed());
        return panel;
    }

    private static StoriesPanel BuildStories(ContentStore content, Assets assets, List<ChapterInfo> chapters)
    {
        var screen = UiScreen.Load(content, "stories");
        var panel = screen.Root.AddComponent<StoriesPanel>();
        panel.IsMechanicAudioDisabledOnOpen = true;
        // rows shrink so that many chapters still fit the screen with the title and the close button
        bool compact = chapters.Count >= screen.Value("compactFrom");
        // This step sets both the card's height and the distance between rows, so the card grows
        // by exactly one step per chapter.
        float step = screen.Value(compact ? "compactRowStep" : "rowStep");
        var card = screen.Rect("Card");
        card.SizeDelta = new Vector2(card.SizeDelta.X, screen.Value("cardPadding") + chapters.Count * step);
        // This is the upper edge of the first row, so each row is placed half a step lower: a top
        // of 300 and a step of 80 give 260, 180 and 100.
        float top = screen.Value("firstRowTop");
        for (int i = 0; i < chapters.Count; i++)
        {
            var c = chapters[i];
            var row = screen.Instantiate(compact ? "Compact Story" : "Story", card, "Story " + c.Data.SpecialLevelDataId);
            ((RectTransform)row.Transform).AnchoredPosition = new Vector2(0, top - step / 2 - i * step);
            var r = row.Transform;
            // Parts are searched from this row, because each row repeats the same names and a
            // search of the whole screen could not tell them apart.
            T Part<T>(string name) where T : Component => screen.Part<T>(r, name);
            // Without a thumbnail the template's own picture stays, unlike on the finish screens,
            // where null is assigned.
            if (c.Thumbnail is not null) Part<Image>("Thumbnail").Sprite = assets.LoadSvg(c.Thumbnail);
            Part<Text>("Name").SetKey(TitleKey(c), c.Title);
            var button = row.GetComponent<CustomButton>() ?? throw new TemplateException(screen.File, "$.prototypes", "a story row needs a button");
            var done = Part<Image>("Completed");
            // The id, button and completed image are recorded twice, on the row itself and in the
            // panel's list, and must agree. Only the list entry also holds the locked and
            // available images and the unlock text.
            var rowTag = row.AddComponent<StoryButtonUtility>();
            rowTag.ChapterId = c.Data.SpecialLevelDataId;
            rowTag.Button = button;
            rowTag.CompletedImage = done;
            panel._storyButtons.Add(new StoryButtonWrapper
            {
                ChapterId = c.Data.SpecialLevelDataId,
                Button = button,
                CompletedImage = done,
                LockedImage = Part<Image>("Locked"),
                AvailableImage = Part<Image>("Available"),
                LevelUnlockText = Part<Text>("Unlock"),
            });
        }
        // the rows go between the title and the close button
        ScreenLists.PutLastBefore(card, chapters.Count, "Close", screen.File);
        screen.Get<CustomButton>("Card/Close").AddListener(panel.ClosePanel);
        return panel;
    }

    /// <summary>A round book button under the settings gear that opens the stories list.</summary>
    private static SceneObject BuildStoriesButton(ContentStore content, GameManager gm)
    {
        var screen = UiScreen.Load(content, "stories-button");
        // The press goes through the special level manager rather than straight to the stories
        // panel, and does nothing while there is no such manager.
        screen.Get<CustomButton>("Stories Button").AddListener(() => gm.SpecialLevelManager?.PopulateStoryData());
        return screen.Object("Stories Button");
    }
}
