namespace QuorlaneStudio.Scripts.UI;

/// <summary>A panel with no behaviour of its own, opened at start.</summary>
public sealed class MoviePanel : UIPanel
{
}
