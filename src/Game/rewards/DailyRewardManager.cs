/*
 * Decides at each game start whether a calendar day can be claimed, and pays it out when asked.
 * Initialize restores the calendar and the last claim time from PlayerData, then subscribes to the
 * start event; that event checks availability and fills the panel. GrantDailyReward works only
 * after a check has found the reward ready, and it ends by restarting the 24-hour wait.
 * DailyRewardStreak is the index of the next day to claim, while each day's IsGranted flag records
 * what was taken.
 */
using System.Globalization;
using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Services;

namespace QuorlaneStudio.Scripts.Rewards;

/// <summary>
/// The daily calendar: at a game start 24 hours or more after the last claim the next day is
/// offered; days are claimed in order and the calendar starts again after its last day.
/// </summary>
public sealed class DailyRewardManager : CustomBehaviour
{
    /// <summary>
    /// Raised with the zero-based index of the day, after its prizes are paid but before the claim
    /// time is renewed.
    /// </summary>
    public event Action<int>? OnDailyRewardGranted;
#pragma warning disable CS0067 // part of the manager's surface; nothing raises it
    public event Action? OnDailyRewardReadyToClaim;
#pragma warning restore CS0067
    [SerializeField] private DailyRewardDataContainer _defaultDailyRewardDataContainer = new();
    /// <summary>
    /// Replaced by a fresh copy on each save, so day objects taken from it earlier are no longer
    /// part of it.
    /// </summary>
    private DailyRewardDataContainer _currentDailyRewardDataContainer = new();
    /// <summary>
    /// Kept in step with PlayerData.LastClaimTime, which holds the same moment as text.
    /// </summary>
    private DateTime _lastClaimTime;
    private bool _isRewardReady;
    private const int _rewardCooldownHours = 24;

    public DailyRewardDataContainer CurrentDailyRewardDataContainer => _currentDailyRewardDataContainer;
    public bool IsRewardReady => _isRewardReady;
    public DateTime LastClaimTime => _lastClaimTime;

    /// <summary>Scene data: the default calendar.</summary>
    public void Configure(DailyRewardDataContainer calendar) => _defaultDailyRewardDataContainer = calendar;

    private static DateTime Now => EngineContext.Current.WallClock.Now;

    public override void Initialize(GameManager gameManager)
    {
        base.Initialize(gameManager);
        LoadCalendar();
        string stored = PlayerData.LastClaimTime;
        if (string.IsNullOrEmpty(stored))
        {
            // a fresh install: the first day comes 24 hours after the first start
            _lastClaimTime = Now;
            PlayerData.LastClaimTime = Format(_lastClaimTime);
        }
        else if (!TryParse(stored, out _lastClaimTime))
        {
            // unreadable (the device's culture changed): the player is not made to wait again
            BadRecord.Keep("LastClaimTime", stored, "not a date and time");
            // Dated back by the full cooldown, so the next check finds 24 - 24 = 0 hours to wait
            // and offers the day.
            _lastClaimTime = Now.AddHours(-_rewardCooldownHours);
            PlayerData.LastClaimTime = Format(_lastClaimTime);
        }
        gameManager.EventManager.OnStartGame += StartDailyRewardSystem;
    }

    protected override void OnDestroy()
    {
        if (GameManager is { } gm) gm.EventManager.OnStartGame -= StartDailyRewardSystem;
    }

    /// <summary>
    /// Uses the stored calendar if it can be read. An empty record is filled with the default one,
    /// and an unreadable record is kept aside before the default replaces it.
    /// </summary>
    private void LoadCalendar()
    {
        string text = PlayerData.DailyRewardData;
        if (string.IsNullOrEmpty(text)) { SaveDailyRewardDataConatiner(_defaultDailyRewardDataContainer); return; }
        if (JsonUtility.TryFromJson<DailyRewardDataContainer>(text, out var parsed, out var error) && parsed is not null)
        {
            _currentDailyRewardDataContainer = parsed;
            return;
        }
        BadRecord.Keep("DailyRewardData", text, error);
        SaveDailyRewardDataConatiner(_defaultDailyRewardDataContainer);
    }

    public void SaveDailyRewardDataConatiner(DailyRewardDataContainer dailyRewardDataContainer)
    {
        string json = JsonUtility.ToJson(dailyRewardDataContainer);
        PlayerData.DailyRewardData = json;
        // Reading the text back gives the manager its own objects, so marking days as granted does
        // not alter the default calendar.
        _currentDailyRewardDataContainer = JsonUtility.FromJson<DailyRewardDataContainer>(json) ?? new DailyRewardDataContainer();
    }

    public void StartDailyRewardSystem()
    {
        // Must run before PopulateView, which takes the readiness it sets.
        CheckRewardAvailability();
        GameManager?.UIManager?.DailyRewardPanel?.PopulateView(_currentDailyRewardDataContainer, _isRewardReady);
    }

    public void CheckRewardAvailability()
    {
        var now = Now;
        if (_lastClaimTime > now)
        {
            // the clock went back: waiting until the old claim time comes round again would add that gap to the day
            Log.Warning($"daily reward: the last claim ({Format(_lastClaimTime)}) is later than now ({Format(now)}); counting from now");
            _lastClaimTime = now;
            PlayerData.LastClaimTime = Format(_lastClaimTime);
        }
        double hours = (now - _lastClaimTime).TotalHours;
        var days = _currentDailyRewardDataContainer.DailyRewardDatas;
        // No day left to claim, so the calendar restarts from its first day. This happens at the
        // next check and not at the last claim, which leaves the finished calendar visible until
        // then, and it does not depend on the cooldown.
        if (!days.Exists(d => !d.IsGranted))
        {
            PlayerData.DailyRewardStreak = 0;
            foreach (var d in days) d.IsGranted = false;
            SaveDailyRewardDataConatiner(_currentDailyRewardDataContainer);
        }
        var panel = GameManager?.UIManager?.DailyRewardPanel;
        // After 20 hours 4 remain and the panel is hidden; after 24.5 the result is -0.5 and the
        // panel opens.
        if (_rewardCooldownHours - hours <= 0)
        {
            panel?.ShowPanel();
            _isRewardReady = true;
        }
        else
        {
            panel?.HidePanel();
            _isRewardReady = false;
        }
        Log.Info($"daily reward: now {Format(now)}, {(now - _lastClaimTime).ToString("c", CultureInfo.InvariantCulture)} since the last claim, {(_rewardCooldownHours - hours).ToString("0.##", CultureInfo.InvariantCulture)} h to wait");
    }

    public void GrantDailyReward()
    {
        using var batch = PlayerPrefs.Batch(); // one action: its keys commit together
        // one claim per readiness: a second press (or a stray call) grants nothing
        if (!_isRewardReady) return;
        var days = _currentDailyRewardDataContainer.DailyRewardDatas;
        int index = PlayerData.DailyRewardStreak;
        // A streak outside the calendar pays nothing and leaves readiness and streak as they were.
        if (index < 0 || index >= days.Count) return;
        _isRewardReady = false;
        PlayerData.DailyRewardStreak = index + 1;
        var day = days[index];
        day.IsGranted = true;
        SaveDailyRewardDataConatiner(_currentDailyRewardDataContainer);
        // The save replaced the calendar's objects, so the day is fetched again from the current
        // one.
        day = _currentDailyRewardDataContainer.DailyRewardDatas[index];

        var inGame = GameManager?.UIManager?.InGamePanel;
        // Only the first entry of the hint list counts, and the money list below is read the same
        // way; an empty list gives nothing.
        if (day.HintPrize.Count > 0) PlayerData.FreeHintAmount = Saturating.Add(PlayerData.FreeHintAmount, day.HintPrize[0]);
        if (day.MoneyPrize.Count > 0)
        {
            PlayerData.BrainCurrencyValue = Saturating.Add(PlayerData.BrainCurrencyValue, day.MoneyPrize[0]);
            inGame?.UpdateBrainCurrencyValue(PlayerData.BrainCurrencyValue);
        }
        var market = GameManager?.MarketController;
        foreach (var prize in day.ItemPrize)
        {
            // Takes the first market item of the prize's type that is neither locked nor already
            // granted; if there is none, or no market, the prize becomes 200 coins.
            var item = market?.CurrentMarketDataContainer.ItemDatas.Find(i => i.ItemType == prize.ItemType && !i.IsLockedItem && !i.IsGranted);
            if (item is not null) market!.UnlockItem(item, true);
            else
            {
                PlayerData.BrainCurrencyValue = Saturating.Add(PlayerData.BrainCurrencyValue, 200);
                inGame?.UpdateBrainCurrencyValue(PlayerData.BrainCurrencyValue);
            }
        }
        var panel = GameManager?.UIManager?.DailyRewardPanel;
        panel?.PlayGrantedRewardParticle(index);
        panel?.PopulateView(_currentDailyRewardDataContainer, false);
        GameManager?.RewardedAdManager?.CheckRewardedAvaliability();
        GameManager?.AudioManager?.PlayEffect(GameSound.DailyReward);
        OnDailyRewardGranted?.Invoke(index);
        ResetDailyRewardTimer();
    }

    /// <summary>
    /// The wait runs from the claim and not from the moment the day became ready: a day claimed
    /// after 30 hours puts the next one at hour 54.
    /// </summary>
    public void ResetDailyRewardTimer()
    {
        _lastClaimTime = Now;
        PlayerData.LastClaimTime = Format(_lastClaimTime);
    }

    /// <summary>
    /// The general format keeps whole seconds, so a reloaded time can be a fraction of a second
    /// earlier than the one in memory.
    /// </summary>
    private static string Format(DateTime t) => t.ToString("G", CultureInfo.CurrentCulture);

    /// <summary>
    /// The current culture comes first because Format writes in it, and day and month may be
    /// ordered differently elsewhere. The invariant culture is the second attempt; if both fail,
    /// Initialize treats the record as unreadable.
    /// </summary>
    private static bool TryParse(string text, out DateTime t) =>
        DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out t)
        || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out t);
}
