/*
 * Holds the table of screens that the tool's Main walks through, and the helpers its routines
 * share. A routine boots its own Shot through the Taker it is given, brings the game to the wanted
 * state by stored preferences, method calls or key presses, steps it on until the animations are
 * over, saves the picture and disposes the Shot. Waits are counted in game steps and not in real
 * time. Where a routine checks for a panel that did not open, it throws, and Main reports that
 * screen as failed and goes on with the next.
 */
using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Level;
using QuorlaneStudio.Scripts.Market;

namespace ScreenShots;

/// <summary>
/// Every screen and the way to it. Each goes through the game's own open methods, managers, keys
/// and taps, never through how a screen is built, so the list runs the same on any version of it.
/// </summary>
public static class Screens
{
    /// <summary>
    /// Two seconds at 60 steps a second. A picture taken sooner could catch a panel halfway through
    /// its opening animation.
    /// </summary>
    private const int Settle = 120;

    /// <summary>
    /// The name becomes the PNG's file name and is what --only matches, so it has to be unique and
    /// fit for a file. A routine runs only when Main calls its Take, so building this table boots
    /// nothing.
    /// </summary>
    public static readonly Screen[] All =
    {
        new("loading", "the splash as the first frame draws it, before the game is built", t =>
        {
            // The output path goes in with the start options and no Save follows, because this
            // picture dates from before the game is built.
            using var s = t.Boot(new Start(SplashShot: t.Path));
        }),
        new("daily_reward", "level 1, the last claim 25 hours back: the daily reward opens over it (day 1 ready)", t =>
        {
            using var s = DailyReward(t);
            s.Save(t.Path);
        }),
        new("daily_reward_claimed", "the daily reward, DailyRewardManager.GrantDailyReward: day 1 granted, a second later", t =>
        {
            using var s = DailyReward(t);
            s.Root.DailyRewardManager!.GrantDailyReward();
            s.Step(60);
            s.Save(t.Path);
        }),
        new("level1", "level 1 with the daily reward closed", t => Hud(t, 1)),
        new("level3", "level 3 (a key level: key icons and the restart button)", t => Hud(t, 3)),
        new("level12", "level 12, later mechanics and a fuller currency", t => Hud(t, 12)),
        new("hint", "level 1, InGamePanel.HintButtonClicked", t =>
        {
            using var s = Level(t, 1);
            s.Ui.InGamePanel!.HintButtonClicked();
            s.Step(Settle);
            s.Save(t.Path);
        }),
        new("hint_disabled", "level 5 with no video ready and no free hint: the greyed hint button", t =>
        {
            // Taker.At has no parameter for Rewarded, so this entry calls Boot itself and has to
            // store the level and close the daily reward by hand, as Level does for others.
            using var s = t.Boot(new Start(Prefs: p => p.SetInt("CurrentLevelId", 5), Rewarded: false));
            s.CloseDailyReward();
            s.Step(Settle * 2);
            s.Save(t.Path);
        }),
        new("win", "level 1 completed (debug key C), finish panel's win screen", t => Finish(t, 1, Key.C)),
        new("lose", "level 1 failed (debug key F), finish panel's lose screen", t => Finish(t, 1, Key.F)),
        new("win_level3", "level 3 completed: the win screen with the key collected", t => Finish(t, 3, Key.C)),
        new("settings", "level 1, InGamePanel.OpenSettings", t =>
        {
            using var s = Level(t, 1);
            s.Ui.InGamePanel!.OpenSettings();
            s.Step(Settle);
            s.Save(t.Path);
        }),
        new("privacy", "no page opener: Settings, then SettingsPanel.PrivacyPolicyButtonClicked shows the text", t =>
        {
            using var s = t.Boot(new Start(Prefs: p => p.SetInt("CurrentLevelId", 1), CanOpenPages: false));
            s.CloseDailyReward();
            s.Step(Settle);
            s.Ui.InGamePanel!.OpenSettings();
            s.Step(30);
            s.Ui.SettingsPanel!.PrivacyPolicyButtonClicked();
            s.Step(Settle);
            s.Save(t.Path);
        }),
        new("main_menu", "MainMenuPanel.ShowPanel (the game itself never opens it)", t =>
        {
            using var s = Level(t, 1);
            s.Ui.MainMenuPanel!.ShowPanel();
            s.Step(Settle);
            s.Save(t.Path);
        }),
        new("market_drawer", "MarketPanel.OpenMarket (its first tab)", t => Market(t, null)),
        new("market_eraser", "MarketPanel.OpenMarket, ChangeTab(Eraser)", t => Market(t, ItemType.Eraser)),
        new("market_background", "MarketPanel.OpenMarket, ChangeTab(Background)", t => Market(t, ItemType.Background)),
        new("skin_offer", "level 4 (a background offer) completed: the offer after the confetti", t => Finish(t, 4, Key.C)),
        new("chest", "level 3, ChestClaimManager.AddKeysAndOpenChestPanel", t =>
        {
            using var s = Chest(t);
            s.Save(t.Path);
        }),
        new("chest_opened", "the chest panel, its first chest pressed (seeded prize)", t =>
        {
            using var s = Chest(t);
            s.Ui.ChestPanel!.Chests[0].Button!.SimulateClick();
            s.Step(Settle * 2);
            s.Save(t.Path);
        }),
        new("chest_claim", "the chest panel, chests pressed until the claim panel opens", t =>
        {
            using var s = Chest(t);
            foreach (var chest in s.Ui.ChestPanel!.Chests)
            {
                // The panel is looked for before each press, so one opened by the last chest is
                // seen only by the check after the loop. That check throws rather than let a
                // picture of the wrong screen be saved.
                if (s.Ui.ClaimPanel!.IsShown) break;
                chest.Button!.SimulateClick();
                s.Step(Settle * 2);
            }
            if (!s.Ui.ClaimPanel!.IsShown) throw new InvalidOperationException("the claim panel did not open");
            s.Step(Settle);
            s.Save(t.Path);
        }),
        new("claim_mechanic", "level 1, ClaimPanel.SetMechanicClaimPanel, PopulateChestClaimPanel(MarketController.GetMechanicItem(Draw), Drawer), ShowPanel (no play path opens this face)", t =>
        {
            using var s = Level(t, 1);
            var claim = s.Ui.ClaimPanel!;
            claim.SetMechanicClaimPanel();
            claim.PopulateChestClaimPanel(s.Root.MarketController!.GetMechanicItem(MechanicTypes.Draw), (int)ItemType.Drawer);
            claim.ShowPanel();
            s.Step(Settle);
            s.Save(t.Path);
        }),
        new("diamond", "level 1, DiamondManager.SetTotalAmount(40), ShowDiamondPanel", t =>
        {
            using var s = Level(t, 1);
            s.Root.DiamondManager!.SetTotalAmount(40);
            s.Root.DiamondManager.ShowDiamondPanel();
            s.Step(Settle);
            s.Save(t.Path);
        }),
        new("levels_empty", "level 1, LevelsPanel.Open with nothing solved", t => Levels(t, 1)),
        new("levels", "level 12 (levels 1 to 11 solved), LevelsPanel.Open", t => Levels(t, 12)),
        new("levels_page2", "level 12, LevelsPanel.Open, ShowPage(1)", t =>
        {
            using var s = Level(t, 12);
            s.Ui.LevelsPanel!.Open();
            s.Step(30);
            // Pages count from 0, so this is the second one. The 30 steps before it give the panel
            // half a second to open first.
            s.Ui.LevelsPanel.ShowPage(1);
            s.Step(Settle);
            s.Save(t.Path);
        }),
        new("mansion", "meta variant 2 at level 12, MansionManager.ActivateMansionCamera", t =>
        {
            using var s = Mansion(t);
            s.Save(t.Path);
        }),
        new("mansion_room", "the mansion, its second room selected (MansionManager.SelectRoom): that room's items strip", t =>
        {
            using var s = Mansion(t);
            var room = s.Root.MansionManager!.Rooms[1];
            s.Root.MansionManager.SelectRoom(room.RoomData!, room);
            s.Step(Settle);
            s.Save(t.Path);
        }),
        new("mansion_bought", "the mansion with 1000 coins, the first room's items bought through its strip buttons", t =>
        {
            using var s = Mansion(t, 1000);
            var strip = s.Root.MansionManager!.MansionUIPanel!;
            for (int i = 0; i < 2; i++) BuyFirst(s, strip);
            s.Step(Settle);
            s.Save(t.Path);
        }),
        new("mansion_minigame", "the mansion with 1000 coins, every item of the first room bought: the room's prize game", t =>
        {
            using var s = Mansion(t, 1000);
            var strip = s.Root.MansionManager!.MansionUIPanel!;
            // The condition does all the work: buying stops when the prize game is pending, when
            // BuyFirst finds no button to press, or after ten purchases, so the loop ends even if
            // the game never starts. The check below tells the first case from the others.
            for (int i = 0; i < 10 && !s.Root.MansionManager.IsMiniGamePending && BuyFirst(s, strip); i++) { }
            if (!s.Root.MansionManager.IsMiniGamePending) throw new InvalidOperationException("the room's prize game did not start");
            s.Step(Settle * 2);
            s.Save(t.Path);
        }),
        new("stories", "level 7 (chapter 1 passed), SpecialLevelManager.PopulateStoryData", t =>
        {
            using var s = Level(t, 7);
            s.Root.SpecialLevelManager!.PopulateStoryData();
            s.Step(Settle);
            s.Save(t.Path);
        }),
        new("chapter_start", "level 5 completed: chapter 1's start screen", t => Finish(t, 5, Key.C)),
        new("chapter2_start", "level 15 completed: chapter 2's start screen", t => Finish(t, 15, Key.C)),
        new("skin_offer_eraser", "level 18 (an eraser offer) completed: the offer after the confetti", t => Finish(t, 18, Key.C)),
        new("chapter_level", "chapter 1's first level: the HUD with the chapter bar", t =>
        {
            using var s = Chapter(t, 1, 1);
            s.Step(Settle);
            s.Save(t.Path);
        }),
        new("chapter_offer", "chapter 1's next-to-last level completed: the last-chapter offer with its No thanks", t =>
        {
            using var s = ChapterOffer(t);
            s.Save(t.Path);
        }),
        new("chapter_declined", "the last-chapter offer declined (LevelManager.LastSpecialChapterRewardFailed): the claim game", t =>
        {
            using var s = ChapterOffer(t);
            s.Root.LevelManager!.LastSpecialChapterRewardFailed();
            s.Step(Settle);
            s.Save(t.Path);
        }),
        new("chapter_complete", "chapter 1's ending completed: the chapter complete screen and the claim game", t =>
        {
            // Chapter level 4 is the ending of chapter 1; ChapterOffer uses level 3, the one
            // before it.
            using var s = Chapter(t, 1, 4);
            s.Press(Key.C, 0);
            s.Step(360);
            s.Save(t.Path);
        }),
        new("cross_promo", "level 25 completed: the studio's card after the confetti", t => Finish(t, 25, Key.C)),
        new("video_card", "level 1, PublisherSdk.ShowRewardedVideo(Hint): the video card", t =>
        {
            using var s = Level(t, 1);
            s.Context.Sdk.ShowRewardedVideo("Hint");
            s.Step(Settle);
            s.Save(t.Path);
        }),
        new("notice", "level 1, PlayerNotices.Post of the damaged-save notice: the banner", t =>
        {
            using var s = Level(t, 1);
            s.Context.Notices.Post("save-damaged", "Your save could not be read, so a new game has started. The old save was kept.");
            s.Step(60);
            s.Save(t.Path);
        }),
        new("paused", "level 1, key P: the Paused badge", t =>
        {
            using var s = Level(t, 1);
            s.Press(Key.P, Settle);
            s.Save(t.Path);
        }),
        new("focus_ring", "level 1, keys Esc (Settings), Tab, Tab: the focus ring", t =>
        {
            using var s = Level(t, 1);
            s.Press(Key.Escape, 30);
            s.Press(Key.Tab, 10);
            s.Press(Key.Tab, Settle);
            s.Save(t.Path);
        }),
        new("reload_error", "a copy of the content with level 1 broken, key F5: the reload error box", t =>
        {
            string root = BrokenContent();
            try
            {
                // The using is scoped to the try block, so the game is shut down before the
                // finally block deletes the content it was reading.
                using var s = t.Boot(new Start(Prefs: p => p.SetInt("CurrentLevelId", 1), ContentRoot: root));
                s.CloseDailyReward();
                s.Step(Settle);
                // The copy is still whole when the game boots, so level 1 loads as usual. Only
                // then is its file replaced by JSON that breaks off after a comma, which the
                // reload on F5 runs into.
                File.WriteAllText(System.IO.Path.Combine(root, "levels", "Level1.json"), "{ \"name\": \"Level1\", ");
                s.Press(Key.F5, Settle);
                s.Save(t.Path);
            }
            finally { Directory.Delete(root, true); }
        }),
    };

    /// <summary>
    /// Gives the two daily reward entries their start. Unlike Level it leaves the panel open, and
    /// it throws when the panel did not appear. The caller disposes the returned Shot.
    /// </summary>
    private static Shot DailyReward(Taker t)
    {
        // The time is counted back from Shot.Clock and not from the machine's clock, and 25 hours
        // puts the last claim an hour past a full day. The general format depends on the current
        // culture and drops fractions of a second.
        string due = Shot.Clock.AddHours(-25).ToString("G", System.Globalization.CultureInfo.CurrentCulture);
        var s = t.At(1, p => p.SetString("LastClaimTime", due));
        s.Step(Settle);
        if (!s.Ui.DailyRewardPanel!.IsShown) throw new InvalidOperationException("the daily reward did not open");
        return s;
    }

    /// <summary>
    /// The common start for most entries: boots at a stored main level, closes the daily reward so
    /// that it does not cover the picture, and lets the game settle. The caller disposes the
    /// returned Shot.
    /// </summary>
    private static Shot Level(Taker t, int level)
    {
        var s = t.At(level);
        s.CloseDailyReward();
        s.Step(Settle);
        return s;
    }

    private static void Hud(Taker t, int level)
    {
        using var s = Level(t, level);
        // Comes on top of the wait inside Level, so the HUD is taken four seconds after the daily
        // reward was closed.
        s.Step(Settle);
        s.Save(t.Path);
    }

    /// <summary>Ends the level with the debug key, then waits out the end animation, the confetti and what opens after it.</summary>
    private static void Finish(Taker t, int level, Key key)
    {
        using var s = Level(t, level);
        s.Press(key, 0);
        // Six seconds. Win and lose screens, skin offers, chapter starts and the studio's card all
        // share this wait, so it has to outlast the slowest of them.
        s.Step(360);
        s.Save(t.Path);
    }

    /// <summary>
    /// A null tab keeps the one OpenMarket shows by itself. Otherwise the ItemType's number is
    /// passed to ChangeTab, half a second after opening.
    /// </summary>
    private static void Market(Taker t, ItemType? tab)
    {
        using var s = Level(t, 1);
        s.Ui.MarketPanel!.OpenMarket();
        s.Step(30);
        if (tab is { } k) s.Ui.MarketPanel.ChangeTab((int)k);
        s.Step(Settle);
        s.Save(t.Path);
    }

    /// <summary>
    /// Shared by the three chest entries, which go on from here with no press, one press, or
    /// presses until the claim panel opens. The caller disposes the returned Shot.
    /// </summary>
    private static Shot Chest(Taker t)
    {
        var s = Level(t, 3);
        s.Root.ChestClaimManager!.AddKeysAndOpenChestPanel();
        s.Step(Settle);
        return s;
    }

    /// <summary>
    /// The stored level also decides what the panel shows as solved: at 12 these are levels 1 to
    /// 11, at 1 there are none.
    /// </summary>
    private static void Levels(Taker t, int level)
    {
        using var s = Level(t, level);
        s.Ui.LevelsPanel!.Open();
        s.Step(Settle);
        s.Save(t.Path);
    }

    /// <summary>Presses the first shown item button that takes the press, as the player would; false when none is left.</summary>
    private static bool BuyFirst(Shot s, QuorlaneStudio.Scripts.Mansion.MansionUIPanel strip)
    {
        // Waits for NewcomerGuardSeconds at 60 steps a second, plus six steps to spare; a guard of
        // half a second would make 36 steps. This has to come before the search, which asks
        // TakesPresses about each candidate.
        s.Step((int)(QuorlaneStudio.Scripts.Mansion.MansionUIPanel.NewcomerGuardSeconds * 60) + 6);
        // The button must exist, be visible in the scene, be interactable and be accepted by the
        // strip. SimulateClick is called from code, so these tests stand in for what a player
        // could really press.
        var b = strip.Buttons.FirstOrDefault(b => b.Button is { } x && x.SceneObject.ActiveInHierarchy && x.IsInteractable() && strip.TakesPresses(b));
        if (b is null) return false;
        b.Button!.SimulateClick();
        // Lets the purchase play out, so that the caller's next look at the strip or at
        // IsMiniGamePending sees its result.
        s.Step(Settle);
        return true;
    }

    /// <summary>
    /// The coins are stored together with level 12 before the game starts, so it finds them as
    /// saved progress. The entries that buy items pass 1000 in place of the default 150.
    /// </summary>
    private static Shot Mansion(Taker t, int coins = 150)
    {
        var s = t.At(12, p => p.SetInt("BrainCurrencyValue", coins), meta: 2);
        s.CloseDailyReward();
        s.Step(Settle);
        s.Root.MansionManager!.ActivateMansionCamera();
        s.Step(Settle);
        return s;
    }

    /// <summary>A boot inside a side chapter: main position at its start, at the given chapter level.</summary>
    private static Shot Chapter(Taker t, int chapterId, int chapterLevel)
    {
        // This is a constant, so the method fits chapter 1 only. Chapter 2 starts after level 15
        // and would need that number both as the main position and in the stored data.
        const int start = 5; // chapter 1 starts after main level 5
        var s = t.At(start, p =>
        {
            // The chapter's data is stored as JSON text, and its LevelIdToInitialize is the same
            // number as the main level passed to At. Together with CurrentSpecialLevelId this puts
            // the boot inside the chapter without playing up to it.
            p.SetString("SpecialLevelData", JsonUtility.ToJson(new SpecialLevelData { LevelIdToInitialize = start, SpecialLevelDataId = chapterId }));
            p.SetInt("CurrentSpecialLevelId", chapterLevel);
        });
        s.CloseDailyReward();
        s.Step(Settle);
        return s;
    }

    private static Shot ChapterOffer(Taker t)
    {
        var s = Chapter(t, 1, 3);
        s.Press(Key.C, 0);
        // Gives up after 600 steps, ten seconds, and throws, so a missing offer is reported as a
        // failure and no picture of another screen is saved.
        if (!s.StepUntil(() => s.Ui.LastSpecialChapterRewardPanel!.IsShown, 600)) throw new InvalidOperationException("the last-chapter offer did not open");
        s.Step(Settle); // its No thanks shows after a second
        return s;
    }

    /// <summary>A copy of the shipped content at a fixed place (its path is in the error text).</summary>
    private static string BrokenContent()
    {
        // A random folder name would show up in the error box and make the picture differ from run
        // to run.
        string root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "brainy-screens-content");
        // A run that was stopped midway leaves its copy here, and copying over it would throw, so
        // the old one goes first.
        if (Directory.Exists(root)) Directory.Delete(root, true);
        Copy(Assets.FindContentRoot(), root);
        return root;
    }

    /// <summary>
    /// Copies a folder tree, calling itself for each subfolder. File.Copy without an overwrite flag
    /// throws when the target exists, so the destination must not already hold files of the same
    /// names.
    /// </summary>
    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, System.IO.Path.Combine(to, System.IO.Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, System.IO.Path.Combine(to, System.IO.Path.GetFileName(d)));
    }
}
