/*
 * Starts the game against damaged input and checks that it still reaches a playable level, keeps
 * the player's progress and logs the cause. The table-driven cases share one content folder: a bad
 * data file is swapped in for one case and restored after it, while the hostile pictures stay
 * there throughout, each used by a level of its own. The other content cases build a private
 * FixtureContent, and the save and analytics cases use temporary folders. Files have to be in
 * place before the harness or game is created, since loading starts there.
 */
using System.Diagnostics;
using System.Text;
using Engine;
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Scene;
using QuorlaneStudio.Scripts.UI;

namespace Game.Tests;

/// <summary>
/// The whole game against broken saves, broken content files and hostile art: each case asserts
/// what the player keeps (the game starts, a level plays, progress and rewards) and what the log says.
/// </summary>
public sealed class FaultInjectionTests : IClassFixture<FaultInjectionTests.Shared>
{
    /// <summary>
    /// One copy of the content for the whole table: the hostile art and a level for each (960 on,
    /// in that order, then a good level and the shipped ones). Cases that break a data file put it
    /// back afterwards (the tests of a class run one after another).
    /// </summary>
    public sealed class Shared : IDisposable
    {
        internal FixtureContent Content { get; }
        /// <summary>
        /// Names in the order of the HostileArt rows. The index of a name is also its level's
        /// offset from 960, which the art test relies on to find its starting position.
        /// </summary>
        public List<string> Hostile { get; } = new();

        public Shared()
        {
            var names = HostileArt().Select(row => (string)row[0]).ToList();
            // The eleven rows become levels 960 to 970, each pointing at its own picture, and 990
            // closes the list with a level that can be played. Without it, skipping the refused
            // levels would run on into the shipped ones.
            var levels = names.Select((n, i) => (960 + i, WithArt($"art/hostile/{n}.svg"))).Append((990, Good)).ToArray();
            // The order array has to follow the same sequence as the levels: 960 to 970, 990, then
            // 1, 2, 3. A test picks its level by position in this order, not by number.
            Content = new FixtureContent(Enumerable.Range(960, names.Count).Append(990).Concat(new[] { 1, 2, 3 }).ToArray(), levels);
            Directory.CreateDirectory(Path.Combine(Content.Root, "art", "hostile"));
            foreach (var row in HostileArt())
            {
                File.WriteAllText(Path.Combine(Content.Root, "art", "hostile", (string)row[0] + ".svg"), (string)row[1]);
                Hostile.Add((string)row[0]);
            }
        }

        public void Dispose() => Content.Dispose();
    }

    private readonly Shared _shared;
    public FaultInjectionTests(Shared shared) => _shared = shared;

    /// <summary>
    /// The smallest level used here: a LevelBehaviour without mechanics and the Hint child that its
    /// _hintBehaviour field refers to. It has no picture, so art checks cannot refuse it.
    /// </summary>
    private const string Good = """
        { "components": [ { "type": "LevelBehaviour", "fields": { "_levelPrompt": "ok", "_hintBehaviour": "@Hint", "_levelMechanics": [] } } ],
          "children": [ { "name": "Hint", "components": [ { "type": "HintBehaviour" } ] } ] }
        """;

    /// <summary>
    /// With two dollar signs only doubled braces are filled in, so the single braces of the JSON
    /// stay as they are and {{art}} becomes the path.
    /// </summary>
    private static string WithArt(string art) => $$"""
        { "components": [ { "type": "LevelBehaviour", "fields": { "_levelPrompt": "art", "_hintBehaviour": "@Hint", "_levelMechanics": [] } } ],
          "children": [ { "name": "Hint", "components": [ { "type": "HintBehaviour" } ] },
                        { "name": "Picture", "sprite": { "art": "{{art}}", "size": [2, 2] } } ] }
        """;

    /// <summary>
    /// Joins the recent log messages into the failure text of an assertion, so a failed case shows
    /// what was logged instead of the expected line.
    /// </summary>
    private static string Log(LevelHarness h) => string.Join("\n", h.Context.Logger.Recent.Select(e => e.Message));

    // ---- content files of the wrong shape: the game starts and plays, the log names the file and path

    public static TheoryData<string, string, string> BadContentFiles() => new()
    {
        { "chapters.json", "[1, 2]", "chapters.json: $: expected an object" },
        { "chapters.json", """{"chapters": [7, {"id": 1}]}""", "chapters.json: $.chapters[0]: expected an object" },
        { "sounds.json", "[]", "sounds.json: $: expected an object" },
        { "level-orders.json", """{"totalLevelCount": "3", "orders": [[1, 2, 3]]}""", "level-orders.json: $.totalLevelCount: expected a whole number" },
        { "level-orders.json", """{"totalLevelCount": 2, "orders": [["1", 2]]}""", "level-orders.json: $.orders[0][0]: expected a level number" },
        { "level-orders.json", """{"totalLevelCount": 2, "orders": {"a": 1}}""", "level-orders.json: $.orders: expected an array" },
        { "chests.json", "[]", "chests.json: $: expected an object" },
        { "market.json", """{"items": {}}""", "market.json: $.items: expected an array" },
        { "mansion.json", "[]", "mansion.json: $: expected an object" },
        { "mansion.json", """{"rooms": [{"name": 5}]}""", "mansion.json: $.rooms[0]" },
        { "daily-rewards.json", """{"days": [5]}""", "daily-rewards.json: $.days[0]: expected an object" },
        { "daily-rewards.json", """{"days": [{"money": ["lots"]}]}""", "daily-rewards.json: $.days[0].money[0]" },
        { "skin-offers.json", """{"offers": 3}""", "skin-offers.json: $.offers: expected an array" },
        { "prefabs/BonusKey.json", """{"children": 4}""", "prefabs/BonusKey.json: $.children: expected an array" },
        { "chapters.json", "{ not json", "chapters.json: $: not valid JSON" },
        { "music/play.json", "[]", "music/play.json: $: a piece is an object" },
    };

    [Theory]
    [MemberData(nameof(BadContentFiles))]
    public void A_content_file_of_the_wrong_shape_is_logged_with_its_path_and_the_game_plays(string file, string text, string logLine)
    {
        var path = Path.Combine(_shared.Content.Root, file);
        // Kept as bytes so that the file comes back exactly, whatever its encoding or line ends.
        // The finally block restores it even when an assertion fails; otherwise the next row would
        // start from a folder with two broken files. The harness is declared inside the try, so it
        // is disposed before the file is put back.
        var original = File.ReadAllBytes(path);
        File.WriteAllText(path, text);
        try
        {
            using var h = new LevelHarness(_shared.Content.Root);
            Assert.NotNull(h.Levels.CurrentLevel);
            Assert.Empty(h.Context.Exceptions);
            Assert.True(h.Context.Logger.Contains(logLine), Log(h));
        }
        finally { File.WriteAllBytes(path, original); }
    }

    [Fact]
    public void One_bad_or_missing_sound_silences_that_sound_only_and_every_level_still_loads()
    {
        // A folder of its own, not the shared one, because this test rewrites sounds.json for good
        // and needs the first ten shipped levels in the order.
        using var content = new FixtureContent(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 });
        var sounds = Path.Combine(content.Root, "sounds.json");
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(sounds))!.AsObject();
        var names = json.Select(p => p.Key).ToList();
        // The names are taken from the file itself, so the test does not depend on which sounds
        // are shipped; it needs at least two entries.
        json[names[0]] = 5;                               // a bad entry
        json.Remove(names[1]);                            // a missing one
        File.WriteAllText(sounds, json.ToJsonString());
        using var h = new LevelHarness(content.Root);
        for (int n = 1; n <= 10; n++) h.Load(n);
        Assert.Empty(h.Levels.LoadErrors);
        Assert.True(h.Context.Logger.Contains($"sounds.json: $.{names[0]}: a sound is an object"), Log(h));
        // Two entries were spoiled, but the number of known names may drop by one at most. With 20
        // names in the file, 19 or more must remain.
        Assert.True(ContentStore.Current.Sounds.Names.Count >= names.Count - 1);
        Assert.Empty(h.Context.Exceptions);
    }

    [Fact]
    public void A_remote_configuration_of_the_wrong_shape_leaves_the_defaults()
    {
        using var ctx = new EngineContext().MakeCurrent();
        // Two degrees of damage: this document is rejected as a whole because its root is an
        // array, and the next one loses only its bad entry. Meta_Variants holds text, so the
        // caller's default 0 comes back, while Level_Variants beside it still reads as 1.
        ctx.Sdk.LoadRemoteDefaults("[1, 2]");
        ctx.Sdk.LoadRemoteDefaults("""{"Meta_Variants": "two", "Level_Variants": 1}""");
        Assert.Equal(0, ctx.Sdk.GetRemoteInt("Meta_Variants", 0));
        Assert.Equal(1, ctx.Sdk.GetRemoteInt("Level_Variants", 0));
        Assert.True(ctx.Logger.Contains("remote-config.json: $: expected an object"));
        Assert.True(ctx.Logger.Contains("remote-config.json: $.Meta_Variants: not a whole number"));
    }

    // ---- hostile art: refused before the SVG library sees it, the level skipped, nothing read outside, no network

    public static TheoryData<string, string> HostileArt() => new()
    {
        { "file-href", """<svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" width="10" height="10"><image xlink:href="file:///etc/passwd" width="10" height="10"/></svg>""" },
        { "dotdot-href", """<svg xmlns="http://www.w3.org/2000/svg" width="10" height="10"><image href="../../../secret.png" width="10" height="10"/></svg>""" },
        { "absolute-href", """<svg xmlns="http://www.w3.org/2000/svg" width="10" height="10"><image href="/etc/hosts" width="10" height="10"/></svg>""" },
        { "http-href", """<svg xmlns="http://www.w3.org/2000/svg" width="10" height="10"><image href="http://10.255.255.1/never.png" width="10" height="10"/></svg>""" },
        { "css-url", """<svg xmlns="http://www.w3.org/2000/svg" width="10" height="10"><rect width="10" height="10" style="fill: url(https://example.invalid/p.svg#a)"/></svg>""" },
        { "embedded-svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\"><image href=\"data:image/svg+xml;base64," + Convert.ToBase64String(Encoding.UTF8.GetBytes("<svg xmlns=\"http://www.w3.org/2000/svg\"><image href=\"http://10.255.255.1/x.png\"/></svg>")) + "\" width=\"10\" height=\"10\"/></svg>" },
        { "entity", """<?xml version="1.0"?><!DOCTYPE svg [<!ENTITY a "aaaaaaaaaa"><!ENTITY b "&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;">]><svg xmlns="http://www.w3.org/2000/svg" width="10" height="10"><text>&b;</text></svg>""" },
        { "deep", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\">" + string.Concat(Enumerable.Repeat("<g>", 30000)) + string.Concat(Enumerable.Repeat("</g>", 30000)) + "</svg>" },
        { "many", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\">" + string.Concat(Enumerable.Repeat("<rect width=\"1\" height=\"1\"/>", 60000)) + "</svg>" },
        { "huge-picture", """<svg xmlns="http://www.w3.org/2000/svg" width="200000" height="200000"><rect width="10" height="10"/></svg>""" },
        { "huge-file", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\"><!--" + new string('x', 5 * 1024 * 1024) + "--></svg>" },
    };

    [Theory]
    [MemberData(nameof(HostileArt))]
    public void Hostile_art_is_refused_with_the_file_named_and_its_level_is_skipped(string name, string svg)
    {
        _ = svg; // written by the shared content
        // Positions in the level order count from 1. For css-url the index is 4, so the game
        // starts at position 5, which is level 964.
        int position = _shared.Hostile.IndexOf(name) + 1;
        var watch = Stopwatch.StartNew();
        // started at this file's level: it and the hostile ones after it are passed over, the good one plays
        using var h = new LevelHarness(_shared.Content.Root, ctx => ctx.Prefs!.SetInt("CurrentLevelId", position));
        Assert.Equal("Level990", h.Level.SceneObject.Name);
        // Each hostile level from the starting one to the last adds one error. For css-url that is
        // 11 - 5 + 1 = 7, for levels 964 to 970; for the last row it is 1.
        Assert.Equal(_shared.Hostile.Count - position + 1, h.Levels.LoadErrors.Count);
        // Levels are tried in order, so the first error belongs to the file this case is about and
        // the later ones to the rows after it.
        Assert.Contains($"art/hostile/{name}.svg", h.Levels.LoadErrors[0], StringComparison.Ordinal);
        Assert.Contains("refused", h.Levels.LoadErrors[0], StringComparison.Ordinal);
        Assert.Empty(h.Context.Exceptions);
        // The watch was started before the harness, so the limit covers every refusal on the way
        // to level 990, including the http address and the nested, repeated and oversized files.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "a refused file must not wait on anything");
    }

    [Fact]
    public void An_embedded_data_image_is_allowed()
    {
        const string png = "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==";
        using var content = new FixtureContent(new[] { 960 }, (960, WithArt("art/ok.svg")));
        // The counterpart to the hostile table: a PNG held inside the file and references to the
        // same document (#r and #g) reach nothing outside, so they have to pass. An embedded SVG
        // is refused there because it can carry links of its own.
        File.WriteAllText(Path.Combine(content.Root, "art", "ok.svg"),
            $"""<svg xmlns="http://www.w3.org/2000/svg" width="10" height="10"><image href="data:image/png;base64,{png}" width="10" height="10"/><use href="#r"/><rect id="r" width="2" height="2" fill="url(#g)"/></svg>""");
        using var h = new LevelHarness(content.Root);
        Assert.Equal("Level960", h.Level.SceneObject.Name);
        Assert.Empty(h.Levels.LoadErrors);
    }

    [Fact]
    public void Links_out_of_the_content_folder_and_files_that_are_not_regular_are_refused()
    {
        // Declared before the content folder, so it is disposed after it: the links inside the
        // content never outlive their target during cleanup.
        using var outside = new TempDir();
        var secret = Path.Combine(outside.Path, "secret.svg");
        File.WriteAllText(secret, """<svg xmlns="http://www.w3.org/2000/svg" width="10" height="10"><rect width="10" height="10"/></svg>""");
        // Level 964 is in the order but gets no JSON, because its level file itself becomes the
        // pipe below. Level 961 stands last, so all four bad levels have to be passed over before
        // it plays.
        using var content = new FixtureContent(new[] { 960, 962, 963, 964, 961 },
            (960, WithArt("art/linked/secret.svg")), (962, WithArt("art/pipe.svg")), (963, WithArt("art/outside.svg")), (961, Good));
        // Here a folder on the way to the picture is the link, while outside.svg is a link itself.
        // Both lead to a harmless, valid picture, so a refusal can only come from the path and not
        // from the content.
        Directory.CreateSymbolicLink(Path.Combine(content.Root, "art", "linked"), outside.Path);
        File.CreateSymbolicLink(Path.Combine(content.Root, "art", "outside.svg"), secret);
        // a FIFO as art and as a level file: reading one would wait for a writer for ever
        foreach (var pipe in new[] { Path.Combine(content.Root, "art", "pipe.svg"), Path.Combine(content.Root, "levels", "Level964.json") })
        {
            // The conditions run from left to right: mkfifo is started only on Linux, and its exit
            // code can be read only after it has ended, so the wait comes first. The wait is
            // limited to 5 seconds to keep a stuck process from blocking the run.
            bool fifo = OperatingSystem.IsLinux() && Process.Start("mkfifo", pipe) is { } p && p.WaitForExit(5000) && p.ExitCode == 0;
            if (!fifo) File.WriteAllText(pipe, "");
        }
        using var h = new LevelHarness(content.Root);
        Assert.Equal("Level961", h.Level.SceneObject.Name);
        Assert.Equal(4, h.Levels.LoadErrors.Count);
        Assert.Contains(h.Levels.LoadErrors, e => e.Contains("levels/Level964.json", StringComparison.Ordinal) && e.Contains("not a regular file", StringComparison.Ordinal));
        Assert.Contains(h.Levels.LoadErrors, e => e.Contains("art/linked/secret.svg", StringComparison.Ordinal) && e.Contains("through a link", StringComparison.Ordinal));
        Assert.Contains(h.Levels.LoadErrors, e => e.Contains("art/outside.svg", StringComparison.Ordinal) && e.Contains("through a link", StringComparison.Ordinal));
        Assert.Contains(h.Levels.LoadErrors, e => e.Contains("pipe.svg", StringComparison.Ordinal) && e.Contains("not a regular file", StringComparison.Ordinal));
    }

    [Fact]
    public void A_level_with_an_absurd_number_of_objects_is_refused_at_load()
    {
        // The children array is left open after Hint, so each loop step can append an object with
        // a leading comma; the text becomes valid JSON only with the closing part after the loop.
        // Hint and 3000 others are well above the 2000 named in the message.
        var many = new StringBuilder("""{ "components": [ { "type": "LevelBehaviour", "fields": { "_levelPrompt": "many", "_hintBehaviour": "@Hint", "_levelMechanics": [] } } ], "children": [ { "name": "Hint", "components": [ { "type": "HintBehaviour" } ] }""");
        for (int i = 0; i < 3000; i++) many.Append($$""", { "name": "o{{i}}" }""");
        many.Append("] }");
        using var content = new FixtureContent(new[] { 960, 961 }, (960, many.ToString()), (961, Good));
        using var h = new LevelHarness(content.Root);
        Assert.Equal("Level961", h.Level.SceneObject.Name);
        // Assert.Single returns the one element it found, so this line checks both that a single
        // error was recorded and that it gives the object count as the reason.
        Assert.Contains("more than 2000 objects", Assert.Single(h.Levels.LoadErrors), StringComparison.Ordinal);
    }

    // ---- saves and analytics in trouble, seen from the game

    [Fact]
    public void A_damaged_save_starts_at_level_1_and_says_so_once_on_screen()
    {
        using var dir = new TempDir();
        // The file has to be there before Boot, which is when the save is opened. The folder is
        // declared before the game, so the game is disposed first and has let go of the file when
        // the folder is deleted.
        File.WriteAllText(Path.Combine(dir.Path, "save.db"), "garbage, not a save" + new string('g', 4000));
        using var game = new HeadlessGame(dir.Path).Boot();
        game.Host.RunUntil(() => game.Root.LevelManager!.CurrentLevel is not null, 5f);
        var banner = UnityLike.Find<NoticeBanner>();
        Assert.Contains("a new game has started", banner.Showing ?? "", StringComparison.Ordinal);
        Assert.Equal(1, PlayerData.CurrentLevelId);
        // Half a second more than the banner's own display time. Showing must then be null, and
        // the single entry in Notices shows that the message was not raised a second time.
        game.Run(banner.ShowSeconds + 0.5f);
        Assert.Null(banner.Showing);
        Assert.Single(game.Context.Notices.All);
    }

    [Fact]
    public void A_data_folder_that_is_a_file_starts_the_game_and_says_progress_will_not_be_saved()
    {
        using var dir = new TempDir();
        var notAFolder = Path.Combine(dir.Path, "data");
        File.WriteAllText(notAFolder, "a file");
        // The path given as data folder is an ordinary file, so nothing can be created below it.
        // The game has to notice this at the start, turn CanSave off and go on without storage.
        using var game = new HeadlessGame(notAFolder).Boot();
        Assert.True(game.Host.RunUntil(() => game.Root.LevelManager!.CurrentLevel is not null, 5f));
        Assert.False(game.Context.Prefs!.CanSave);
        Assert.Contains("Progress will not be saved", UnityLike.Find<NoticeBanner>().Showing ?? "", StringComparison.Ordinal);
        // the session itself plays on from memory
        game.Root.LevelManager!.ContinueToNextLevel();
        Assert.Equal(2, PlayerData.CurrentLevelId);
    }

    [Fact]
    public void Counts_at_the_top_of_their_range_stay_there_instead_of_turning_negative()
    {
        using var h = new LevelHarness();
        // Five below the top, so the payment made by ContinueToNextLevel has to reach the limit.
        // Plain int addition would wrap around: int.MaxValue + 1 is -2147483648, and the player
        // would lose everything.
        PlayerData.BrainCurrencyValue = int.MaxValue - 5;
        PlayerData.CurrentLevelId = int.MaxValue;
        h.Levels.ContinueToNextLevel();
        Assert.Equal(int.MaxValue, PlayerData.BrainCurrencyValue);
        Assert.Equal(int.MaxValue, PlayerData.CurrentLevelId);
        // a 64-bit value written by something else reads as the top of the range and stays stored whole
        h.Context.Prefs!.SetLong("BrainCurrencyValue", 9_000_000_000);
        Assert.Equal(int.MaxValue, PlayerData.BrainCurrencyValue);
        // Reading the value as an int must not write the capped number back, or the 9,000,000,000
        // in the store would be lost for good.
        Assert.Equal(9_000_000_000, h.Context.Prefs.GetLong("BrainCurrencyValue"));
        Assert.True(h.Context.Logger.Contains("does not fit a 32-bit integer"));
    }

    [Fact]
    public void Analytics_that_cannot_write_never_takes_a_hint_away()
    {
        using var analyticsDir = new TempDir();
        // A folder with the name of the log file makes every attempt to open it for writing fail,
        // whatever rights the test runs with.
        Directory.CreateDirectory(Path.Combine(analyticsDir.Path, "analytics.log"));
        using var h = new LevelHarness(configure: ctx => ctx.Analytics = new AnalyticsSink(analyticsDir.Path));
        h.Load(5);
        PlayerData.CurrentLevelId = 5;
        // One free hint: the first click has to use it up and show the hint although the analytics
        // cannot be written.
        PlayerData.FreeHintAmount = 1;
        h.Root.EventManager.StartLevel();
        h.Root.UIManager!.InGamePanel!.HintButtonClicked();
        Assert.True(h.Level.IsHintUsed);
        Assert.Equal(0, PlayerData.FreeHintAmount);

        h.Load(6);
        PlayerData.CurrentLevelId = 6;
        // The free hint is gone by now, so the second click goes through a rewarded video, and the
        // hint is given only when that video has been watched.
        h.Game.Sdk.RewardedEnabled = true;
        h.Root.EventManager.StartLevel();
        h.Root.UIManager.InGamePanel.HintButtonClicked();
        h.Game.FinishVideo(watched: true);
        Assert.True(h.Level.IsHintUsed);
        // Two levels were started and two hints used, yet the failure is logged once, so a broken
        // sink does not flood the log.
        Assert.Equal(1, h.Context.Logger.Count("analytics: could not write"));
        Assert.Empty(h.Context.Exceptions);
    }
}

internal static class UnityLike
{
    /// <summary>
    /// Searches the scene roots of the current context in order and returns the first match, so a
    /// game must be running. It throws instead of returning null, which lets callers use the result
    /// without a check and names the missing type when a test fails.
    /// </summary>
    public static T Find<T>() where T : Component =>
        EngineContext.Current.Scene.Roots.Select(r => r.GetComponentInChildren<T>(true)).FirstOrDefault(c => c is not null) ?? throw new InvalidOperationException($"no {typeof(T).Name}");
}
