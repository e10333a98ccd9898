using Engine;

namespace QuorlaneStudio.Scripts.Rewards;

/// <summary>One tile of the claim multiplier: its factor, its highlight and its animation (0 idle, 1 granted).</summary>
public sealed class MultiplierUtility : Component
{
    public SkeletonAnimation? SkeletonAnimation;
    public SceneObject? SelectedImage;
    public int Multiplier = 1;
}
