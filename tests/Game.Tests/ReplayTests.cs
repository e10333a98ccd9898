/*
 * Plays the game headless to check replays of solved levels, the levels screen that starts them
 * and the thumbnails that screen shows. Each test seeds stored preferences through the harness's
 * configure callback, so the first level to load already matches the wanted position. Control then
 * goes through LevelManager calls or simulated clicks and keys, with frames stepped in between
 * before the scene is read. PlayerData and LevelThumbnails are static, so their values belong to
 * whichever harness or configuration is current, and a test that configures thumbnails has to undo
 * it.
 */
using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Level;
using QuorlaneStudio.Scripts.Scene;
using QuorlaneStudio.Scripts.Services;
using QuorlaneStudio.Scripts.UI;

namespace Game.Tests;

/// <summary>Playing a solved level again: it pays nothing a second time and puts the player back where they were.</summary>
public sealed class ReplayTests
{
    /// <summary>
    /// Being a record, it compares by value, so one Assert.Equal covers the whole saved state. The
    /// string members hold stored text and must match character for character, which means that
    /// even a harmless rewrite in another order would count as a change.
    /// </summary>
    private sealed record Ledger(int Money, int Position, int Keys, int ChestId, int ChapterLevel, string Solved, string Mansion, string KeyData)
    {
        /// <summary>
        /// Reads the static PlayerData at the moment of the call. After a second harness opens on
        /// the same directory, the same call therefore reports what survived the restart.
        /// </summary>
        public static Ledger Now() => new(PlayerData.BrainCurrencyValue, PlayerData.CurrentLevelId, PlayerData.CurrentKeyCount, PlayerData.CurrentChestID,
            PlayerData.CurrentSpecialLevelId, PlayerData.SolvedLevels, PlayerData.MansionData, PlayerData.LevelKeyData);
    }

    /// <summary>
    /// Returns with the win screen still up and Next not pressed. Callers rely on that pause to
    /// look at the saved state between the win and the move to another level.
    /// </summary>
    private static void WinAndWaitForTheWinScreen(LevelHarness h)
    {
        Assert.True(h.PlayWithBot(), $"{h.Level.SceneObject.Name} was not finished");
        var win = h.Root.UIManager!.FinishPanel!.WinPanel!;
        Assert.True(h.Game.Host.RunUntil(() => win.ActiveSelf, 10f), "no win screen");
    }

    [Theory]
    // position 6 carries a key; position 5 starts the first chapter, whose second level is 102
    [InlineData("main level", 6, 0, 0, 2, "Level6")]
    [InlineData("chapter level", 5, 1, 2, 3, "Level102")]
    [InlineData("main level, quit during the replay", 6, 0, 0, 4, "Level6")]
    public void A_replay_pays_nothing_and_the_player_is_back_at_their_own_level(string where, int position, int chapter, int chapterLevel, int replayed, string own)
    {
        // Declared ahead of both harnesses because they share its path: the second one must find
        // what the first one saved. Disposal runs in reverse order, so the directory goes last.
        using var dir = new TempDir();
        // The path through the test hangs on the word "quit" in the row's description, so
        // rewording that row would silently turn it into an ordinary replay.
        bool quit = where.Contains("quit", StringComparison.Ordinal);
        Ledger before;
        string ownType;
        // A using block, not a using declaration, so that the quit row disposes this game before
        // another opens the same directory below.
        using (var h = new LevelHarness(dataDir: dir.Path, configure: ctx =>
        {
            ctx.Prefs!.SetInt("CurrentLevelId", position);
            ctx.Prefs.SetInt("CurrentKeyCount", 2);
            if (chapter != 0)
            {
                ctx.Prefs.SetString("SpecialLevelData", JsonUtility.ToJson(new SpecialLevelData { LevelIdToInitialize = position, SpecialLevelDataId = chapter }));
                ctx.Prefs.SetInt("CurrentSpecialLevelId", chapterLevel);
            }
        }))
        {
            Assert.Equal(own, h.Level.SceneObject.Name);
            // Kept as text for the return: the chapter row starts inside a chapter, and its level
            // must come back with the same type after a replay that runs as Default.
            ownType = h.Level.LevelType.ToString();
            before = Ledger.Now();
            Assert.Contains(replayed, SolvedLevels.Read()); // the save came from before the record: its first pass counts as solved

            PlayerData.CurrentKeyCount = 3; // enough to open the chests at a level start, not at a replay's
            // The snapshot was taken with 2 keys, so it has to follow the change to 3 or the later
            // comparisons would fail for the wrong reason.
            before = before with { Keys = 3 };
            Assert.True(h.Levels.StartReplay(replayed));
            h.Game.Step();
            Assert.Equal("Level" + replayed, h.Level.SceneObject.Name);
            Assert.Equal(LevelType.Default, h.Level.LevelType);
            Assert.Equal(InGamePanel.ReplayCaption, h.Root.UIManager!.InGamePanel!._levelCountText!.Value);
            Assert.False(h.Root.UIManager.ChestPanel!.IsShown);
            // Passing true takes in inactive objects as well, so a key that is merely hidden would
            // fail too. The chapter row replays level 3, a key level in normal play, which gives
            // the check something to catch.
            Assert.Empty(h.Level.SceneObject.GetComponentsInChildren<BonusKeyUtility>(true));

            WinAndWaitForTheWinScreen(h);
            Assert.Equal(before, Ledger.Now()); // the win itself stored nothing
            if (!quit)
            {
                h.Levels.ContinueToNextLevel();
                // CurrentLevel can be null between two levels, hence the pattern match before the
                // name is read.
                Assert.True(h.Game.Host.RunUntil(() => h.Levels.CurrentLevel is { } l && l.SceneObject.Name == own, 6f), "not back at " + own);
                h.Game.Run(1.5f); // longer than any count-up
                Assert.Equal(ownType, h.Level.LevelType.ToString());
                Assert.False(h.Levels.IsReplaying);
                Assert.Equal(before, Ledger.Now());
                // The ledger only shows that nothing changed; this pins the balance itself. A
                // first win on level 1 takes 150 to 165, so a paid replay would show here.
                Assert.Equal(150, PlayerData.BrainCurrencyValue);
                return;
            }
        }
        // Only the quit row gets here. A win left on the win screen is normally paid at the next
        // start, so this boot has to show that a replay's win is not.
        using var again = new LevelHarness(dataDir: dir.Path);
        Assert.Equal(own, again.Level.SceneObject.Name);
        Assert.Equal(before, Ledger.Now());
    }

    [Fact]
    public void Only_a_solved_level_can_be_replayed_and_a_lost_replay_is_tried_again()
    {
        // Standing at level 3 makes levels 1 and 2 solved, so 7 is refused and 1 is accepted.
        using var h = new LevelHarness(configure: ctx => ctx.Prefs!.SetInt("CurrentLevelId", 3));
        Assert.False(h.Levels.StartReplay(7));
        Assert.False(h.Levels.IsReplaying);
        Assert.True(h.Levels.StartReplay(1));
        h.Game.Step();
        h.Game.Host.Platform.PendingKeys.Add(Key.F); // lose it
        h.Game.Step();
        Assert.True(h.Game.Host.RunUntil(() => h.Root.UIManager!.FinishPanel!.LosePanel!.ActiveSelf, 10f));
        // During a replay the retry must reload the replayed Level1, not the player's own Level3.
        h.Levels.RetryCurrentLevel();
        h.Game.Step();
        Assert.Equal("Level1", h.Level.SceneObject.Name);
        Assert.True(h.Levels.IsReplaying);
        h.Levels.EndReplay();
        h.Game.Step();
        Assert.Equal("Level3", h.Level.SceneObject.Name);
        Assert.Equal(3, PlayerData.CurrentLevelId);
    }

    [Fact]
    public void The_levels_screen_lists_exactly_the_solved_levels_a_page_at_a_time()
    {
        using var h = new LevelHarness(configure: ctx => ctx.Prefs!.SetInt("CurrentLevelId", 12));
        var screen = h.Root.UIManager!.LevelsPanel!;
        WinAndWaitForTheWinScreen(h); // level 12 joins the eleven behind the player
        h.Levels.ContinueToNextLevel();
        // Waiting for IsLevelEnded to be false as well makes sure the new level is in play before
        // the screen opens over it.
        Assert.True(h.Game.Host.RunUntil(() => h.Levels.CurrentLevel is { IsLevelEnded: false } l && l.SceneObject.Name == "Level13", 6f));
        // a chapter level solved counts too
        PlayerData.SolvedLevels = JsonUtility.ToJson(new SolvedLevelsData { Levels = SolvedLevels.Read().Append(101).ToList() });

        screen.HudButton!.SimulateClick();
        Assert.True(screen.IsShown);
        // The level stays loaded beneath the screen, so its mechanics must ignore input meanwhile;
        // the end of the test checks that they take it again.
        Assert.All(h.Level.LevelMechanics, m => Assert.True(m.IsUtilityInputDeactivated));
        // Gives 101, 12, 11 and so on down to 1.
        var expected = Enumerable.Range(1, 12).Append(101).Reverse().ToList(); // the latest first
        Assert.Equal(expected, screen.Levels);
        var seen = new List<int>();
        var prompts = new List<string>();
        // Cells are reused from page to page and a page may not fill them, so only active ones are
        // read. Joining the pages and comparing with the full list catches a level lost or
        // repeated at a page boundary.
        for (int page = 0; page < screen.PageCount; page++)
        {
            screen.ShowPage(page);
            foreach (var cell in screen.Cells.Where(c => c.Root!.ActiveSelf))
            {
                seen.Add(cell.Level);
                prompts.Add(cell.Prompt!.Value);
                Assert.Same(screen.Placeholder, cell.Thumbnail!.Sprite); // no window, no pictures: the placeholder says so
            }
        }
        Assert.Equal(expected, seen);
        // The last prompt belongs to level 1, since the list runs from the latest level down.
        Assert.Equal("Give the puppy his bone", prompts[^1]);
        Assert.All(prompts, p => Assert.False(string.IsNullOrWhiteSpace(p)));

        screen.ShowPage(screen.PageCount - 1);
        screen.Cells.Last(c => c.Root!.ActiveSelf).Button!.SimulateClick();
        h.Game.Step();
        Assert.False(screen.IsShown);
        Assert.Equal("Level1", h.Level.SceneObject.Name);
        // Opened during a replay, the screen offers the way back to the player's own level.
        screen.Open();
        Assert.True(screen.BackButton!.SceneObject.ActiveSelf);
        screen.BackButton.SimulateClick();
        h.Game.Step();
        Assert.Equal("Level13", h.Level.SceneObject.Name);

        screen.Open();
        h.Game.Host.Platform.PendingKeys.Add(Key.Escape); // Esc closes the screen; it never leaves the level
        h.Game.Step(2);
        Assert.False(screen.IsShown);
        Assert.Equal("Level13", h.Level.SceneObject.Name);
        Assert.All(h.Level.LevelMechanics, m => Assert.False(m.IsUtilityInputDeactivated));
    }

    [Fact]
    public void A_thumbnail_is_caught_once_when_a_level_first_shows_and_the_screen_shows_it()
    {
        using var h = new LevelHarness(configure: ctx => ctx.Prefs!.SetInt("CurrentLevelId", 2));
        using var cache = new TempDir();
        int captures = 0;
        var red = new byte[LevelThumbnails.Width * LevelThumbnails.Height * 4];
        // Four bytes to a pixel; setting the first and the fourth gives opaque red, whose first
        // byte is looked for again in the loaded sprite.
        for (int i = 0; i < red.Length; i += 4) { red[i] = 255; red[i + 3] = 255; }
        // The fake capture answers at once and counts its calls. It is installed after the first
        // level has already shown, which is why the level is reloaded below to get a catch.
        LevelThumbnails.Configure(cache.Path, (w, hgt, done) => { captures++; done(red); });
        try
        {
            var ui = h.Root.UIManager!;
            Assert.Equal(0, captures);
            h.Levels.RetryCurrentLevel();
            ui.InGamePanel!.OpenSettings();
            // Long enough for a catch if nothing were in the way, so the zero that follows is due
            // to the open panel.
            h.Game.Step(ThumbnailCatcher.SettleFrames + 2);
            Assert.Equal(0, captures); // a screen over the level: not its opening frame
            // The second call closes the panel again, and one more frame is then enough for the
            // catch.
            ui.InGamePanel.OpenSettings();
            h.Game.Step();
            Assert.Equal(1, captures);
            // The file need not exist when the frame ends, so this polls in real time, up to 5
            // seconds, without stepping the game.
            Assert.True(SpinWait.SpinUntil(() => LevelThumbnails.Has(2), 5000), "no thumbnail written");
            h.Levels.RetryCurrentLevel();
            h.Game.Step(ThumbnailCatcher.SettleFrames + 2);
            Assert.Equal(1, captures); // kept: never caught twice

            // The player stands at level 2, which is not solved yet; listing it gives the screen a
            // first cell that has a thumbnail.
            PlayerData.SolvedLevels = JsonUtility.ToJson(new SolvedLevelsData { Levels = new List<int> { 2 } });
            var screen = h.Root.UIManager!.LevelsPanel!;
            screen.Open();
            var sprite = screen.Cells[0].Thumbnail!.Sprite!;
            Assert.NotSame(screen.Placeholder, sprite);
            Assert.Equal((LevelThumbnails.Width, LevelThumbnails.Height), (sprite.PixelWidth, sprite.PixelHeight));
            Assert.Equal(255, sprite.Pixels![0]);

            File.WriteAllText(LevelThumbnails.PathOf(2)!, "not a picture");
            screen.Close();
            screen.Open();
            Assert.Same(screen.Placeholder, screen.Cells[0].Thumbnail!.Sprite); // a broken file is dropped, to be caught again
            Assert.False(LevelThumbnails.Has(2));
        }
        finally { LevelThumbnails.Configure(null, null); }
    }
}
