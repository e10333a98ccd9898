/*
 * Puts unparsable text under one stored key before the game boots, then checks that the rewards
 * managers came up with their defaults. The text goes in through the preferences callback, so the
 * managers meet it on their first read. BadRecordAssert checks what became of the bad text, and
 * the remaining assertions look at the managers and at PlayerData.
 */
using Engine;
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Rewards;
using QuorlaneStudio.Scripts.Scene;

namespace Game.Tests;

/// <summary>Stored key, chest, top-prize and calendar records that do not parse: kept aside, defaults used, one log line.</summary>
public sealed class RewardRecordTests
{
    /// <summary>
    /// The rows differ in how they fail: JSON cut short, an array where an object belongs, a wrong
    /// type inside a valid object, and plain text.
    /// </summary>
    [Theory]
    [InlineData("LevelKeyData", "{\"LevelKeyData\":[{\"LevelID\":")]
    [InlineData("LevelKeyData", "[3,6,9]")]
    [InlineData("ChestData", "{\"ChestEventList\":\"none\"}")]
    [InlineData("ChestData", "not json")]
    [InlineData("TopPrizeData", "{\"Type\":\"DRAWER\"}")]
    [InlineData("DailyRewardData", "{\"DailyRewardDatas\":[{\"IsGranted\":\"yes\"}]}")]
    [InlineData("LastClaimTime", "the day before yesterday")]
    public void A_bad_record_is_kept_under_a_backup_key_and_the_defaults_are_used(string key, string bad)
    {
        using var dir = new TempDir();
        using var game = new HeadlessGame(dir.Path, ctx => ctx.Prefs!.SetString(key, bad)).Boot();
        BadRecordAssert.KeptAside(game, key, bad);
        var root = game.Root;
        // The same counts are checked for whichever key was bad, so one broken record must not
        // disturb the others either.
        Assert.Equal(20, root.ChestDataManager!.CurrentLevelKeyDataContainer!.LevelKeyData.Count);
        Assert.Equal(4, root.ChestDataManager.CurrentChestEventContainer!.ChestEventList.Count);
        Assert.Null(root.TopPrizeDataManager!.TopPrizeData);
        Assert.Equal(7, root.DailyRewardManager!.CurrentDailyRewardDataContainer.DailyRewardDatas.Count);
        // Parses the stored strings, not the managers' copies: the bad text must have been
        // replaced in the store as well.
        Assert.True(JsonUtility.TryFromJson<ChestEventContainer>(PlayerData.ChestData, out _, out _));
        Assert.True(JsonUtility.TryFromJson<LevelKeyDataContainer>(PlayerData.LevelKeyData, out _, out _));
        Assert.True(JsonUtility.TryFromJson<DailyRewardDataContainer>(PlayerData.DailyRewardData, out _, out _));
    }

    [Fact]
    public void An_unreadable_claim_time_does_not_make_the_player_wait_again()
    {
        using var dir = new TempDir();
        using var game = new HeadlessGame(dir.Path, ctx => ctx.Prefs!.SetString("LastClaimTime", "##")).Boot();
        game.Host.RunUntil(() => game.Root.LevelManager!.CurrentLevel is not null, 5f);
        // One more frame after the level appears, then the daily reward must be on offer, as if no
        // claim were holding it back.
        game.Step();
        Assert.True(game.Root.UIManager!.DailyRewardPanel!.IsShown);
    }
}
