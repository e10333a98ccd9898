/*
 * Tests what the game reads, stores and starts when it boots, on a data folder that belongs to the
 * test. A HeadlessGame is built on _dir, optionally set up through a callback on its context, and
 * then booted. A restart is played by disposing one game and booting another on the same folder.
 * PlayerData is static, so the tests read and write it while the game they mean is alive.
 */
using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Scene;

namespace Game.Tests;

public sealed class StartupTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test, so each gets an empty folder. Dispose
    /// runs after the test method has returned, when its games are already disposed and no longer
    /// use the folder.
    /// </summary>
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_fresh_install_reads_every_default()
    {
        using var game = new HeadlessGame(_dir.Path).Boot();
        Assert.Equal(1, PlayerData.CurrentLevelId);
        Assert.Equal(0, PlayerData.CurrentSpecialLevelId);
        Assert.Equal(150, PlayerData.BrainCurrencyValue);
        Assert.True(PlayerData.IsSfxEnabled && PlayerData.IsMusicEnabled && PlayerData.IsHapticsEnabled);
        Assert.False(PlayerData.IsDrawingClaimed);
        // Compared as one tuple, so a failure shows all five values together.
        Assert.Equal((0, 0, 0, 0, 0), (PlayerData.CurrentKeyCount, PlayerData.FreeHintAmount, PlayerData.CurrentChestID, PlayerData.CurrentUnlockedChestCount, PlayerData.DailyRewardStreak));
        Assert.Equal(1f, PlayerData.TimeScaleValue);
        string[] records =
        {
            PlayerData.SpecialLevelData, PlayerData.TopPrizeData,
            PlayerData.TemporaryMarketData,
        };
        Assert.All(records, r => Assert.Equal("", r));
        // the key, chest and market records are written from their defaults at the first start
        Assert.StartsWith("{\"SpecialLevelDatas\":[{\"LevelIdToInitialize\":5,\"SpecialLevelDataId\":1,\"IsCompleted\":false,\"IsLastLevelCompleted\":false}", PlayerData.SpecialLevelDataContainer);
        // Only the start of each record is compared. That pins the field names, their order and
        // the first entry, so renaming or reordering a field fails here, while later entries can
        // change freely.
        Assert.StartsWith("{\"ItemDatas\":[{\"ItemType\":0,\"ItemId\":0,\"IsPicked\":true,\"IsGranted\":true,", PlayerData.MarketData);
        Assert.StartsWith("{\"LevelKeyData\":[{\"LevelID\":3,\"IsKeyGathered\":false}", PlayerData.LevelKeyData);
        Assert.StartsWith("{\"ChestEventList\":[{\"ChestPrizeDatas\":[{\"PrizeAmount\":25,\"Percentage\":50,", PlayerData.ChestData);
        Assert.StartsWith("{\"MansionRoomDatas\":[{\"RoomId\":0,\"RoomName\":\"LIVING\",\"UnlockLevel\":1,\"IsUnlocked\":false,", PlayerData.MansionData);
        // so are the daily calendar and the time the first day's wait starts from
        Assert.StartsWith("{\"DailyRewardDatas\":[{\"DailyRewardId\":1,\"IsGranted\":false,", PlayerData.DailyRewardData);
        // The value depends on when the test runs, so only its presence can be checked.
        Assert.NotEqual("", PlayerData.LastClaimTime);
    }

    [Fact]
    public void Values_survive_a_restart_on_the_same_folder()
    {
        // The game is disposed at the end of the block, before the second one opens the same
        // folder.
        using (new HeadlessGame(_dir.Path).Boot())
        {
            PlayerData.CurrentLevelId = 7;
            PlayerData.BrainCurrencyValue = -20; // stored as given, no clamping
            PlayerData.TopPrizeData = "{\"x\":1}";
            PlayerData.TimeScaleValue = 0.5f;
        }
        using var again = new HeadlessGame(_dir.Path).Boot();
        Assert.Equal(7, PlayerData.CurrentLevelId);
        Assert.Equal(-20, PlayerData.BrainCurrencyValue);
        Assert.Equal("{\"x\":1}", PlayerData.TopPrizeData);
        // Read from the clock and not from PlayerData, which shows that the stored scale is also
        // applied at the start.
        Assert.Equal(0.5f, again.Context.Clock.TimeScale);
    }

    /// <summary>
    /// The two parameters are independent steps: value is written through the property, then stored
    /// is put straight into the preferences. In the last case false writes 0, and the 5 set
    /// afterwards reads as true.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 1)]
    [InlineData(false, 5)]
    public void Booleans_store_one_and_zero_and_read_anything_else_as_true(bool value, int stored)
    {
        using var game = new HeadlessGame(_dir.Path).Boot();
        PlayerData.IsMusicEnabled = value;
        // The default of -1 tells a key that was never written from a stored 0.
        Assert.Equal(value ? 1 : 0, PlayerPrefs.GetInt("MusicEnabled", -1));
        PlayerPrefs.SetInt("MusicEnabled", stored);
        Assert.Equal(stored != 0, PlayerData.IsMusicEnabled);
    }

    /// <summary>
    /// A -1 leaves the variant unset on the SDK, which gives Control and 0. A 7 arrives as the same
    /// number in the enum, so values are passed on without clamping.
    /// </summary>
    [Theory]
    [InlineData(-1, -1, MetaAB.Control, 0)]
    [InlineData(2, 1, MetaAB.Early, 1)]
    [InlineData(7, 3, (MetaAB)7, 3)]
    public void Remote_variants_are_read_at_ready(int meta, int level, MetaAB expectedMeta, int expectedLevel)
    {
        using var game = new HeadlessGame(_dir.Path, ctx =>
        {
            // Set before Boot, because the values are read when the SDK reports ready.
            if (meta >= 0) ctx.Sdk.SetRemote("Meta_Variants", meta);
            if (level >= 0) ctx.Sdk.SetRemote("Level_Variants", level);
        }).Boot();
        Assert.Equal(expectedMeta, game.Root.MetaAB);
        Assert.Equal(expectedLevel, game.Root.LevelRemoteConfigValue);
        Assert.Same(game.Root, GameManager.Instance);
    }

    [Fact]
    public void Managers_start_only_after_ready_and_only_once()
    {
        using var game = new HeadlessGame(_dir.Path, ctx => ctx.Sdk.ReadyAfterFrames = 5);
        // Three frames fall short of the five needed for ready, so no manager may have started
        // yet. Boot is called only afterwards and takes the game the rest of the way.
        game.Step(3);
        Assert.Null(GameManager.Instance);
        Assert.Empty(game.Root.InitializedManagers);
        game.Boot();
        // Gives a second start time to happen; it would show as repeated names in the list below.
        game.Run(1f);
        // The names are compared in order, so adding, dropping or moving a manager fails here and
        // the list has to be changed with it.
        Assert.Equal(new[] { "EventManager", "MarketController", "MaskMain", "UIManager", "AudioManager", "CameraManager", "SpecialLevelManager", "LevelManager", "DiamondManager", "AnalyticsManager", "HapticsManager", "RewardedAdManager", "ChestDataManager", "ChestClaimManager", "TopPrizeDataManager", "MansionManager", "DailyRewardManager", "InputController", "LoadingScreen" },
            game.Root.InitializedManagers);
        Assert.NotNull(game.Root.EventManager.GameManager);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failing_online_services_start_is_logged_once_and_passed_over(bool throwAtOnce)
    {
        using var game = new HeadlessGame(_dir.Path, ctx =>
        {
            // Covers a start that throws and one that fails through FailWith. Both must end the
            // same way: one log entry, and a game that still gets ready.
            if (throwAtOnce) ctx.OnlineServices.ThrowOnStart = true;
            else ctx.OnlineServices.FailWith = new InvalidOperationException("no network");
        }).Boot();
        Assert.Equal(1, game.Context.Logger.Count("online services failed to start"));
        Assert.True(game.Root.IsReady);
    }

    [Fact]
    public void A_stored_time_scale_of_two_speeds_up_game_time_from_the_start()
    {
        // The assignment is the body of the using statement, so the value is written while the
        // first game is alive and is on disk for the second.
        using (new HeadlessGame(_dir.Path).Boot()) PlayerData.TimeScaleValue = 2f;
        using var game = new HeadlessGame(_dir.Path).Boot();
        // Booting has already moved the clock, so the difference is measured: one second of
        // running at scale 2 adds 2.0 to game time.
        double before = game.Context.Clock.Time;
        game.Run(1f);
        Assert.Equal(2.0, game.Context.Clock.Time - before, 2);
    }
}
