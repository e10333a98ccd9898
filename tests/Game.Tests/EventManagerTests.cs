/*
 * Checks how an EventManager delivers its events: which arguments reach a handler, in what order
 * handlers run, what a removal takes away and what a raise does when the list changes under it.
 * Each test subscribes handlers, calls the raising method and compares the _calls list, to which
 * the handlers add their names. xUnit builds a new instance for each test, so host, hub and list
 * start empty. The host has to exist before the hub's scene object, which holds because field
 * initializers run before the constructor body.
 */
using Engine;
using QuorlaneStudio.Scripts.Core;

namespace Game.Tests;

public sealed class EventManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly EventManager _hub;
    private readonly List<string> _calls = new();

    public EventManagerTests() => _hub = new SceneObject("hub").AddComponent<EventManager>();
    public void Dispose() => _host.Dispose();

    private sealed class Listener
    {
        private readonly List<string> _calls;
        private readonly string _name;
        public Listener(List<string> calls, string name) { _calls = calls; _name = name; }
        public void Handle() => _calls.Add(_name);
        public void Finished(bool ok) => _calls.Add($"{_name}:{ok}");
    }

    [Fact]
    public void Level_finished_carries_success_or_failure()
    {
        var a = new Listener(_calls, "a");
        _hub.OnLevelFinished += a.Finished;
        _hub.LevelCompleted();
        _hub.LevelFailed();
        Assert.Equal(new[] { "a:True", "a:False" }, _calls);
    }

    [Fact]
    public void Handlers_run_in_subscription_order_and_twice_when_added_twice()
    {
        var a = new Listener(_calls, "a");
        var b = new Listener(_calls, "b");
        _hub.OnStartGame += a.Handle;
        _hub.OnStartGame += b.Handle;
        _hub.OnStartGame += a.Handle;
        _hub.StartGame();
        Assert.Equal(new[] { "a", "b", "a" }, _calls);
    }

    [Fact]
    public void Removing_with_a_fresh_handler_takes_the_last_equal_one()
    {
        var a = new Listener(_calls, "a");
        var b = new Listener(_calls, "b");
        _hub.OnHintUsed += a.Handle;
        _hub.OnHintUsed += b.Handle;
        _hub.OnHintUsed += a.Handle;
        // This is a new delegate object, yet delegates are equal when target and method are equal,
        // so it matches a.Handle. Removal searches from the end: a, b, a becomes a, b and not b,
        // a.
        _hub.OnHintUsed -= new Action(a.Handle);
        _hub.HintUsed();
        Assert.Equal(new[] { "a", "b" }, _calls);
        _hub.OnHintUsed -= new Listener(_calls, "x").Handle; // not there: nothing changes
        _calls.Clear();
        _hub.HintUsed();
        Assert.Equal(new[] { "a", "b" }, _calls);
    }

    [Fact]
    public void A_raise_runs_the_list_as_it_stood_when_it_began()
    {
        var b = new Listener(_calls, "b");
        var c = new Listener(_calls, "c");
        // The handler removes itself and b while the raise that called it is still running.
        void RemoveOthers()
        {
            _calls.Add("a");
            _hub.OnLevelStarted -= b.Handle;
            _hub.OnLevelStarted -= RemoveOthers;
        }
        _hub.OnLevelStarted += RemoveOthers;
        _hub.OnLevelStarted += b.Handle;
        _hub.OnLevelStarted += c.Handle;
        _hub.StartLevel();
        // Delegate lists are immutable, so the running raise still reaches b after its removal;
        // only the second raise sees the shortened list, which holds c alone.
        Assert.Equal(new[] { "a", "b", "c" }, _calls);
        _calls.Clear();
        _hub.StartLevel();
        Assert.Equal(new[] { "c" }, _calls);
    }

    [Fact]
    public void Raising_without_handlers_does_nothing_and_arguments_pass_through()
    {
        _hub.ConfettiExplosionEnded();
        int total = 0; (int, bool, bool) added = default;
        _hub.OnChangeDiamondAmount += v => total = v;
        _hub.OnAddDiamond += (v, t, i) => added = (v, t, i);
        _hub.ChangeDiamondAmount(42);
        _hub.AddDiamond(3, true, false);
        Assert.Equal(42, total);
        Assert.Equal((3, true, false), added);
    }
}
