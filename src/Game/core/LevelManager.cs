using System.Collections;
using Engine;
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Level;
using QuorlaneStudio.Scripts.Rewards;
using QuorlaneStudio.Scripts.Scene;
using QuorlaneStudio.Scripts.Services;

namespace QuorlaneStudio.Scripts.Core;

/// <summary>One order of the main run: entry k is the level number played at position k + 1 on the first pass.</summary>
public sealed class LevelOrders
{
    public List<int> Levels = new();
}

/// <summary>The levels of one side chapter, in play order.</summary>
public sealed class SpecialChapterLevels
{
    public int SpecialChapterId;
    public List<Template> SpecialLevels = new();
}

/// <summary>
/// Picks the level for the player's position, replaces the current level with it, moves the
/// player on after a win and counts the reward up on the currency display.
/// </summary>
public sealed class LevelManager : CustomBehaviour
{
    /// <summary>What a won level pays; the win and lose captions show it.</summary>
    public const int WinReward = 15;

    public int QueuedSpecialLevelDataId { get; set; }
    [SerializeField] private Template? _forcedPlayLevel;
    [SerializeField] private int _startLevelCountAfterLoop;
    [SerializeField] private SceneObject? _levelTemplateParent;
    [SerializeField] private Template? _drawerItemRenderer;
    [SerializeField] private int _totalLevelCount;
    [SerializeField] private List<SpecialChapterLevels> _specialChapterLevels = new();
    [SerializeField] private List<LevelOrders> _levelOrderList = new();
    private FloatingSprites? _currentFloatingSprites;
    private LevelBehaviour? _currentLevel;
    public bool isContinue;
    private int _loadCount;
    private Sequence? _countUp;
    private bool _inCountUpEnd;
    private int _replayLevel;

    /// <summary>The drawing tool's visual, a template with a sprite renderer on its root.</summary>
    public Template? DrawerItemRenderer => _drawerItemRenderer;
    public void SetDrawerItemRenderer(Template? template) => _drawerItemRenderer = template;
    public LevelBehaviour? CurrentLevel => _currentLevel;
    public int TotalLevelCount => _totalLevelCount;
    public List<LevelOrders> LevelOrderList => _levelOrderList;
    public List<SpecialChapterLevels> SpecialChapters => _specialChapterLevels;
    /// <summary>Level loads so far (the first load of a session is 1).</summary>
    public int LoadCount => _loadCount;
    /// <summary>
    /// The solved level being played again, or 0. Kept in memory only: a replay pays nothing and
    /// moves nothing, so a game closed during one starts at the player's own level.
    /// </summary>
    public int ReplayLevel => _replayLevel;
    public bool IsReplaying => _replayLevel != 0;
    /// <summary>Errors of level files met while loading, newest last.</summary>
    public List<string> LoadErrors { get; } = new();

    /// <summary>Scene data: where levels go, the orders and how many levels an order covers.</summary>
    public void Configure(SceneObject levelParent, List<LevelOrders> orders, int totalLevelCount, Template? forced = null)
    {
        _levelTemplateParent = levelParent;
        _levelOrderList = orders;
        _totalLevelCount = totalLevelCount;
        _forcedPlayLevel = forced;
    }

    public void SetForcedPlayLevel(Template? template) => _forcedPlayLevel = template;

    /// <summary>
    /// Starts rasterising the next level's art off the frame while the win panel shows, so its
    /// load draws from textures already made. Only the first pass through the order is known
    /// ahead; later passes draw their level at random when it loads.
    /// </summary>
    public void PrepareNextLevelArt() => PrepareLevelArt(PlayerData.CurrentLevelId);

    /// <summary>As <see cref="PrepareNextLevelArt"/> for the level the player is at (under the loading bar).</summary>
    public void PrepareCurrentLevelArt() => PrepareLevelArt(PlayerData.CurrentLevelId - 1);

    private void PrepareLevelArt(int entry)
    {
        var ctx = EngineContext.Current;
        if (ctx.ArtPreparer is not { } preparer) return;
        var next = _forcedPlayLevel as JsonTemplate;
        if (next is null && GameManager?.SpecialLevelManager?.CurrentSpecialLevelData is null && OrderForVariant() is { } order)
        {
            // while the win panel shows the player has not moved on yet: the next level is the entry after this one
            if (entry >= 0 && entry < _totalLevelCount && entry < order.Levels.Count)
            {
                try { next = ContentStore.Current.Load("Levels/Level" + order.Levels[entry].ToString(System.Globalization.CultureInfo.InvariantCulture)); }
                catch (TemplateException) { next = null; }
            }
        }
        if (next is not null) Prepare(next, preparer, ahead: true);
    }

    private JsonTemplate? _preparedLevel, _builtLevel;

    private void Prepare(JsonTemplate next, IArtPreparer preparer, bool ahead)
    {
        var ctx = EngineContext.Current;
        _preparedLevel = next;
        // the file is walked here; reading the art it names (parsing it on a first start), drawing
        // its erasable covers, rendering its sounds and compiling its components' code is done on workers
        var sprites = new List<(string Art, System.Numerics.Vector2 Size)>();
        next.CollectArt(sprites);
        var covers = new List<(string Art, System.Numerics.Vector2 Size, int Resolution)>();
        var texts = new HashSet<string>(StringComparer.Ordinal);
        next.CollectAhead(covers, texts);
        float ppu = Camera.Main?.PixelsPerUnit ?? 192f;
        var assets = ctx.Assets;
        var sounds = ContentStore.Current.Sounds.Prepare(texts);
        int loaded = _loadCount;
        // one preparation at a time: the next level's art is asked for after the last one's
        var reading = _reading.ContinueWith(_ =>
        {
            try
            {
                foreach (var (art, size) in sprites)
                    if (assets.Exists(art)) preparer.Prepare(assets.LoadSvg(art), size * ppu);
                foreach (var (art, size, resolution) in covers)
                {
                    if (!assets.Exists(art)) continue;
                    var (w, h) = ErasableSurface.PixelSize(size, resolution);
                    assets.PrepareRaster(assets.LoadSvg(art), w, h);
                }
                // the file's texts name its component types
                CompileAhead.Types(texts);
                // the rest once the first level plays, not while the loading bar's work runs
                if (loaded > 0) CompileAhead.Assemblies(typeof(Component).Assembly, preparer.GetType().Assembly, typeof(LevelManager).Assembly);
                // what the preparing left in the young generations is collected now, while the win
                // panel shows, so the load's own allocations do not stop it for a collection (a
                // level already loaded is left to collect as it goes)
                if (ahead) GC.Collect(1, GCCollectionMode.Forced, blocking: true);
            }
            catch (Exception e) { Log.Error($"the next level could not be prepared: {e.Message}"); }
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        _reading = reading;
        Preparing = Task.WhenAll(reading, sounds);
    }

    private Task _reading = Task.CompletedTask;

    /// <summary>The last preparation's reading of art files and rendering of sounds (for tests and benchmarks to wait on).</summary>
    public Task Preparing { get; private set; } = Task.CompletedTask;

    public override void Initialize(GameManager gameManager)
    {
        base.Initialize(gameManager);
        gameManager.EventManager.OnStartGame += StartGame;
        gameManager.EventManager.OnLevelFinished += RememberWin;
        DebugOptions.OnLevelInvoked += RetryCurrentLevel;
    }

    protected override void OnDestroy()
    {
        if (GameManager is { } gm)
        {
            gm.EventManager.OnStartGame -= StartGame;
            gm.EventManager.OnLevelFinished -= RememberWin;
        }
        DebugOptions.OnLevelInvoked -= RetryCurrentLevel;
    }

    /// <summary>
    /// A main level won is stored at once, so a game closed on the win screen does not lose it;
    /// chapter levels are left out: their rewards run through the chapter's own screens.
    /// </summary>
    private void RememberWin(bool isSuccess)
    {
        if (!isSuccess || _currentLevel is null || IsReplaying) return;
        SolvedLevels.Add(SolvedLevels.NumberOf(_currentLevel.SceneObject.Name));
        if (_currentLevel.LevelType != LevelType.Default || GameManager?.SpecialLevelManager?.CurrentSpecialLevelData is not null) return;
        PlayerData.UnclaimedWinLevelId = PlayerData.CurrentLevelId;
    }

    /// <summary>
    /// Plays a solved level again. Its finish pays no currency, key or chest progress and moves
    /// nobody on; Next goes back to the player's own level, main or chapter, as it was.
    /// </summary>
    public bool StartReplay(int levelNumber)
    {
        if (GameManager is null || !SolvedLevels.Contains(levelNumber)) return false;
        _replayLevel = levelNumber;
        GameManager.AudioManager?.PlayEffect(GameSound.Replay);
        StartGame();
        return true;
    }

    /// <summary>Leaves a replay for the player's own level without finishing it.</summary>
    public void EndReplay()
    {
        if (!IsReplaying) return;
        _replayLevel = 0;
        StartGame();
    }

    /// <summary>At the first load of a session: a win left on its win screen pays its reward and moves on, once.</summary>
    private void ClaimWinLeftOnTheWinScreen()
    {
        if (_loadCount == 0 && OrderForVariant() is { } order) SolvedLevels.FillFromPosition(PlayerData.CurrentLevelId, order.Levels, _totalLevelCount);
        int won = PlayerData.UnclaimedWinLevelId;
        if (won == 0) return;
        PlayerData.UnclaimedWinLevelId = 0;
        if (_loadCount > 0 || won != PlayerData.CurrentLevelId) return;
        PlayerData.BrainCurrencyValue = Saturating.Add(PlayerData.BrainCurrencyValue, WinReward);
        PlayerData.CurrentLevelId = won + 1;
        GameManager?.UIManager?.InGamePanel?.UpdateBrainCurrencyValue(PlayerData.BrainCurrencyValue);
        Log.Info($"the win at position {won} was kept from the last session");
    }

    public void StartGame()
    {
        var gm = GameManager;
        if (gm is null) return;
        ClaimWinLeftOnTheWinScreen();
        isContinue = false;
        CancelCountUp();
        string? oldName = _currentLevel is not null && _currentLevel.IsAlive ? _currentLevel.SceneObject.Name : null;
        ClearLevel();
        InputController.IsInputDeactivated = false;

        var special = gm.SpecialLevelManager;
        SceneObject? instance = null;
        if (IsReplaying)
        {
            try { instance = TryInstantiate(ContentStore.Current.Load("Levels/Level" + _replayLevel.ToString(System.Globalization.CultureInfo.InvariantCulture))); }
            catch (TemplateException e) { NoteLoadError(e.Message); }
            if (instance is null) _replayLevel = 0; // the file is gone or broken: back to the player's own level
        }
        if (instance is null && special?.CurrentSpecialLevelData is not null && GetCurrentSpecialChapter() is { } chapter)
        {
            int idx = PlayerData.CurrentSpecialLevelId - 1;
            if (idx >= 0 && idx < chapter.SpecialLevels.Count) instance = TryInstantiate(chapter.SpecialLevels[idx]);
            else Log.Error($"chapter {chapter.SpecialChapterId} has no level {idx + 1}; playing the main run instead");
        }
        instance ??= InstantiateMainLevel();
        if (instance is null)
        {
            _currentLevel = null;
            Log.Error("no level could be loaded");
            return;
        }
        bool isRestart = oldName is not null && oldName == instance.Name;
        // a level nobody prepared (a later pass's random pick): what its first frame does not draw,
        // parts that show later among it, is drawn on workers rather than when it first shows
        if (_builtLevel is { } built && !ReferenceEquals(built, _preparedLevel) && EngineContext.Current.ArtPreparer is { } preparer) Prepare(built, preparer, ahead: false);
        _currentLevel = instance.GetComponent<LevelBehaviour>()!;
        _loadCount++;
        // a replay is a plain level: no chapter screens, and the chapter's own bookkeeping is left alone
        var type = IsReplaying ? LevelType.Default : special?.RequestLevelType() ?? LevelType.Default;
        _currentLevel.Initialize(gm, type, isRestart, false);
        gm.AudioManager?.CreateAudioSourceForLevelAudios();
    }

    /// <summary>Position i of the main run, with the random picks of later passes; a file that fails is passed over.</summary>
    private SceneObject? InstantiateMainLevel()
    {
        int n = _totalLevelCount;
        if (n <= 0) { Log.Error("no levels in the level order"); return null; }
        int p = PickOrderEntry(PlayerData.CurrentLevelId, n, EngineContext.Current.Random);
        if (_forcedPlayLevel is not null) return TryInstantiate(_forcedPlayLevel);

        var order = OrderForVariant();
        if (order is null) { Log.Error("no level order list"); return null; }
        for (int k = 0; k < n; k++)
        {
            int entry = (p + k) % n;
            if (entry >= order.Levels.Count) continue;
            var content = ContentStore.Current;
            string resource = "Levels/Level" + order.Levels[entry].ToString(System.Globalization.CultureInfo.InvariantCulture);
            try
            {
                var obj = TryInstantiate(content.Load(resource));
                if (obj is not null) return obj;
            }
            catch (TemplateException e) { NoteLoadError(e.Message); }
        }
        return null;
    }

    /// <summary>
    /// The order entry for a main position: the first pass plays the entries in turn; later passes
    /// pick uniformly from the entry at (position - 1) mod n to the end. The draw is made every time.
    /// </summary>
    public static int PickOrderEntry(int currentLevelId, int n, Random random)
    {
        int i = Math.Max(0, currentLevelId - 1);
        int q = i / n;
        int p = i < n ? i : i - q * n;
        int r = random.Next(p, n);
        if (q > 0) p = r;
        return p;
    }

    private LevelOrders? OrderForVariant()
    {
        int v = GameManager?.LevelRemoteConfigValue ?? 0;
        if (v >= 0 && v < _levelOrderList.Count) return _levelOrderList[v];
        if (_levelOrderList.Count == 0) return null;
        Log.Warning($"level variant {v} has no order list; using the first one");
        return _levelOrderList[0];
    }

    private SceneObject? TryInstantiate(Template template)
    {
        SceneObject? obj = null;
        try
        {
            obj = SceneObject.Instantiate(template, _levelTemplateParent?.Transform);
            _builtLevel = template as JsonTemplate;
            var level = obj.GetComponent<LevelBehaviour>();
            if (level is null) throw new TemplateException((template as JsonTemplate)?.File ?? template.Name, "$", "the root object needs a LevelBehaviour component");
            for (int k = 0; k < level.LevelMechanics.Count; k++)
                if (level.LevelMechanics[k] is null) throw new TemplateException((template as JsonTemplate)?.File ?? template.Name, $"$.components._levelMechanics[{k}]", "empty mechanic");
            return obj;
        }
        catch (TemplateException e)
        {
            if (obj is not null) SceneObject.Destroy(obj);
            NoteLoadError(e.Message);
            return null;
        }
    }

    private void NoteLoadError(string message)
    {
        LoadErrors.Add(message);
        Log.Error("level not loaded: " + message);
    }

    /// <summary>The same level again; a replayed story ending stays a replay (it must not move the player on).</summary>
    public void RetryCurrentLevel()
    {
        bool forced = _currentLevel is { IsAlive: true, IsForcedLevel: true };
        StartGame();
        if (forced && _currentLevel is { } level) level.IsForcedLevel = true;
    }

    /// <summary>
    /// Reads the current level's file and art from disk again and swaps it in as a restart; when
    /// the file now fails, the old level keeps playing and the error is returned.
    /// </summary>
    public string? ReloadCurrentLevel()
    {
        var gm = GameManager;
        var old = _currentLevel;
        if (gm is null || old is null || !old.IsAlive) return "no level is playing";
        var content = ContentStore.Current;
        content.Reload();
        string resource = "Levels/" + old.SceneObject.Name;
        SceneObject? fresh;
        try { fresh = TryInstantiate(content.Load(resource)); }
        catch (TemplateException e) { NoteLoadError(e.Message); return e.Message; }
        if (fresh is null) return LoadErrors.Count > 0 ? LoadErrors[^1] : "the level could not be built";
        SceneObject.Destroy(old.SceneObject);
        InputController.IsInputDeactivated = false;
        isContinue = false;
        _currentLevel = fresh.GetComponent<LevelBehaviour>()!;
        _currentLevel.Initialize(gm, old.LevelType, true, false);
        gm.AudioManager?.CreateAudioSourceForLevelAudios();
        Log.Info($"reloaded {resource} from disk");
        return null;
    }

    public void ContinueToNextLevel()
    {
        using var batch = PlayerPrefs.Batch(); // one action: its keys commit together
        var gm = GameManager;
        if (gm is null) return;
        if (isContinue) { StartGame(); return; }
        if (IsReplaying)
        {
            _replayLevel = 0;
            isContinue = true;
            StartGame();
            return;
        }
        PlayerData.UnclaimedWinLevelId = 0;
        var finished = _currentLevel;
        var finishedType = finished?.LevelType ?? LevelType.Default;
        gm.EventManager.NextButtonClicked();
        if (finishedType == LevelType.SpecialLevelEnder) gm.EventManager.SpecialChapterLastLevelPlayed();
        var chapter = gm.SpecialLevelManager?.CheckForSpecialLevelAvaliability();
        var panel = gm.UIManager?.InGamePanel;
        if (chapter is not null)
        {
            PlayerData.BrainCurrencyValue = Saturating.Add(PlayerData.BrainCurrencyValue, WinReward);
            PlayerData.CurrentSpecialLevelId = Saturating.Add(PlayerData.CurrentSpecialLevelId, 1);
            isContinue = true;
            if (finishedType == LevelType.SpecialLevelStarter) PlayerData.BrainCurrencyValue = Saturating.Add(PlayerData.BrainCurrencyValue, WinReward);
            panel?.UpdateBrainCurrencyValue(PlayerData.BrainCurrencyValue);
            StartGame();
            return;
        }
        if (finishedType != LevelType.SpecialLevelEnder) PlayerData.BrainCurrencyValue = Saturating.Add(PlayerData.BrainCurrencyValue, WinReward);
        if (!(finishedType == LevelType.SpecialLevelEnder && (finished?.IsForcedLevel ?? false))) PlayerData.CurrentLevelId = Saturating.Add(PlayerData.CurrentLevelId, 1);
        isContinue = true;
        if (panel is null) { _countUp = StartSequence(IncreaseBrainCurrencyCo(WinReward, StartGame)); return; }
        panel.PlayEarnedMoneyTextEffect(WinReward);
        if (_currentFloatingSprites is not null) _currentFloatingSprites.OnFirstSpriteReachedGoal -= IncreaseBrainCurrency;
        _currentFloatingSprites = panel.RunFloatingSprites();
        if (_currentFloatingSprites is null) { _countUp = StartSequence(IncreaseBrainCurrencyCo(WinReward, StartGame)); return; }
        _currentFloatingSprites.OnFirstSpriteReachedGoal += IncreaseBrainCurrency;
    }

    private void IncreaseBrainCurrency()
    {
        if (_currentFloatingSprites is not null) _currentFloatingSprites.OnFirstSpriteReachedGoal -= IncreaseBrainCurrency;
        _countUp = StartSequence(IncreaseBrainCurrencyCo(WinReward, StartGame));
    }

    /// <summary>
    /// A load that comes first (the player pressed on again) ends the pending count-up, which would
    /// otherwise load a second time in the middle of the new level.
    /// </summary>
    private void CancelCountUp()
    {
        bool pending = _countUp is { IsRunning: true } || (_currentFloatingSprites?.FirstArrivalHandlerCount ?? 0) > 0;
        if (_currentFloatingSprites is not null) _currentFloatingSprites.OnFirstSpriteReachedGoal -= IncreaseBrainCurrency;
        if (_countUp is { IsRunning: true } running && !_inCountUpEnd) StopSequence(running);
        _countUp = null;
        if (pending && !_inCountUpEnd) GameManager?.UIManager?.InGamePanel?.UpdateBrainCurrencyValue(PlayerData.BrainCurrencyValue);
    }

    public IEnumerator IncreaseBrainCurrencyCo(int incrementValue, Action endAction)
    {
        int shown = PlayerData.BrainCurrencyValue - WinReward;
        int steps = incrementValue;
        var panel = GameManager?.UIManager?.InGamePanel;
        while (incrementValue > 0)
        {
            yield return new WaitForSeconds(1f / steps);
            incrementValue--;
            shown++;
            panel?.UpdateBrainCurrencyValue(shown);
            GameManager?.AudioManager?.PlayEffect(GameSound.CountTick);
        }
        _inCountUpEnd = true;
        try { endAction(); }
        finally { _inCountUpEnd = false; }
    }

    /// <summary>True while the chapter's next-to-last level is finished and its offer not yet answered.</summary>
    private bool IsLastChapterOfferOpen() =>
        GetCurrentSpecialChapter() is { } chapter && PlayerData.CurrentSpecialLevelId == chapter.SpecialLevels.Count - 1
        && _currentLevel is { IsLevelEnded: true, LevelType: LevelType.SpecialLevel } && !isContinue;

    public void ProceedToLastSpecialLevelChapterButton()
    {
        var sdk = EngineContext.Current.Sdk;
        if (!sdk.IsRewardedVideoAvailable()) return;
        sdk.ShowRewardedVideo("LastSpecialLevelReward");
        sdk.AddRewardedListener(LastSpecialChapterRewardGiven);
    }

    public void LastSpecialChapterRewardGiven(string placement)
    {
        using var batch = PlayerPrefs.Batch(); // one action: its keys commit together
        _ = placement;
        EngineContext.Current.Sdk.RemoveRewardedListener(LastSpecialChapterRewardGiven);
        var gm = GameManager;
        // an offer already answered (declined while the video played) pays nothing more
        if (gm is null || !IsLastChapterOfferOpen()) return;
        PlayerData.BrainCurrencyValue = Saturating.Add(PlayerData.BrainCurrencyValue, WinReward);
        PlayerData.CurrentSpecialLevelId = Saturating.Add(PlayerData.CurrentSpecialLevelId, 1);
        gm.EventManager.SpecialChapterLastLevelPlayed();
        gm.UIManager?.InGamePanel?.UpdateBrainCurrencyValue(PlayerData.BrainCurrencyValue);
        HideLastChapterOffer();
        StartGame();
    }

    public void LastSpecialChapterRewardFailed()
    {
        using var batch = PlayerPrefs.Batch(); // one action: its keys commit together
        var gm = GameManager;
        if (gm is null || !IsLastChapterOfferOpen()) return;
        gm.UIManager?.FinishPanel?.StartSpecialLevelMiniGame();
        PlayerData.CurrentSpecialLevelId = GetCurrentSpecialChapter()!.SpecialLevels.Count;
        gm.SpecialLevelManager?.CheckForSpecialLevelAvaliability();
        gm.UIManager?.InGamePanel?.UpdateBrainCurrencyValue(PlayerData.BrainCurrencyValue);
        PlayerData.CurrentLevelId = Saturating.Add(PlayerData.CurrentLevelId, 1);
        isContinue = true;
        HideLastChapterOffer();
    }

    private void HideLastChapterOffer()
    {
        if (GameManager?.UIManager?.LastSpecialChapterRewardPanel is not { } offer) return;
        offer.HidePanel();
        offer.HideNoThanksButton();
    }

    public SpecialChapterLevels? GetCurrentSpecialChapter()
    {
        var data = GameManager?.SpecialLevelManager?.CurrentSpecialLevelData;
        if (data is null) return null;
        return _specialChapterLevels.Find(c => c.SpecialChapterId == data.SpecialLevelDataId);
    }

    public void ClearLevel()
    {
        if (_currentLevel is not null && _currentLevel.SceneObject is { } o && o.IsAlive) SceneObject.Destroy(o);
    }

    /// <summary>Counts the level files in content/levels.</summary>
    public void GetAllLevelCount() => _totalLevelCount = ContentStore.Current.LevelNumbers().Count;

    public void CreateNewLevelOrder() => _levelOrderList.Add(new LevelOrders { Levels = Enumerable.Repeat(0, 260).ToList() });

    public void ForcePlayChapterLevel() { }
}
