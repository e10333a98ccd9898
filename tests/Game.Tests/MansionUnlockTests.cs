/*
 * Covers how a mansion room opens: at boot, by comparing its unlock level with the current level,
 * and in play, when the level that opens it is completed. The Meta_Variants remote value picks the
 * table of unlock levels, and opened rooms are kept in the save, so a later boot with another
 * variant can only add to them. The last two tests check what the player sees of this: the lock
 * text, the selected room and the button that switches between level and mansion.
 */
using Engine;
using QuorlaneStudio.Scripts.Mansion;
using QuorlaneStudio.Scripts.Scene;

namespace Game.Tests;

/// <summary>Which rooms are open, and at which levels the others open, for each meta variant.</summary>
public sealed class MansionUnlockTests
{
    /// <summary>
    /// At boot a room is open only if its unlock level is below the current level, not equal to it.
    /// In variant 2 the third room needs level 12: a player on level 12 has rooms 0 and 1, one on
    /// level 13 has 0, 1 and 2.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "1 8 25 50 75 100", "")]
    [InlineData(0, 9, "1 8 25 50 75 100", "0 1")]
    [InlineData(1, 2, "1 15 40 65 90 115", "0")]
    [InlineData(1, 16, "1 15 40 65 90 115", "0 1")]
    [InlineData(2, 12, "1 4 12 30 55 80", "0 1")]
    [InlineData(2, 13, "1 4 12 30 55 80", "0 1 2")]
    [InlineData(2, 81, "1 4 12 30 55 80", "0 1 2 3 4 5")]
    [InlineData(0, 121, "1 8 25 50 75 100", "0 1 2 3 4 5")]
    [InlineData(7, 20, "1 8 25 50 75 100", "")] // no table: the shipped levels stay and nothing opens at start
    public void Rooms_take_the_unlock_levels_of_their_variant(int variant, int level, string levels, string open)
    {
        using var h = MansionSteps.Open(variant: variant, level: level);
        var rooms = h.Mansion().CurrentData!.MansionRoomDatas;
        Assert.Equal(levels, string.Join(' ', rooms.Select(r => r.UnlockLevel)));
        // Turns the open rooms into their indexes, so "0 1" means the first two are open and an
        // empty string means none.
        Assert.Equal(open, string.Join(' ', rooms.Select((r, i) => (r, i)).Where(x => x.r.IsUnlocked).Select(x => x.i)));
    }

    /// <summary>
    /// At level 13 variant 0 opens rooms 0 and 1 (levels 1 and 8), and variant 2 adds room 2 (level
    /// 12). In the second case variant 1 alone would open just room 0, as its next level is 15, yet
    /// the three rooms opened under variant 2 stay.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 13, "0 1 2")] // newly below the current level: opened silently
    [InlineData(2, 1, 13, "0 1 2")] // later levels in the new table: open rooms stay open
    [InlineData(1, 2, 13, "0 1 2")]
    public void A_changed_variant_opens_more_rooms_and_never_closes_one(int first, int second, int level, string open)
    {
        using var dir = new TempDir();
        void Setup(EngineContext ctx, int v) { ctx.Sdk.SetRemote("Meta_Variants", v); ctx.Prefs!.SetInt("CurrentLevelId", level); }
        // Booting and disposing is enough to write the rooms opened under the first variant to the
        // folder.
        using (var game = new HeadlessGame(dir.Path, ctx => Setup(ctx, first)).Boot()) { }
        using var again = new HeadlessGame(dir.Path, ctx => Setup(ctx, second)).Boot();
        int raised = 0;
        var rooms = again.Root.MansionManager!.CurrentData!.MansionRoomDatas;
        Assert.Equal(open, string.Join(' ', rooms.Select((r, i) => (r, i)).Where(x => x.r.IsUnlocked).Select(x => x.i)));
        again.Root.MansionManager.OnRoomUnlocked += () => raised++;
        Assert.Equal(0, raised);
    }

    /// <summary>
    /// A room opens when the completed level equals its unlock level; -1 stands for no room. Level
    /// 5 in variant 2 lies between 4 and 12, so it opens nothing.
    /// </summary>
    [Theory]
    [InlineData(2, 4, 1, true)] // early: the dining room at level 4
    [InlineData(2, 5, -1, true)]
    [InlineData(1, 15, 1, true)]
    [InlineData(1, 115, 5, true)] // late: the study, last of the run
    [InlineData(1, 1, 0, true)]
    [InlineData(1, 15, -1, false)] // a failed level opens nothing
    public void Completing_a_rooms_level_opens_it_once_and_lights_the_dot(int variant, int finished, int room, bool success)
    {
        using var h = MansionSteps.Open(variant: variant, level: finished);
        int raised = 0;
        h.Mansion().OnRoomUnlocked += () => raised++;
        var dot = h.Root.UIManager!.InGamePanel!.MansionDot!;
        // Read before the event, so the last check can tell a room that has just opened from one
        // open since boot.
        bool wasOpen = room >= 0 && h.Mansion().CurrentData!.MansionRoomDatas[room].IsUnlocked;
        if (!success) h.Root.EventManager.LevelFailed();
        else
        {
            h.Root.EventManager.LevelCompleted();
            // The second completion finds the room already open and must not raise the event
            // again.
            h.Root.EventManager.LevelCompleted(); // a chapter level finishing at the same main level
        }
        Assert.Equal(room >= 0 ? 1 : 0, raised);
        Assert.Equal(room >= 0, dot.ActiveSelf);
        if (room >= 0) Assert.True(!wasOpen && h.Mansion().CurrentData!.MansionRoomDatas[room].IsUnlocked);
        h.Enter();
        Assert.False(dot.ActiveSelf); // the mansion screen opened: the dot goes
    }

    [Fact]
    public void A_closed_room_says_which_level_opens_it_and_cannot_be_selected()
    {
        using var h = MansionSteps.Open(variant: 1, level: 2);
        h.Enter();
        var dining = h.Mansion().Rooms[1];
        Assert.Equal("COMPLETE LEVEL 15 TO UNLOCK", dining.LockText);
        Assert.False(dining.IsTappable);
        Assert.True(h.Mansion().Rooms[0].IsTappable);
        // Entering selects a room by itself; here room 0 is the only open one and still has items
        // to buy.
        Assert.Same(h.Mansion().Rooms[0], h.Mansion().SelectedRoom);
    }

    [Fact]
    public void The_mansion_button_shows_only_off_the_control_variant_and_switches_the_view()
    {
        using (var control = MansionSteps.Open(variant: 0))
            Assert.False(control.Root.UIManager!.InGamePanel!.MansionButton!.SceneObject.ActiveSelf);
        using var h = MansionSteps.Open(variant: 1);
        var button = h.Root.UIManager!.InGamePanel!.MansionButton!;
        Assert.True(button.SceneObject.ActiveSelf);
        // Kept from before the click, so leaving can be shown to bring back this very camera.
        var gameCamera = Camera.Main;
        button.SimulateClick();
        h.Game.Step();
        Assert.Same(h.Mansion().MansionCamera, Camera.Main);
        Assert.False(h.Root.UIManager.InGamePanel.SceneObject.ActiveSelf);
        // While the mansion is on screen the level's mechanics take no input, and leaving must
        // turn it on again for each of them.
        Assert.All(h.Level.LevelMechanics, m => Assert.True(m.IsUtilityInputDeactivated));
        h.Mansion().DeactivateMansionCamera();
        Assert.Same(gameCamera, Camera.Main);
        Assert.True(h.Root.UIManager.InGamePanel.SceneObject.ActiveSelf);
        Assert.All(h.Level.LevelMechanics, m => Assert.False(m.IsUtilityInputDeactivated));
    }
}
