/*
 * Decouples the code that announces a game event from the code that reacts to it. Senders call a
 * public method, which invokes the matching event directly, so handlers run on the caller's stack
 * in the order they subscribed and have finished when the method returns. No state is kept besides
 * the subscriptions, so a late subscriber is not told of earlier events.
 */
using QuorlaneStudio.Scripts.Core;

namespace QuorlaneStudio.Scripts.Core;

/// <summary>
/// The game-wide hub. Each event's handler list is replaced whole on every change, so a raise
/// runs the list as it stood when it began; removing takes out the last equal handler.
/// </summary>
public sealed class EventManager : CustomBehaviour
{
    public event Action<int>? OnChangeDiamondAmount;
    public event Action<int, bool, bool>? OnAddDiamond;
    public event Action? OnHintUsed;
    public event Action? OnStartGame;
    public event Action? OnLevelStarted;
    public event Action? OnLevelRestarted;
    public event Action? OnNextButtonClicked;
    /// <summary>
    /// True when raised by LevelCompleted, false when raised by LevelFailed; both outcomes share
    /// this one event.
    /// </summary>
    public event Action<bool>? OnLevelFinished;
    public event Action? OnSpecialChapterStarted;
    public event Action? OnSpecialChapterFinished;
    public event Action? OnConfettiExplosionFinished;
    public event Action? OnSpecialChapterLastLevelFinished;
    public event Action? OnInteractedWithLevelForTheFirstTime;

    /// <summary>
    /// With no subscriber the event is null and the call does nothing. An exception from a handler
    /// reaches the caller and stops the handlers after it; the same holds for the raising methods
    /// below.
    /// </summary>
    public void StartGame() => OnStartGame?.Invoke();
    public void StartLevel() => OnLevelStarted?.Invoke();
    public void RestartLevel() => OnLevelRestarted?.Invoke();
    public void LevelCompleted() => OnLevelFinished?.Invoke(true);
    public void LevelFailed() => OnLevelFinished?.Invoke(false);
    public void NextButtonClicked() => OnNextButtonClicked?.Invoke();
    public void HintUsed() => OnHintUsed?.Invoke();
    public void SpecialChapterStarted() => OnSpecialChapterStarted?.Invoke();
    public void SpecialChapterEnded() => OnSpecialChapterFinished?.Invoke();
    public void SpecialChapterLastLevelPlayed() => OnSpecialChapterLastLevelFinished?.Invoke();
    public void ConfettiExplosionEnded() => OnConfettiExplosionFinished?.Invoke();
    /// <summary>
    /// Passes the number on unchanged; no balance is held or checked here.
    /// </summary>
    public void ChangeDiamondAmount(int amount) => OnChangeDiamondAmount?.Invoke(amount);
    public void AddDiamond(int value, bool withTextAnim, bool withIconAnim) => OnAddDiamond?.Invoke(value, withTextAnim, withIconAnim);
    public void LevelInteracted() => OnInteractedWithLevelForTheFirstTime?.Invoke();

    /// <summary>How many handlers each event holds (for leak checks).</summary>
    public int HandlerCount =>
        Count(OnChangeDiamondAmount) + Count(OnAddDiamond) + Count(OnHintUsed) + Count(OnStartGame) + Count(OnLevelStarted)
        + Count(OnLevelRestarted) + Count(OnNextButtonClicked) + Count(OnLevelFinished) + Count(OnSpecialChapterStarted)
        + Count(OnSpecialChapterFinished) + Count(OnConfettiExplosionFinished) + Count(OnSpecialChapterLastLevelFinished)
        + Count(OnInteractedWithLevelForTheFirstTime);

    /// <summary>
    /// An event without handlers is a null delegate and counts as 0. A handler added twice counts
    /// twice, so two on OnHintUsed and one on OnStartGame make HandlerCount 3. A new event must be
    /// added to that sum by hand, or its leaks go unseen.
    /// </summary>
    private static int Count(Delegate? d) => d?.GetInvocationList().Length ?? 0;
}
