using Engine;

namespace QuorlaneStudio.Scripts.UI;

/// <summary>One level icon of the progress bar; it is lit while its object is active.</summary>
public sealed class ProgressBarLevelUtility : Component
{
    public void Initialize() { }
    public void CheckLevelParity() { }
}
