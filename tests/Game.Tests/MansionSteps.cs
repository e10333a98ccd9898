using Engine;
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Mansion;

namespace Game.Tests;

/// <summary>Short ways into the mansion of a booted game.</summary>
internal static class MansionSteps
{
    public static MansionManager Mansion(this LevelHarness h) => h.Root.MansionManager!;

    /// <summary>A game on the late variant, already past level 1, so the living room is open.</summary>
    public static LevelHarness Open(int currency = 150, bool videos = true, int level = 2, int variant = 1) =>
        new(configure: ctx =>
        {
            ctx.Sdk.SetRemote("Meta_Variants", variant);
            ctx.Prefs!.SetInt("CurrentLevelId", level);
            ctx.Prefs.SetInt("BrainCurrencyValue", currency);
            ctx.Sdk.RewardedEnabled = videos;
        });

    public static MansionManager Enter(this LevelHarness h)
    {
        h.Mansion().ActivateMansionCamera();
        h.Game.Step();
        return h.Mansion();
    }

    public static MansionUIPanel Strip(this LevelHarness h) => h.Mansion().MansionUIPanel!;

    /// <summary>The items on the strip's shown buttons, in button order.</summary>
    public static IEnumerable<ButtonWrapper> Shown(this LevelHarness h) => h.Strip().Buttons.Where(b => b.Button!.SceneObject.ActiveSelf);

    public static ButtonWrapper ButtonFor(this LevelHarness h, int itemId) => h.Shown().Single(b => b.RequestedItemId == itemId);

    /// <summary>Presses the button showing the item, as the player would.</summary>
    public static void Buy(this LevelHarness h, int itemId)
    {
        var b = h.ButtonFor(itemId);
        // a button that just took this item waits a moment before it sells it
        if (!h.Strip().TakesPresses(b)) h.Game.Run(QuorlaneStudio.Scripts.Mansion.MansionUIPanel.NewcomerGuardSeconds);
        b.Button!.SimulateClick();
        h.Game.Step();
    }

    public static bool[] Bought(this LevelHarness h, int room = 0) =>
        h.Mansion().CurrentData!.MansionRoomDatas[room].ItemDatas.Select(i => i.IsUnlocked).ToArray();

    public static string Look(this ButtonWrapper b) =>
        !b.Button!.IsInteractable() ? "grey" : b.IsRewarded ? "video" : "coin";

    public static int Currency => PlayerData.BrainCurrencyValue;
}
