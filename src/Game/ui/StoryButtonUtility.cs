using Engine;

namespace QuorlaneStudio.Scripts.UI;

/// <summary>Marks a chapter's button in the scene; it has no behaviour.</summary>
public sealed class StoryButtonUtility : Component
{
    public int ChapterId;
    public Button? Button;
    public Image? CompletedImage;
}
