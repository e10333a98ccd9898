/*
 * Offers a finished chapter's ending and delays the way to decline it: FinishPanel shows the
 * panel, then calls StartNoThanksButton, which reveals the button after a second.
 */
using System.Collections;
using Engine;
using QuorlaneStudio.Scripts.Core;

namespace QuorlaneStudio.Scripts.UI;

/// <summary>After a chapter's next-to-last level: watch a video to play its ending, or decline once the button shows.</summary>
public sealed class LastSpecialChapterRewardPanel : UIPanel
{
    public Image? ChapterThumbnailImage;
    [SerializeField] internal Button? _noThanksButton;
    /// <summary>
    /// The pending reveal, or null when none is waiting.
    /// </summary>
    private Sequence? _noThanksSequence;

    public Button? NoThanksButton => _noThanksButton;

    public override void Initialize(GameManager gameManager)
    {
        base.Initialize(gameManager);
        _noThanksButton?.SceneObject.SetActive(false);
    }

    public void StartNoThanksButton()
    {
        // A repeated call restarts the wait, so the button comes one second after the latest call.
        if (_noThanksSequence is not null) StopSequence(_noThanksSequence);
        _noThanksSequence = StartSequence(NoThanksButtonCo());
    }

    private IEnumerator NoThanksButtonCo()
    {
        yield return new WaitForSeconds(1f);
        _noThanksButton?.SceneObject.SetActive(true);
        // Cleared at the end so that later calls do not try to stop a finished sequence.
        _noThanksSequence = null;
    }

    public void HideNoThanksButton()
    {
        // The wait is stopped before hiding, or it could bring the button back.
        if (_noThanksSequence is not null) StopSequence(_noThanksSequence);
        _noThanksSequence = null;
        _noThanksButton?.SceneObject.SetActive(false);
    }
}
