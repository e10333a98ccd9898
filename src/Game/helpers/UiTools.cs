using Engine;

namespace QuorlaneStudio.Scripts.Helpers;

/// <summary>Materials for UI images, and the one way a button is switched off where the player sees it.</summary>
public static class UiTools
{
    public static readonly Color DisabledTint = new(0.5f, 0.5f, 0.5f, 1f);
    private const float HitAreaAlpha = 0.05f;

    /// <summary>
    /// A usable button is white and takes presses; an unusable one is drawn grey, does not sink and
    /// ignores presses (a custom button checks its own flag, so both flags are set).
    /// </summary>
    public static void SetButtonUsable(Button b, bool usable)
    {
        b.Interactable = usable;
        if (b is UI.CustomButton cb) cb.SetEnabled(usable);
        var tint = usable ? Color.White : DisabledTint;
        var image = b.TargetGraphic as Image ?? b.GetComponent<Image>();
        // an invisible hit area (a caption's press zone) stays invisible: made white it covered its caption
        if (image is not null) image.Color = image.Color.A < HitAreaAlpha ? tint.WithAlpha(image.Color.A) : tint;
    }

    public static SpriteMaterial? GrayScaleMat => Materials.Load("GrayScale");
    public static SpriteMaterial? SpriteDefault => Materials.Load("SpriteDefault");
}
