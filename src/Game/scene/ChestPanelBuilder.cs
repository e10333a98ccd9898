/*
 * Loads two screens from content and returns them as a chest panel and a claim panel with their
 * fields filled in. Build stamps out a grid of chests from the screen's prototype through
 * BuildChest, which checks the chest's skeleton and slows its idle clip through Stretched.
 * BuildClaim works on a screen of its own and shares nothing with Build. A chest template that
 * fails a check throws a TemplateException, which neither method catches.
 */
using System.Numerics;
using Engine;
using QuorlaneStudio.Scripts.Rewards;
using QuorlaneStudio.Scripts.UI;

namespace QuorlaneStudio.Scripts.Scene;

/// <summary>The chest panel (content/ui/chest.json: a grid of chests from its prototype) and the claim panel (content/ui/claim.json).</summary>
public static class ChestPanelBuilder
{
    private const int KeyIcons = 6, FlyingCoins = 7;

    public static ChestPanel Build(Assets assets)
    {
        var screen = UiScreen.Load(ContentStore.Current, "chest");
        var root = screen.Root.Transform;
        // The casts drop any fraction. Columns are held at 1 or more and rows at 0 or more, so
        // zero or negative rows give an empty grid.
        int columns = Math.Max(1, (int)screen.Value("columns")), rows = Math.Max(0, (int)screen.Value("rows"));
        var origin = screen.Vector("origin");
        var step = screen.Vector("step");
        float stagger = screen.Value("idleStagger");
        var chests = new List<ChestUtility>();
        // Chests are numbered row by row: with 3 columns, row 1 and column 2 give index 5. That
        // index sets the object's name and how much its idle clip is slowed.
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
                chests.Add(BuildChest(screen, root, r * columns + c, origin + new Vector2(c * step.X, r * step.Y), stagger));
        ScreenLists.PutLastBefore(root, chests.Count, "Keys Caption", screen.File);

        var panel = screen.Root.AddComponent<ChestPanel>();
        panel.IsMechanicAudioDisabledOnOpen = true;
        // the panel's own currency pill over the top bar's, so coins land where the total is
        panel._currencyText = screen.Get<Text>("Currency/Amount");
        panel._topPrizeImage = screen.Get<Image>("Top Prize/Prize");
        panel._topPrizeCaption = screen.Get<Text>("Caption");
        panel._chestUtilityList.AddRange(chests);
        // three slots in the middle; a rare fourth to sixth key sits beside them
        for (int i = 0; i < KeyIcons; i++) panel._remainingKeys.Add(screen.Object("Key " + i));
        // The buttons are only handed over here; no listener is attached to them, unlike in
        // BuildClaim.
        panel._extraKeysButton = screen.Get<CustomButton>("Extra Keys");
        panel._noThanksButton = screen.Get<CustomButton>("No Thanks");

        var floating = screen.Object("Floating Coins").AddComponent<FloatingSprites>();
        var pool = new List<SceneObject?>();
        // The coins are found by name, "Flying Coin 0" to "Flying Coin 6", so the screen's objects
        // and the constant must change together.
        for (int i = 0; i < FlyingCoins; i++) pool.Add(screen.Object("Flying Coin " + i));
        floating.Configure(screen.Object("Currency/Coin").Transform, pool);
        panel._floatingSprites = floating;
        return panel;
    }

    private static ChestUtility BuildChest(UiScreen screen, Transform parent, int index, Vector2 position, float stagger)
    {
        var o = screen.Instantiate("Chest", parent, "Chest " + index);
        ((RectTransform)o.Transform).AnchoredPosition = position;
        var skeleton = o.GetComponent<SkeletonAnimation>() ?? throw new TemplateException(screen.File, "$.prototypes.Chest", "a chest needs a skeleton");
        var idle = skeleton.FindAnimation("Idle") ?? throw new TemplateException(screen.File, "$.prototypes.Chest.skeleton", "a chest needs an animation named 'Idle'");
        // The position matters as well as the name: 'Open' must sit at index 1, directly after the
        // first animation.
        if (skeleton.IndexOf("Open") != 1) throw new TemplateException(screen.File, "$.prototypes.Chest.skeleton", "a chest's second animation is 'Open'");
        // each chest breathes a little slower than the one before, so the grid moves out of step
        if (index > 0)
        {
            // Only the idle entry is swapped and the array keeps its order, so 'Open' stays at
            // index 1. With a stagger of 0.1 and a 2 second idle, chest 3 gets a 2.3 second idle.
            skeleton.SetAnimations(skeleton.Animations.Select(a => a == idle ? Stretched(idle, idle.Duration + index * stagger) : a).ToArray());
            // the chest woke breathing at the file's pace
            if (skeleton.State.GetCurrent(0)?.Animation == idle) skeleton.State.SetAnimation(0, idle.Name, skeleton.StartLoop);
        }

        var chest = o.AddComponent<ChestUtility>();
        chest._grantedImage = screen.Part<Image>(o.Transform, "Prize");
        chest._moneyAmount = screen.Part<Text>(o.Transform, "Amount");
        chest._button = o.GetComponent<CustomButton>() ?? throw new TemplateException(screen.File, "$.prototypes.Chest", "a chest needs a \"button\"");
        chest._skeletonAnimation = skeleton;
        return chest;
    }

    /// <summary>
    /// Builds a new clip and leaves the given one untouched. Curve keys and attachment changes are
    /// scaled by the same factor so they stay in step: going from 2 to 2.3 seconds gives 1.15, and
    /// a key at 1.0 moves to 1.15. The name is kept because BuildChest restarts the clip by name.
    /// </summary>
    private static KeyframeClip Stretched(KeyframeClip clip, float duration)
    {
        float k = duration / clip.Duration;
        return new KeyframeClip(clip.Name, duration,
            clip.Curves.Select(c => new Curve(c.Path, c.Property, c.Keys.Select(key => key with { Time = key.Time * k }))),
            clip.Attachments.Select(a => a with { Time = a.Time * k }));
    }

    public static ClaimPanel BuildClaim(Assets assets)
    {
        // One ClaimPanel holds two contents, the top prize and the mechanic, and each button calls
        // its own handler on that same panel.
        var screen = UiScreen.Load(ContentStore.Current, "claim");
        var panel = screen.Root.AddComponent<ClaimPanel>();
        panel._claimImage = screen.Get<Image>("Top Prize Content/Card/Prize");
        panel._claimText = screen.Get<Text>("Top Prize Content/Card/Caption");
        screen.Get<CustomButton>("Top Prize Content/Card/Next").AddListener(panel.TopPrizePanelNextButtonPressed);
        panel._topPrizeClaimPanel = screen.Object("Top Prize Content");
        screen.Get<CustomButton>("Mechanic Content/Card/Claim").AddListener(panel.ClaimButtonPressed);
        panel._mechanicClaimPanel = screen.Object("Mechanic Content");
        return panel;
    }
}
