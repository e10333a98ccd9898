/*
 * Shows what was won, with one of two contents switched on. For a chest's top prize the caller
 * selects the content, fills in picture and caption, and then shows the panel. Its next button
 * only hides the panel, whereas the mechanic claim also moves on to the next level.
 */
using Engine;
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Market;
using QuorlaneStudio.Scripts.UI;

namespace QuorlaneStudio.Scripts.Rewards;

/// <summary>Announces a won skin: the top prize of a chest (or, unused in play, a mechanic reward).</summary>
public sealed class ClaimPanel : UIPanel
{
    [SerializeField] internal Image? _claimImage;
    [SerializeField] internal Text? _claimText;
    [SerializeField] internal SceneObject? _mechanicClaimPanel;
    [SerializeField] internal SceneObject? _topPrizeClaimPanel;

    public Image? ClaimImage => _claimImage;
    public Text? ClaimText => _claimText;
    public SceneObject? TopPrizeContent => _topPrizeClaimPanel;

    /// <summary>
    /// The two contents exclude each other, so each setter switches the other one off.
    /// </summary>
    public void SetTopPrizeClaimPanel()
    {
        _topPrizeClaimPanel?.SetActive(true);
        _mechanicClaimPanel?.SetActive(false);
    }

    public void SetMechanicClaimPanel()
    {
        _topPrizeClaimPanel?.SetActive(false);
        _mechanicClaimPanel?.SetActive(true);
    }

    /// <summary>
    /// The type selects the caption; a value that matches no listed market tab gets the general
    /// skin text.
    /// </summary>
    public void PopulateChestClaimPanel(Sprite? claimSprite, int type)
    {
        if (_claimImage is not null) _claimImage.Sprite = claimSprite;
        if (_claimText is not null) _claimText.SetKey(CaptionFor(type));
    }

    /// <summary>The key of the top prize's caption: the kinds are the market's tabs.</summary>
    public static string CaptionFor(int type) => type switch
    {
        (int)ItemType.Drawer => "claim.pencil",
        (int)ItemType.Eraser => "claim.eraser",
        (int)ItemType.Background => "claim.backdrop",
        _ => "claim.skin",
    };

    public void TopPrizePanelNextButtonPressed() => HidePanel();

    public void ClaimButtonPressed()
    {
        // Recorded before the next level is requested, so the claim is already stored when that
        // level starts.
        PlayerData.IsDrawingClaimed = true;
        GameManager?.LevelManager?.ContinueToNextLevel();
        HidePanel();
    }
}
