/*
 * Runs the end of a level as one timed sequence. Initialize subscribes to the level events: start
 * and restart clear the result objects through RefreshPanels, and a finish shows the panel and
 * starts EndSequenceCo. That sequence waits, plays the confetti, raises ConfettiExplosionEnded,
 * then picks one outcome by level type: the chapter offer, the chapter's finish screen with the
 * claim mini-game, a chapter's start screen, or the plain win or lose object. OnDestroy must
 * release the same handlers that Initialize added.
 */
using System.Collections;
using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Rewards;
using QuorlaneStudio.Scripts.Services;

namespace QuorlaneStudio.Scripts.UI;

/// <summary>
/// The end-of-level screen: waits for the level's end animation, bursts confetti, announces it,
/// then shows the win or lose content (or a chapter's screens).
/// </summary>
public sealed class FinishPanel : UIPanel
{
    /// <summary>The screens of one side chapter.</summary>
    public sealed class SpecialLevelPanel
    {
        public SceneObject? StartPanel;
        public SceneObject? FinishPanel;
        /// <summary>
        /// The key that lookups match against a chapter's data id. Find takes the first match, so a
        /// second entry with the same id is not reached.
        /// </summary>
        public int SpecialPanelDataId;
        public Sprite? ChapterThumbnail;
    }

    public SceneObject? WinPanel;
    public SceneObject? LosePanel;
    [SerializeField] internal Button? _noThanksButton;
    [SerializeField] internal SceneObject? _claimMiniGame;
    [SerializeField] internal ParticleBurst? _confettiParticleSystem;
    [SerializeField] internal List<SpecialLevelPanel> _specialLevelPanels = new();
    [SerializeField] internal ClaimMultiplierUtility? _claimMultiplierUtility;
    /// <summary>How long the confetti bursts before the result shows.</summary>
    [SerializeField] internal float _confettiDuration = 1.5f;

    public ParticleBurst? Confetti => _confettiParticleSystem;
    public List<SpecialLevelPanel> SpecialLevelPanels => _specialLevelPanels;
    public SceneObject? ClaimMiniGame => _claimMiniGame;
    public ClaimMultiplierUtility? ClaimMultiplier => _claimMultiplierUtility;

    public override void Initialize(UIManager uiManager)
    {
        // The base call comes first because GameManager is read right after it and must be set by
        // then.
        base.Initialize(uiManager);
        var events = GameManager!.EventManager;
        events.OnLevelStarted += RefreshPanels;
        events.OnLevelFinished += SetWinLosePanel;
        events.OnLevelRestarted += RefreshPanels;
    }

    protected override void OnDestroy()
    {
        // Without a game manager there is no event manager to unsubscribe from.
        if (GameManager is not { } gm) return;
        gm.EventManager.OnLevelStarted -= RefreshPanels;
        gm.EventManager.OnLevelFinished -= SetWinLosePanel;
        gm.EventManager.OnLevelRestarted -= RefreshPanels;
    }

    public override void ShowPanel() => base.ShowPanel();

    /// <summary>
    /// Turns off the contents only and does not hide the panel itself, so a new or restarted level
    /// begins with no result left from the last one.
    /// </summary>
    private void RefreshPanels()
    {
        _confettiParticleSystem?.SceneObject.SetActive(false);
        WinPanel?.SetActive(false);
        LosePanel?.SetActive(false);
        _noThanksButton?.SceneObject.SetActive(false);
        foreach (var p in _specialLevelPanels)
        {
            p.StartPanel?.SetActive(false);
            p.FinishPanel?.SetActive(false);
        }
        _claimMiniGame?.SetActive(false);
    }

    private void SetWinLosePanel(bool isSuccess)
    {
        // The win and lose objects stay off at this point; EndSequenceCo turns one on after both
        // waits.
        ShowPanel();
        StartSequence(EndSequenceCo(isSuccess));
    }

    private IEnumerator EndSequenceCo(bool isSuccess)
    {
        var lm = GameManager?.LevelManager;
        // The level sets its own delay so that its end animation can play out; with no level or
        // manager the wait is 2 seconds.
        float delay = lm?.CurrentLevel?.FinishPanelDelayTime ?? 2f;
        yield return new WaitForSeconds(delay);
        if (_confettiParticleSystem is not null)
        {
            _confettiParticleSystem.SceneObject.SetActive(true);
            _confettiParticleSystem.Play();
        }
        GameManager?.AudioManager?.PlaySfxSound(0);
        yield return new WaitForSeconds(_confettiDuration);
        // Raised even when there is no confetti object, since listeners such as InGamePanel's
        // cross-promotion check depend on it.
        GameManager?.EventManager.ConfettiExplosionEnded();

        // Read again after the waits, as the current level may have changed since the delay was
        // taken.
        var level = lm?.CurrentLevel;
        var type = level?.LevelType ?? LevelType.Default;
        var chapter = lm?.GetCurrentSpecialChapter();
        // Matches the last index of the chapter's list: with 5 special levels, id 4 brings the
        // offer, while ids 0 to 3 go on to the plain win or lose result.
        if (type == LevelType.SpecialLevel && chapter is not null && PlayerData.CurrentSpecialLevelId == chapter.SpecialLevels.Count - 1)
        {
            if (GameManager?.UIManager?.LastSpecialChapterRewardPanel is { } offer)
            {
                offer.ShowPanel();
                offer.StartNoThanksButton();
                // The running chapter's data id is preferred; the chapter's own id is the
                // fallback. If no entry matches, the thumbnail's sprite is set to null.
                int chapterId = GameManager.SpecialLevelManager?.CurrentSpecialLevelData?.SpecialLevelDataId ?? chapter.SpecialChapterId;
                if (offer.ChapterThumbnailImage is { } thumb) thumb.Sprite = _specialLevelPanels.Find(p => p.SpecialPanelDataId == chapterId)?.ChapterThumbnail;
            }
            yield break;
        }
        if (type == LevelType.SpecialLevelEnder) { StartSpecialLevelMiniGame(); yield break; }
        if (type == LevelType.SpecialLevelStarter)
        {
            // A starter level introduces the queued chapter, not the current one. An id with no
            // entry shows no start screen, but the sound still plays.
            int id = lm?.QueuedSpecialLevelDataId ?? 0;
            _specialLevelPanels.Find(p => p.SpecialPanelDataId == id)?.StartPanel?.SetActive(true);
            GameManager?.AudioManager?.PlaySfxSound(1);
            yield break;
        }
        GameManager?.AudioManager?.PlayEffect(isSuccess ? GameSound.Win : GameSound.Fail);
        WinPanel?.SetActive(isSuccess);
        LosePanel?.SetActive(!isSuccess);
        // Only a plain win gets the next level's art ready; the chapter branches have left the
        // sequence before this.
        if (isSuccess) lm?.PrepareNextLevelArt();
    }

    public void StartSpecialLevelMiniGame()
    {
        var id = GameManager?.SpecialLevelManager?.CurrentSpecialLevelData?.SpecialLevelDataId;
        // With no current chapter data the id is null and no finish screen opens, yet the claim
        // mini-game below still does.
        if (id is int chapterId) _specialLevelPanels.Find(p => p.SpecialPanelDataId == chapterId)?.FinishPanel?.SetActive(true);
        _claimMiniGame?.SetActive(true);
        _claimMultiplierUtility?.Initialize(this);
    }

    public void SetSpecialLevelPanels(int spLevelID) => _ = spLevelID;
    public void ClickNext() { }
    public void ClickRetry() { }

    public void ShowNoThanksButton() => StartSequence(ShowNoThanksCo());

    private IEnumerator ShowNoThanksCo()
    {
        yield return new WaitForSeconds(2f);
        _noThanksButton?.SceneObject.SetActive(true);
    }
}
