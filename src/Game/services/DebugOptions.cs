using Engine;
using QuorlaneStudio.Scripts.Data;

namespace QuorlaneStudio.Scripts.Services;

/// <summary>
/// The tester's options, shown by the debug console: jump to a level, add currency, change the
/// game speed. It keeps nothing itself; values live in the player state and buttons raise the
/// static events that their owners handle.
/// </summary>
public sealed class DebugOptions
{
    public static event Action? OnLevelInvoked;
    public static event Action<int>? OnMoneyUpdated;
    public static event Action? OnTimeScaleUpdated;

    /// <summary>The one shared container, handed to the debug console at start.</summary>
    public static DebugOptions Current { get; } = new();

    private DebugOptions() { }

    [DebugCategory("Level")]
    public int Level
    {
        get => PlayerData.CurrentLevelId;
        // positions start at 1; a lower one would name no level of the run
        set => PlayerData.CurrentLevelId = Math.Max(1, value);
    }

    [DebugCategory("Level")]
    public void InvokeLevel() => OnLevelInvoked?.Invoke();

    /// <summary>Reads the balance; setting adds the value to it (saturating, so a big entry cannot wrap the balance).</summary>
    [DebugCategory("Money")]
    public int Money
    {
        get => PlayerData.BrainCurrencyValue;
        set => PlayerData.BrainCurrencyValue = (int)Math.Clamp((long)PlayerData.BrainCurrencyValue + value, int.MinValue, int.MaxValue);
    }

    [DebugCategory("Money")]
    public void AddMoney() => OnMoneyUpdated?.Invoke(PlayerData.BrainCurrencyValue);

    [DebugCategory("TimeScale")]
    public float TimeScale
    {
        get => PlayerData.TimeScaleValue;
        set
        {
            // a stored NaN or negative speed would freeze every later start of the game
            if (!float.IsFinite(value) || value < 0f) { Log.Warning($"debug options: time scale {value} refused"); return; }
            PlayerData.TimeScaleValue = value;
        }
    }

    [DebugCategory("TimeScale")]
    public void UpdateGameSpeed() => OnTimeScaleUpdated?.Invoke();

    public static int HandlerCount =>
        (OnLevelInvoked?.GetInvocationList().Length ?? 0) + (OnMoneyUpdated?.GetInvocationList().Length ?? 0) + (OnTimeScaleUpdated?.GetInvocationList().Length ?? 0);

    internal static void ResetStatics()
    {
        OnLevelInvoked = null;
        OnMoneyUpdated = null;
        OnTimeScaleUpdated = null;
    }
}
