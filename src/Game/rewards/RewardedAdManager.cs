using System.Collections;
using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.UI;

namespace QuorlaneStudio.Scripts.Rewards;

/// <summary>
/// Decides whether the hint button is usable and which marker it shows: free (level 1, free-hint
/// stock) or rewarded (a video is ready). While no video is ready after a level start it asks
/// again once a second until one is.
/// </summary>
public sealed class RewardedAdManager : CustomBehaviour
{
    private static readonly WaitForSeconds PollWait = new(1f);

    /// <summary>The panel whose hint button this gate drives; the UI manager's in-game panel unless set.</summary>
    public InGamePanel? InGamePanel;
    public Sequence? RewardedCheckSequence;
    private bool _isButtonDisabled;

    public bool IsButtonDisabled => _isButtonDisabled;
    public bool IsPolling => RewardedCheckSequence is { IsRunning: true };
    private InGamePanel? Panel => InGamePanel ?? GameManager?.UIManager?.InGamePanel;

    public override void Initialize(GameManager gameManager)
    {
        base.Initialize(gameManager);
        var events = gameManager.EventManager;
        events.OnLevelStarted += CheckRewardedAvaliability;
        events.OnHintUsed += CheckRewardedAvaliability;
        events.OnLevelStarted += StartRwCheckSequence;
    }

    protected override void OnDestroy()
    {
        if (GameManager is not { } gm) return;
        var events = gm.EventManager;
        events.OnLevelStarted -= CheckRewardedAvaliability;
        events.OnHintUsed -= CheckRewardedAvaliability;
        // also this one: left behind, a level start would start a sequence on a destroyed component
        events.OnLevelStarted -= StartRwCheckSequence;
    }

    public void CheckRewardedAvaliability()
    {
        var panel = Panel;
        if (panel is null) return;
        if (PlayerData.CurrentLevelId == 1)
        {
            _isButtonDisabled = false;
            panel.EnableHintButton();
            panel.SwitchHintIconImage(false);
        }
        else if (PlayerData.FreeHintAmount >= 1)
        {
            panel.EnableHintButton();
            panel.SwitchHintIconImage(false);
            _isButtonDisabled = false;
        }
        else if (EngineContext.Current.Sdk.IsRewardedVideoAvailable())
        {
            _isButtonDisabled = false;
            panel.EnableHintButton();
            panel.SwitchHintIconImage(true);
        }
        else if (!_isButtonDisabled)
        {
            panel.DisableHintButton();
            _isButtonDisabled = true;
        }
    }

    public void StartRwCheckSequence()
    {
        StopSequence(RewardedCheckSequence);
        RewardedCheckSequence = null;
        // the panel resets its markers for the new level, so the first pass must disable again if it must
        _isButtonDisabled = false;
        if (SceneObject.ActiveInHierarchy) RewardedCheckSequence = StartSequence(CheckRewardedAvaliabilityOnGameStartCo());
    }

    /// <summary>Only disables the hint button.</summary>
    public void RewardedVideoUnavailable() => Panel?.DisableHintButton();

    private IEnumerator CheckRewardedAvaliabilityOnGameStartCo()
    {
        while (true)
        {
            bool available = EngineContext.Current.Sdk.IsRewardedVideoAvailable();
            CheckRewardedAvaliability();
            if (available) break;
            yield return PollWait;
        }
        RewardedCheckSequence = null;
    }
}
