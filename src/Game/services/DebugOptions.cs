namespace QuorlaneStudio.Scripts.Services;

/// <summary>Events of the developer options: replay the level, money changed, time scale changed.</summary>
public static class DebugOptions
{
    public static event Action? OnLevelInvoked;
    public static event Action<int>? OnMoneyUpdated;
    public static event Action? OnTimeScaleUpdated;

    public static void InvokeLevel() => OnLevelInvoked?.Invoke();
    public static void MoneyUpdated(int balance) => OnMoneyUpdated?.Invoke(balance);
    public static void TimeScaleUpdated() => OnTimeScaleUpdated?.Invoke();

    public static int HandlerCount =>
        (OnLevelInvoked?.GetInvocationList().Length ?? 0) + (OnMoneyUpdated?.GetInvocationList().Length ?? 0) + (OnTimeScaleUpdated?.GetInvocationList().Length ?? 0);

    internal static void ResetStatics()
    {
        OnLevelInvoked = null;
        OnMoneyUpdated = null;
        OnTimeScaleUpdated = null;
    }
}
