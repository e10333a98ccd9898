/*
 * Checks how a change in diamonds reaches the stored amount, the panel's texts and the flying
 * icons. The constructor wires panel, UI manager and diamond manager together on a ServiceRig, and
 * _changes records the totals announced by the change event in order. Tests ask for a change
 * through the rig's AddDiamond event, whose two flags turn on the text count and the icon flight,
 * then run game time and compare.
 */
using Engine;
using QuorlaneStudio.Scripts.Rewards;
using QuorlaneStudio.Scripts.Scene;
using QuorlaneStudio.Scripts.UI;

namespace Game.Tests;

public sealed class DiamondTests : IDisposable
{
    private readonly ServiceRig _rig = new();
    private readonly DiamondPanel _panel;
    private readonly DiamondManager _diamonds;
    private readonly List<int> _changes = new();

    public DiamondTests()
    {
        // the UI manager and the root do not hold the diamond objects yet: wired here as they will be
        var ui = new SceneObject("UIManager", active: false).AddComponent<UIManager>();
        ui.GameManager = _rig.Root;
        _rig.Root.UIManager = ui;
        _panel = DiamondPanelBuilder.Build(_rig.Context.Assets);
        ui.DiamondPanel = _panel;
        _panel.Initialize(ui);
        // Hidden after its setup, so a test can see that a change turns it on.
        _panel.SceneObject.SetActive(false);
        // Added once the panel hangs on the UI manager and the UI manager on the root, so the
        // manager finds the whole chain in place.
        _diamonds = _rig.Add<DiamondManager>();
        _rig.Events.OnChangeDiamondAmount += _changes.Add;
    }

    public void Dispose() => _rig.Dispose();

    private string Shown => _panel.amountDisplay!.textComp!.Value;
    private Text Neg => _panel.negDisplay!;
    private int Copies => CountNamed(_panel.Icon!.Transform.Parent!, "Icon Copy");

    private static int CountNamed(Transform t, string name)
    {
        // Destroyed objects are skipped, so a copy that has finished its flight no longer counts.
        int n = t.SceneObject.IsAlive && t.SceneObject.Name == name ? 1 : 0;
        for (int i = 0; i < t.ChildCount; i++) n += CountNamed(t.GetChild(i), name);
        return n;
    }

    [Fact]
    public void A_loss_counts_down_step_by_step_and_floats_the_amount_away()
    {
        _diamonds.SetTotalAmount(50);
        // Drops what setting the starting amount may have announced, leaving just the steps of the
        // loss.
        _changes.Clear();
        _rig.Events.AddDiamond(-20, true, false);
        Assert.True(Neg.SceneObject.ActiveSelf);
        Assert.Equal("-20", Neg.Value);

        _rig.Run(0.6f);
        // At 0.6 s the count is on its way, neither at 50 nor yet at 30; by 1.35 s it is done.
        Assert.InRange(_diamonds.DiamondAmount, 31, 49);
        _rig.Run(0.75f);
        Assert.Equal(30, _diamonds.DiamondAmount);
        Assert.Equal("30", Shown);
        // The range is 30 to 49 reversed, so the 20 events must read 49, 48 and so on down to 30.
        Assert.Equal(Enumerable.Range(30, 20).Reverse(), _changes); // every step once, none repeated
        Assert.True(Neg.SceneObject.ActiveSelf);
        Assert.True(Neg.Transform.LocalPosition.Y > _panel.negDisplayIniPos.Y);

        _rig.Run(0.75f);
        Assert.False(Neg.SceneObject.ActiveSelf);
        Assert.Equal(0f, Neg.Color.A, 3);
    }

    [Fact]
    public void Without_the_text_animation_the_count_changes_at_once_with_one_event()
    {
        _diamonds.SetTotalAmount(50);
        _changes.Clear();
        _rig.Events.AddDiamond(7, false, false);
        Assert.Equal(57, _diamonds.DiamondAmount);
        Assert.Equal(new[] { 57 }, _changes);
        Assert.False(Neg.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Copies start at 0, 0.1, 0.2, 0.3 and 0.4 s and live about one second. At 0.25 s three have
    /// started; at 1.25 s the first three are gone and two remain; at 1.6 s none is left.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 1)]
    [InlineData(0.25f, 3)]
    [InlineData(0.45f, 5)]
    [InlineData(1.25f, 2)]
    [InlineData(1.6f, 0)]
    public void The_icon_animation_flies_five_copies_one_every_tenth_of_a_second(float seconds, int alive)
    {
        _rig.Events.AddDiamond(3, false, true);
        Assert.True(_panel.SceneObject.ActiveSelf);
        _rig.Run(seconds);
        Assert.Equal(alive, Copies);
    }

    [Fact]
    public void A_second_change_during_a_count_loses_no_diamond()
    {
        // The second change arrives at 0.5 s, in the middle of the first count, and the third at
        // 0.7 s without animation. What an interrupted count still owed must be kept: 10 + 10 + 5
        // = 25.
        _rig.Events.AddDiamond(10, true, false);
        _rig.Run(0.5f);
        _rig.Events.AddDiamond(10, true, false);
        _rig.Run(0.2f);
        _rig.Events.AddDiamond(5, false, false);
        _rig.Run(2f);
        Assert.Equal(25, _diamonds.DiamondAmount);
        Assert.Equal("25", Shown);
    }

    [Fact]
    public void Without_a_panel_the_diamonds_are_still_added()
    {
        SceneObject.Destroy(_panel.SceneObject);
        // The step lets the destruction take effect before the change is asked for.
        _rig.Host.Step();
        _rig.Events.AddDiamond(4, true, true);
        // No time has run since the change, so without a panel the amount is added at once even
        // though both animations were asked for.
        Assert.Equal(4, _diamonds.DiamondAmount);
    }

    [Fact]
    public void The_count_is_stored_under_its_key()
    {
        _diamonds.AddDiamond(12);
        // The default of -1 tells a missing key from a stored amount.
        Assert.Equal(12, PlayerPrefs.GetInt("DiamondAmount", -1));
    }
}
