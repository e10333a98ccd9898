/*
 * Runs caller-supplied callbacks over time on a scene object. SetEvent stores them and starts the
 * StepCo sequence, which waits, polls the condition and repeats until it fails. The start action
 * is fired separately, by the engine's Start callback.
 */
using System.Collections;
using Engine;

namespace QuorlaneStudio.Scripts.Helpers;

/// <summary>Polls a condition every interval: runs the playing action while it holds, the complete action once when it stops.</summary>
public sealed class StepActionRunner : Component
{
    public bool isTriggered;
    public Action? startAction;
    public Action? playingAction;
    public Func<bool> condition = () => false;
    public Action? completeAction;

    public void SetEvent(Action? _startAction, Action? _playingAction, Func<bool> _condition, Action? _completeAction, float _interval)
    {
        startAction = _startAction;
        playingAction = _playingAction;
        condition = _condition;
        completeAction = _completeAction;
        StartSequence(StepCo(_interval));
    }

    protected override void Start() => startAction?.Invoke();

    private IEnumerator StepCo(float interval)
    {
        if (isTriggered) yield break;
        // An interval of 0 or less yields null instead of a timed wait. Either way one yield
        // precedes the first poll, so a condition that is false from the outset completes only
        // after it.
        var wait = interval > 0 ? new WaitForSeconds(interval) : null;
        yield return wait;
        while (true)
        {
            if (condition()) playingAction?.Invoke();
            else { completeAction?.Invoke(); isTriggered = true; }
            if (isTriggered) yield break;
            yield return wait;
        }
    }
}
