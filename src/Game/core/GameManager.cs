/*
 * Boots the game as a chain of callbacks: Awake starts a sequence that waits for the online
 * services, then the publisher service is started, and its ready signal runs the rest of the
 * set-up in one go. Only that last step publishes Instance and the variants, so neither holds a
 * usable value before it. Each manager receives this object in Initialize and reaches the others
 * through its fields. A separate component starts the same online services by itself and shares no
 * state with this chain.
 */
using System.Collections;
using Engine;
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Level;
using QuorlaneStudio.Scripts.Market;
using QuorlaneStudio.Scripts.Rewards;
using QuorlaneStudio.Scripts.Services;
using QuorlaneStudio.Scripts.UI;

namespace QuorlaneStudio.Scripts.Core;

/// <summary>
/// The root of the scene: brings up the online services and the publisher service, reads the
/// two remote variants, sets the time scale and initialises every manager once, in a fixed order.
/// </summary>
public sealed class GameManager : CustomBehaviour
{
    public bool IsAnalyticsEnabled;
    public LevelManager? LevelManager;
    public UIManager? UIManager;
    public AudioManager? AudioManager;
    public CameraManager? CameraManager;
    /// <summary>
    /// Must be assigned before the ready signal: LevelManager subscribes to its events in
    /// Initialize without a null check.
    /// </summary>
    public EventManager EventManager = null!;
    public DiamondManager? DiamondManager;
    public AnalyticsManager? AnalyticsManager;
    public HapticsManager? HapticsManager;
    public InputController? Inputs;
    public SpecialLevelManager? SpecialLevelManager;
    public RewardedAdManager? RewardedAdManager;
    public ChestDataManager? ChestDataManager;
    public ChestClaimManager? ChestClaimManager;
    public QuorlaneStudio.Scripts.Mansion.MansionManager? MansionManager;
    public MarketController? MarketController;
    public TopPrizeDataManager? TopPrizeDataManager;
    public LoadingScreen? LoadingScreen;
    public DailyRewardManager? DailyRewardManager;
    public MaskMain? MaskMain;
    public SceneObject? _splashScreenObject;

    public static GameManager? Instance { get; private set; }

    public MetaAB MetaAB;
    public LevelAB LevelAB;
    /// <summary>
    /// LevelManager uses this number as an index into its order lists. With two lists, 1 picks the
    /// second, while 7 or -1 logs a warning and falls back to the first.
    /// </summary>
    public int LevelRemoteConfigValue { get; set; }
    private int _remoteConfigValue;

    /// <summary>Managers initialised so far, in order (for tests and the log).</summary>
    public List<string> InitializedManagers { get; } = new();
    public bool IsReady { get; private set; }

    /// <summary>Clears the statics so every boot starts clean.</summary>
    public static void ResetStatics() => Instance = null;

    protected override void Awake() => StartSequence(StartCo());

    private IEnumerator StartCo()
    {
        if (_splashScreenObject is not null) _splashScreenObject.SetActive(true);
        Task? init = null;
        try { init = EngineContext.Current.OnlineServices.InitializeAsync("production"); }
        catch (Exception e) { Log.Error($"online services failed to start: {e.Message}"); }
        if (init is not null)
        {
            // IsCompleted also turns true for a failed or cancelled task, so a failure ends the
            // wait too.
            yield return new WaitUntil(() => init.IsCompleted);
            if (init.IsFaulted) Log.Error($"online services failed to start: {init.Exception?.GetBaseException().Message}");
        }
        // Reached whether or not the online services came up, so a failed start is logged but does
        // not stop the boot.
        OnAnalyticServicesInitialized();
    }

    private void OnAnalyticServicesInitialized()
    {
        var sdk = EngineContext.Current.Sdk;
        // Registered before Initialize, so a ready signal raised during that call is not missed.
        sdk.AddReadyListener(OnVantorixReady);
        sdk.Initialize();
    }

    private void OnVantorixReady()
    {
        // A repeated ready signal after a finished boot must not initialise the managers again,
        // which would subscribe LevelManager's handlers twice.
        if (IsReady) return;
        var sdk = EngineContext.Current.Sdk;
        _remoteConfigValue = sdk.GetRemoteInt("Meta_Variants", 0);
        MetaAB = (MetaAB)_remoteConfigValue;
        LevelRemoteConfigValue = sdk.GetRemoteInt("Level_Variants", 0);
        LevelAB = (LevelAB)LevelRemoteConfigValue;
        // Set before the loop so that managers can already use Instance, the variants and the time
        // scale in their own Initialize.
        Instance = this;
        Engine.Time.TimeScale = PlayerData.TimeScaleValue;
        foreach (var m in ManagersInOrder())
        {
            m.Initialize(this);
            InitializedManagers.Add(m.GetType().Name);
        }
        // Kept out of the ordered list so that it comes after all the managers there, when
        // LevelManager already listens for the start of the game.
        if (LoadingScreen is not null)
        {
            LoadingScreen.Initialize(this);
            InitializedManagers.Add(nameof(LoadingScreen));
        }
        IsReady = true;
        Log.Info($"game ready: meta variant {_remoteConfigValue}, level variant {LevelRemoteConfigValue}, time scale {Engine.Time.TimeScale.ToString(System.Globalization.CultureInfo.InvariantCulture)}, {InitializedManagers.Count} managers");
    }

    /// <summary>The fixed initialisation order; later managers take their places in it as they arrive.</summary>
    private IEnumerable<CustomBehaviour> ManagersInOrder()
    {
        CustomBehaviour?[] order =
        {
            EventManager,
            MarketController,
            MaskMain,
            UIManager,
            AudioManager,
            CameraManager,
            SpecialLevelManager,
            LevelManager,
            DiamondManager,
            AnalyticsManager,
            HapticsManager,
            RewardedAdManager,
            ChestDataManager,
            ChestClaimManager,
            TopPrizeDataManager,
            MansionManager,
            DailyRewardManager,
            Inputs,
        };
        // A manager the scene leaves out is skipped and the rest keep their order. The array is
        // filled when the loop begins, so a field assigned during the loop is not picked up.
        foreach (var m in order) if (m is not null) yield return m;
    }
}

/// <summary>A stand-alone starter of the online services with its own environment name.</summary>
public sealed class OnlineServiceManager : Component
{
    public string environment = "production";

    protected override void Start()
    {
        // Nobody awaits this task; reading its Exception marks a later failure as observed, while
        // the catch covers a throw from the call itself.
        try { _ = EngineContext.Current.OnlineServices.InitializeAsync(environment).ContinueWith(static t => _ = t.Exception, TaskScheduler.Default); }
        catch (Exception) { /* dropped without a message, as this starter is optional */ }
    }
}
