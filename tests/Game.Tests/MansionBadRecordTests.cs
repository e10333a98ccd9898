/*
 * Boots the game with a MansionData record planted in its preferences by the configure callback,
 * before the mansion's data is looked at. Text that does not parse must be kept aside and replaced
 * by the defaults, while a valid but shorter record must be filled up without losing what was
 * bought.
 */
using Engine;
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Mansion;
using QuorlaneStudio.Scripts.Scene;

namespace Game.Tests;

/// <summary>A stored mansion record that does not parse is kept aside; the shipped rooms are used.</summary>
public sealed class MansionBadRecordTests
{
    /// <summary>
    /// Each case breaks differently: text cut off, a number in place of the list, an array at the
    /// root, and no JSON at all.
    /// </summary>
    [Theory]
    [InlineData("{\"MansionRoomDatas\":[{\"RoomId\":0,\"RoomName\":")]
    [InlineData("{\"MansionRoomDatas\":7}")]
    [InlineData("[1,2,3]")]
    [InlineData("not json at all")]
    public void A_record_that_does_not_parse_is_kept_aside_and_the_defaults_are_used(string bad)
    {
        using var dir = new TempDir();
        using var game = new HeadlessGame(dir.Path, ctx => { ctx.Prefs!.SetString("MansionData", bad); ctx.Sdk.SetRemote("Meta_Variants", 1); }).Boot();
        BadRecordAssert.KeptAside(game, "MansionData", bad);
        var rooms = game.Root.MansionManager!.CurrentData!.MansionRoomDatas;
        Assert.Equal(6, rooms.Count);
        Assert.All(rooms, r => Assert.All(r.ItemDatas, i => Assert.False(i.IsUnlocked)));
        // The stored record must parse again too, or the next start would meet the bad text once
        // more.
        Assert.True(JsonUtility.TryFromJson<MansionRoomsDataContainer>(PlayerData.MansionData, out _, out _));
    }

    [Fact]
    public void A_record_with_fewer_rooms_and_items_keeps_what_was_bought_and_gains_the_rest()
    {
        using var dir = new TempDir();
        const string old = "{\"MansionRoomDatas\":[{\"RoomId\":0,\"RoomName\":\"LIVING\",\"UnlockLevel\":1,\"IsUnlocked\":true,\"ItemDatas\":[" +
                           "{\"IsUnlocked\":true,\"ItemId\":0,\"ItemPrice\":30}]}]}";
        using var game = new HeadlessGame(dir.Path, ctx => ctx.Prefs!.SetString("MansionData", old)).Boot();
        var rooms = game.Root.MansionManager!.CurrentData!.MansionRoomDatas;
        Assert.Equal(6, rooms.Count); // a save from the four-room house gains the new floor
        Assert.Equal(6, rooms[0].ItemDatas.Count);
        Assert.True(rooms[0].ItemDatas[0].IsUnlocked);
        // A short record is not a bad one, so nothing about it may be logged.
        Assert.DoesNotContain(game.Context.Logger.Recent, e => e.Message.StartsWith("stored record MansionData", StringComparison.Ordinal));
    }
}
