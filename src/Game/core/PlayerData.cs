using Engine;
using QuorlaneStudio.Scripts.Data;

namespace QuorlaneStudio.Scripts.Data;

/// <summary>
/// The player's progress, one property per stored key. Every read goes to the store with the
/// key's default, every write goes to the store at once; nothing is kept here.
/// </summary>
public static class PlayerData
{
    private static int I(string key, int def) => PlayerPrefs.GetInt(key, def);
    private static void SetI(string key, int value) => PlayerPrefs.SetInt(key, value);
    // booleans are stored as 1 and 0; anything but 0 reads as true
    private static bool B(string key, bool def) => PlayerPrefs.GetInt(key, def ? 1 : 0) != 0;
    private static void SetB(string key, bool value) => PlayerPrefs.SetInt(key, value ? 1 : 0);
    private static string S(string key) => PlayerPrefs.GetString(key, "");
    private static void SetS(string key, string value) => PlayerPrefs.SetString(key, value ?? "");

    public static int CurrentLevelId { get => I("CurrentLevelId", 1); set => SetI("CurrentLevelId", value); }
    /// <summary>A main position won and not yet moved on from (0: none); its reward is paid at the next start.</summary>
    public static int UnclaimedWinLevelId { get => I("UnclaimedWinLevelId", 0); set => SetI("UnclaimedWinLevelId", value); }
    public static int CurrentSpecialLevelId { get => I("CurrentSpecialLevelId", 0); set => SetI("CurrentSpecialLevelId", value); }
    public static string SpecialLevelData { get => S("SpecialLevelData"); set => SetS("SpecialLevelData", value); }
    public static string LevelKeyData { get => S("LevelKeyData"); set => SetS("LevelKeyData", value); }
    public static string ChestData { get => S("ChestData"); set => SetS("ChestData", value); }
    public static string TopPrizeData { get => S("TopPrizeData"); set => SetS("TopPrizeData", value); }
    public static int CurrentUnlockedChestCount { get => I("CurrentUnlockedChestCount", 0); set => SetI("CurrentUnlockedChestCount", value); }
    public static int CurrentKeyCount { get => I("CurrentKeyCount", 0); set => SetI("CurrentKeyCount", value); }
    public static int CurrentChestID { get => I("CurrentChestID", 0); set => SetI("CurrentChestID", value); }
    /// <summary>
    /// A time scale of 0, below 0, NaN or infinity would stop the game clock (and the loading bar
    /// with it) on every later start: such a value is refused when set and ignored when read.
    /// </summary>
    public static float TimeScaleValue
    {
        get
        {
            float v = PlayerPrefs.GetFloat("TimeScaleValue", 1f);
            if (IsUsableTimeScale(v)) return v;
            Log.Warning($"stored TimeScaleValue {v} cannot be used; playing at 1");
            return 1f;
        }
        set
        {
            if (!IsUsableTimeScale(value)) { Log.Warning($"time scale {value} refused: it must be a number above 0"); return; }
            PlayerPrefs.SetFloat("TimeScaleValue", value);
        }
    }

    public static bool IsUsableTimeScale(float v) => float.IsFinite(v) && v > 0f;

    public static int FreeHintAmount { get => I("FreeHintAmount", 0); set => SetI("FreeHintAmount", value); }
    public static bool IsSfxEnabled { get => B("SfxEnabled", true); set => SetB("SfxEnabled", value); }
    public static bool IsMusicEnabled { get => B("MusicEnabled", true); set => SetB("MusicEnabled", value); }
    public static bool IsHapticsEnabled { get => B("HapticsEnabled", true); set => SetB("HapticsEnabled", value); }
    public static bool IsDrawingClaimed { get => B("IsDrawingClaimed", false); set => SetB("IsDrawingClaimed", value); }
    public static int BrainCurrencyValue { get => I("BrainCurrencyValue", 150); set => SetI("BrainCurrencyValue", value); }
    public static string MarketData { get => S("MarketData"); set => SetS("MarketData", value); }
    public static string TemporaryMarketData { get => S("TemporaryMarketData"); set => SetS("TemporaryMarketData", value); }
    public static string MansionData { get => S("MansionData"); set => SetS("MansionData", value); }
    public static string SolvedLevels { get => S("SolvedLevels"); set => SetS("SolvedLevels", value); }
    public static string LastClaimTime { get => S("LastClaimTime"); set => SetS("LastClaimTime", value); }
    public static int DailyRewardStreak { get => I("DailyRewardStreak", 0); set => SetI("DailyRewardStreak", value); }
    public static string DailyRewardData { get => S("DailyRewardData"); set => SetS("DailyRewardData", value); }
    /// <summary>The language the player reads ("" until the first start picked one).</summary>
    public static string Language { get => S("Language"); set => SetS("Language", value); }
    public static string SpecialLevelDataContainer { get => S("SpecialLevelDataContainer"); set => SetS("SpecialLevelDataContainer", value); }
}
