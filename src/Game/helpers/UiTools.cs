using Engine;

namespace QuorlaneStudio.Scripts.Helpers;

/// <summary>Materials for UI images, and the one way a button is switched off where the player sees it.</summary>
public static class UiTools
{
    public static readonly Color DisabledTint = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>
    /// A usable button is white and takes presses; an unusable one is drawn grey, does not sink and
    /// ignores presses (a custom button checks its own flag, so both flags are set).
    /// </summary>
    public static void SetButtonUsable(Button b, bool usable)
    {
        b.Interactable = usable;
        if (b is UI.CustomButton cb) cb.SetEnabled(usable);
        var tint = usable ? Color.White : DisabledTint;
        if (b.TargetGraphic is Image img) img.Color = tint;
        else if (b.GetComponent<Image>() is { } own) own.Color = tint;
    }

    public static SpriteMaterial? GrayScaleMat => Materials.Load("GrayScale");
    public static SpriteMaterial? SpriteDefault => Materials.Load("SpriteDefault");
}
