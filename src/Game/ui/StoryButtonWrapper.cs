using Engine;

namespace QuorlaneStudio.Scripts.UI;

/// <summary>One chapter's button on the stories panel with its three state marks.</summary>
public sealed class StoryButtonWrapper
{
    public int ChapterId;
    public Button? Button;
    public Image? CompletedImage;
    public Image? LockedImage;
    public Image? AvailableImage;
    public Text? LevelUnlockText;
}
