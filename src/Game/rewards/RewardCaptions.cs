/*
 * Maps rewarded video placements to the words that complete the video card's offer, and copies
 * them into the SDK's caption table through Install.
 */
namespace QuorlaneStudio.Scripts.Rewards;

/// <summary>What each rewarded video gives, in the player's words, for the video card.</summary>
public static class RewardCaptions
{
    /// <summary>
    /// Keys compare ordinally, so a placement must match in case and underscores.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> ByPlacement = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["Hint"] = "for a hint",
        ["End_Level_Winning"] = "to multiply your brains",
        ["Extra_Keys"] = "for three more keys",
        ["Skin_Offer"] = "to keep this skin",
        ["LastSpecialLevelReward"] = "to play the chapter's last level",
        ["Story_Rw"] = "to watch the story's ending",
        ["RW_MetaItem"] = "for this piece of furniture",
        ["RW_MetaMiniGame"] = "to multiply your brains",
        ["Balloon_Rewarded"] = "for the balloon's brains",
        ["Pencil_Store"] = "for this pencil",
        ["Eraser_Store"] = "for this eraser",
        ["Color_Store"] = "for this backdrop",
    };

    public static void Install(Engine.PublisherSdk sdk)
    {
        // Assigning by key replaces a caption already there, where Add on a dictionary would throw
        // on a second Install.
        foreach (var (placement, words) in ByPlacement) sdk.PlacementCaptions[placement] = words;
    }
}
