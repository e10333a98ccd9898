namespace QuorlaneStudio.Scripts.Services;

/// <summary>Every player action and reward that has a sound of its own.</summary>
public enum GameSound
{
    Button = 0,
    PanelOpen,
    PanelClose,
    Hint,
    Pickup,
    Drop,
    Decoy,
    Win,
    Fail,
    CountTick,
    Key,
    DailyReward,
    MarketUnlock,
    MarketEquip,
    Multiplier,
    ChapterEnd,
    Replay,
}

/// <summary>Which recipe of content/sounds.json each action plays.</summary>
public static class GameSounds
{
    private static readonly string[] s_recipes =
    {
        "button", "panel_open", "panel_close", "hint", "pickup", "drop", "decoy", "win", "fail", "count",
        "key", "daily", "unlock", "equip", "multiplier", "chapter_end", "replay",
    };

    public static int Count => s_recipes.Length;

    public static string RecipeOf(GameSound sound) => s_recipes[(int)sound];
}
