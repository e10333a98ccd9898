/*
 * Checks how RewardedAdManager, called the gate here, sets the hint button: free, paid by a video,
 * or disabled. A level start raises the event that makes it decide, and without a video it goes on
 * polling about once a second until one is ready. The tests switch the fake SDK's RewardedEnabled,
 * run game time past a poll and read the button's three flags. Harness and gate are fields, and
 * xUnit builds a new instance for each case, so no polling carries over.
 */
using Engine;
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Helpers;
using QuorlaneStudio.Scripts.Rewards;
using QuorlaneStudio.Scripts.UI;

namespace Game.Tests;

public sealed class RewardedAdGateTests : IDisposable
{
    private readonly LevelHarness _h = new();
    private readonly RewardedAdManager _gate;
    private InGamePanel Panel => _h.Root.UIManager!.InGamePanel!;

    public RewardedAdGateTests()
    {
        // the root does not hold the gate yet: it is wired here as the root will
        _gate = new SceneObject("RewardedAdManager").AddComponent<RewardedAdManager>();
        // Must follow the harness's construction, since the gate needs a root to work with.
        _gate.Initialize(_h.Root);
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The values are set before the event is raised because the handlers read them while it runs.
    /// No level scene is loaded; only the event is sent.
    /// </summary>
    private void StartLevel(int level, int freeHints, bool video)
    {
        PlayerData.CurrentLevelId = level;
        PlayerData.FreeHintAmount = freeHints;
        _h.Game.Sdk.RewardedEnabled = video;
        _h.Root.EventManager.StartLevel();
    }

    /// <summary>
    /// Reads the live controls on each use. Three times false is the disabled state, and a free or
    /// video hint shows exactly one marker.
    /// </summary>
    private (bool Interactable, bool Rewarded, bool Free) Button =>
        (Panel.HintButton!.Interactable, Panel.RewardedMarker!.ActiveSelf, Panel.FreeMarker!.ActiveSelf);

    [Theory]
    [InlineData(1, 0, false, true, false, true)]  // the first level's hint is always free
    [InlineData(1, 0, true, true, false, true)]
    [InlineData(5, 2, false, true, false, true)]  // free stock beats the video
    [InlineData(5, 2, true, true, false, true)]
    [InlineData(5, 0, true, true, true, false)]
    [InlineData(5, 0, false, false, false, false)]
    public void A_level_start_sets_the_button(int level, int freeHints, bool video, bool interactable, bool rewarded, bool free)
    {
        StartLevel(level, freeHints, video);
        Assert.Equal((interactable, rewarded, free), Button);
    }

    [Fact]
    public void Without_a_video_the_button_stays_disabled_until_one_is_ready_then_polling_stops()
    {
        StartLevel(5, 0, video: false);
        // Covers several polls that find nothing, so the button must stay as it is and the polling
        // must still be alive.
        _h.Game.Run(3.5f);
        Assert.Equal((false, false, false), Button);
        Assert.True(_gate.IsPolling);

        _h.Game.Sdk.RewardedEnabled = true;
        // Just over one second, so that the next poll falls inside it whatever the phase.
        _h.Game.Run(1.05f);
        Assert.Equal((true, true, false), Button);
        Assert.False(_gate.IsPolling);
    }

    [Fact]
    public void Repeated_passes_without_a_video_do_not_disable_again()
    {
        StartLevel(5, 0, video: false);
        // The gate remembers that it has disabled the button already; this is why later passes
        // leave the button alone.
        Assert.True(_gate.IsButtonDisabled);
        // something else makes the button usable; a pass that finds nothing new leaves it so
        Panel.HintButton!.Interactable = true;
        _h.Game.Run(2.5f);
        Assert.True(Panel.HintButton.Interactable);
    }

    [Fact]
    public void Free_hints_show_the_free_marker_but_polling_goes_on_until_a_video_is_ready()
    {
        StartLevel(1, 0, video: false);
        _h.Game.Run(2.5f);
        Assert.True(_gate.IsPolling);
        Assert.Equal((true, false, true), Button);
        _h.Game.Sdk.RewardedEnabled = true;
        _h.Game.Run(1.05f);
        // Polling ends once a video is ready, although the button keeps its free marker.
        Assert.False(_gate.IsPolling);
        Assert.Equal((true, false, true), Button);
    }

    [Theory]
    [InlineData(true, true, true, false)]
    [InlineData(false, false, false, false)]
    public void Using_the_last_free_hint_switches_to_the_video_or_disables(bool video, bool interactable, bool rewarded, bool free)
    {
        StartLevel(5, 1, video);
        Assert.Equal((true, false, true), Button);
        PlayerData.FreeHintAmount = 0;
        // Raised by hand after the stock is set to zero, so the gate sees no free hints left when
        // it decides again.
        _h.Root.EventManager.HintUsed();
        Assert.Equal((interactable, rewarded, free), Button);
    }

    [Fact]
    public void Two_level_starts_leave_one_polling_sequence()
    {
        StartLevel(5, 0, video: false);
        // Taken before the second start, which replaces the gate's property with a new sequence.
        var first = _gate.RewardedCheckSequence!;
        StartLevel(6, 0, video: false);
        // Both halves matter: the old sequence has stopped, and the running one is a different
        // object.
        Assert.False(first.IsRunning);
        Assert.NotSame(first, _gate.RewardedCheckSequence);
        Assert.True(_gate.RewardedCheckSequence!.IsRunning);
    }

    [Fact]
    public void A_disabled_button_shows_no_marker_at_the_next_level_start_either()
    {
        StartLevel(5, 0, video: false);
        StartLevel(6, 0, video: false); // the panel's own reset shows the video marker again first
        Assert.Equal((false, false, false), Button);
    }

    [Fact]
    public void Destroying_the_gate_leaves_no_handler_on_the_hub()
    {
        var events = _h.Root.EventManager;
        SceneObject.Destroy(_gate.SceneObject);
        // The step lets the destruction take effect before handlers are counted.
        _h.Game.Step();
        // The base count without a gate. The probe then subscribes and is destroyed in turn, so
        // handlers left behind would raise the number.
        int after = events.HandlerCount;
        var probe = new SceneObject("Probe").AddComponent<RewardedAdManager>();
        probe.Initialize(_h.Root);
        SceneObject.Destroy(probe.SceneObject);
        _h.Game.Step();
        Assert.Equal(after, events.HandlerCount);
        StartLevel(5, 0, video: false);
        // Exceptions from the game land in this list, so a handler still calling into a destroyed
        // gate would show up here.
        Assert.Empty(_h.Context.Exceptions);
    }

    [Fact]
    public void A_rewarded_hint_is_granted_once_for_the_watched_video_and_the_marker_comes_back()
    {
        StartLevel(5, 0, video: true);
        var level = _h.Level;
        Panel.HintButtonClicked();
        Assert.Equal("Hint", _h.Game.Sdk.CurrentVideo?.Placement);
        // The hint is granted only after the video ends as watched. The free stock is still zero,
        // so the button returns to the video marker.
        _h.Game.FinishVideo(watched: true);
        Assert.True(level.IsHintUsed);
        Assert.Equal((true, true, false), Button);
    }

    [Fact]
    public void A_disabled_hint_button_is_grey_does_not_sink_and_a_press_keeps_its_attention_wait()
    {
        StartLevel(5, 0, video: false);
        var hint = Panel.HintButton!;
        var image = (Image)hint.TargetGraphic!;
        Assert.Equal(UiTools.DisabledTint, image.Color);
        var scale = hint.Transform.LocalScale;
        // The routine object is kept so that its identity can be compared later: a restarted wait
        // would be a new object even if it were running.
        var attention = Panel.HintAnimRoutine!;

        _h.Game.Host.Pointer.Press(CentreOf(hint.SceneObject)).Hold(0.1f);
        // Half of the 0.1 s hold, so the scale is read while the pointer is still down.
        _h.Game.Run(0.05f);
        Assert.Equal(scale, hint.Transform.LocalScale);
        _h.Game.Host.Pointer.Release();
        _h.Game.Host.RunPointer();

        Assert.True(attention.IsRunning);
        Assert.Same(attention, Panel.HintAnimRoutine);
        Assert.Empty(_h.Game.Sdk.ShownPlacements);

        _h.Game.Sdk.RewardedEnabled = true;
        // The next poll finds the video and enables the button, which must clear the grey tint
        // too.
        _h.Game.Run(1.05f);
        Assert.Equal(Color.White, image.Color);
    }

    private static System.Numerics.Vector2 CentreOf(SceneObject o)
    {
        Span<System.Numerics.Vector2> c = stackalloc System.Numerics.Vector2[4];
        ((RectTransform)o.Transform).GetWorldCorners(c);
        // Corners 0 and 2 lie diagonally opposite, so their mean is the centre: (100, 200) and
        // (300, 260) give (200, 230).
        return (c[0] + c[2]) * 0.5f;
    }
}
