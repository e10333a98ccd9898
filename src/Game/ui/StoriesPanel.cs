using System.Globalization;
using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Data;

namespace QuorlaneStudio.Scripts.UI;

/// <summary>
/// Every chapter with its state: locked until its start position is passed, available when its
/// ending was missed (a video replays it), completed once the ending was seen.
/// </summary>
public sealed class StoriesPanel : UIPanel
{
    [SerializeField] internal List<StoryButtonWrapper> _storyButtons = new();
    [SerializeField] internal int _currentButtonId;

    public List<StoryButtonWrapper> StoryButtons => _storyButtons;

    public void PopulateView(SpecialLevelDataContainer specialLevelDataContainer)
    {
        SetLevelMechanicsInput(true);
        int level = PlayerData.CurrentLevelId;
        var chapters = specialLevelDataContainer.SpecialLevelDatas;
        for (int i = 0; i < chapters.Count && i < _storyButtons.Count; i++)
        {
            var chapter = chapters[i];
            var b = _storyButtons[i];
            bool passed = chapter.LevelIdToInitialize < level;
            if (passed && chapter.IsLastLevelCompleted)
            {
                Show(b.CompletedImage, true);
                Show(b.AvailableImage, false);
                Show(b.LockedImage, false);
                b.LevelUnlockText?.SetKey("stories.complete");
                SetUsable(b.Button, false);
            }
            else if (passed)
            {
                Show(b.CompletedImage, false);
                Show(b.LockedImage, false);
                Show(b.AvailableImage, true);
                // a text left from the locked state would still promise an unlock
                b.LevelUnlockText?.SetKey("stories.watch");
                SetUsable(b.Button, true);
            }
            else
            {
                Show(b.CompletedImage, false);
                Show(b.LockedImage, true);
                Show(b.AvailableImage, false);
                b.LevelUnlockText?.SetKey("stories.unlock", ("level", chapter.LevelIdToInitialize));
                SetUsable(b.Button, false);
            }
            if (b.Button is { } button)
            {
                button.RemoveAllListeners();
                int id = i;
                button.AddListener(() => OnButtonClicked(id));
            }
        }
    }

    public void OnButtonClicked(int id)
    {
        var sdk = EngineContext.Current.Sdk;
        if (!sdk.IsRewardedVideoAvailable()) return;
        // inside a chapter a replay cannot start, so the video would be watched for nothing
        if (GameManager?.SpecialLevelManager?.CurrentSpecialLevelData is not null) return;
        _currentButtonId = id;
        sdk.ShowRewardedVideo("Story_Rw");
        sdk.AddRewardedListener(StoryRewardedGranted);
    }

    public void StoryRewardedGranted(string placement)
    {
        _ = placement;
        EngineContext.Current.Sdk.RemoveRewardedListener(StoryRewardedGranted);
        // the list was closed while the video played: the player no longer asked for the replay
        if (!IsShown) return;
        GameManager?.SpecialLevelManager?.StartSelectedSpecialLevelEnding(_currentButtonId);
        HidePanel();
    }

    public void ClosePanel()
    {
        SetLevelMechanicsInput(false);
        HidePanel();
    }

    public override void HidePanel()
    {
        base.HidePanel();
        SetLevelMechanicsInput(false);
    }

    private void SetLevelMechanicsInput(bool deactivated)
    {
        var level = GameManager?.LevelManager?.CurrentLevel;
        if (level is null || !level.IsAlive) return;
        foreach (var m in level.LevelMechanics) m.IsUtilityInputDeactivated = deactivated;
    }

    private static void Show(Image? image, bool on) => image?.SceneObject.SetActive(on);

    private static void SetUsable(Button? button, bool usable)
    {
        if (button is null) return;
        button.Interactable = usable;
        if (button is CustomButton c) c.SetEnabled(usable);
    }
}
