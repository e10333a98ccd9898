/*
 * Loads the "hud" screen, adds an InGamePanel to its root and fills that panel's fields with
 * objects and components found by path. The paths must match the node names in the screen file, so
 * renaming a node there means changing it here too. Key slots and flying coins are found by
 * counting up from 0 until a name is missing, so the file sets how many there are. The buttons are
 * only handed to the panel, and no listener is added to them here.
 */
using Engine;
using QuorlaneStudio.Scripts.Rewards;
using QuorlaneStudio.Scripts.UI;

namespace QuorlaneStudio.Scripts.Scene;

/// <summary>The in-game view (content/ui/hud.json) and its wiring.</summary>
public static class HudBuilder
{
    public static InGamePanel Build(Assets assets)
    {
        var screen = UiScreen.Load(ContentStore.Current, "hud");
        var panel = screen.Root.AddComponent<InGamePanel>();

        panel._brainCurrencyText = screen.Get<Text>("Top Bar/Currency/Amount");
        panel._currencyPanel = screen.Object("Top Bar/Currency");
        panel._levelCountText = screen.Get<Text>("Top Bar/Level Count");
        // the key slots the file holds, in order
        for (int i = 0; screen.Root.Transform.Find($"Top Bar/Key Slot {i}") is not null; i++)
            panel._currentKeys.Add(screen.Object($"Top Bar/Key Slot {i}/Key {i}"));
        panel._keyFrameAnimator = screen.Get<KeyframeAnimator>("Top Bar/Key Frame");
        panel._levelPrompt = screen.Get<Text>("Prompt");

        panel._freeHintButton = screen.Get<CustomButton>("Hint Button");
        panel._rewardedPanel = screen.Object("Hint Button/Rewarded Marker");
        panel._freePanel = screen.Object("Hint Button/Free Marker");
        panel._settingsButton = screen.Get<CustomButton>("Settings Button");
        panel._mansionButton = screen.Get<CustomButton>("Mansion Button");
        panel._mansionNotificatorObject = screen.Object("Mansion Button/Mansion Dot");
        panel._restartButton = screen.Get<CustomButton>("Restart Button");
        // the shop button opens the market: bound where the market screen is built
        panel._shopNotificatorObject = screen.Object("Shop Button/Shop Dot");

        panel._crossPromo = screen.Object("Cross Promo");
        // The level ids are added to the list the panel already holds, so that list has to exist
        // once the component is added.
        panel._crossPromoActivationLevelData.LevelIdList.AddRange(CrossPromoContent.Load(assets));

        panel._earnedMoneyText = screen.Get<Text>("Earned Money");
        // The text and the animator come from the same node, which must carry both.
        panel._earnedMoneyAnimator = screen.Get<KeyframeAnimator>("Earned Money");

        // the coins that fly to the counter: as many as the file holds
        var floating = screen.Object("Floating Sprites").AddComponent<FloatingSprites>();
        var pool = new List<SceneObject?>();
        // The first missing number ends the search: with coins 0, 1 and 3 in the file, the pool
        // holds two.
        for (int i = 0; screen.Root.Transform.Find($"Flying Coin {i}") is { } coin; i++) pool.Add(coin.SceneObject);
        floating.Configure(screen.Rect("Top Bar/Currency/Coin"), pool);
        panel._floatingSprites = floating;
        return panel;
    }
}
