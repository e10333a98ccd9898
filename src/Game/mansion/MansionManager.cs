/*
 * Keeps the mansion's room records and switches the screen between the level and the house.
 * Initialize loads the stored record, fits it to the shipped rooms and unlock table, and
 * subscribes to the events that OnDestroy releases. Scene rooms and records are paired by list
 * index, and each save replaces the live records with fresh copies, so PopulateMansionRooms must
 * hand them out again afterwards. Purchases come in through the panel's event and return through
 * ItemUnlocked, while a completed room leaves a pending mini-game that lasts until its prize is
 * granted. Two sequences, a checker and a countdown, decide when the balloon returns.
 */
using System.Collections;
using System.Numerics;
using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Helpers;
using QuorlaneStudio.Scripts.Level;
using QuorlaneStudio.Scripts.Rewards;
using QuorlaneStudio.Scripts.Utilities.MechanicUtilities;

namespace QuorlaneStudio.Scripts.Mansion;

/// <summary>
/// The mansion: room records and their storage, the switch between the level view and the
/// mansion view, room selection, purchases and their effects, the mini-game and the balloon's timers.
/// </summary>
public sealed class MansionManager : CustomBehaviour
{
    /// <summary>
    /// Raised only when a solved level opens a room; rooms opened during Initialize by the level
    /// comparison do not raise it.
    /// </summary>
    public event Action? OnRoomUnlocked;
    /// <summary>
    /// Raised on each room selection, so opening the mansion with nothing left to furnish does not
    /// raise it.
    /// </summary>
    public event Action? OnMansionPanelOpened;
    [SerializeField] internal Camera? _mansionCamera;
    [SerializeField] internal Camera? _gameCamera;
    [SerializeField] internal SceneObject? _mansionCanvas;
    /// <summary>The canvases of the level view, hidden while the mansion shows.</summary>
    [SerializeField] internal List<SceneObject> _gameCanvas = new();
    [SerializeField] internal MansionUIPanel? _mansionUIPanel;
    [SerializeField] internal MansionRoomsDataContainer _defaultMansionRoomsDataContainer = new();
    [SerializeField] internal RoomUnlockLevelDatas _defaultRoomUnlockLevelDatas = new();
    [SerializeField] internal RoomUnlockLevelDatas _lateRoomUnlockLevelDatas = new();
    [SerializeField] internal RoomUnlockLevelDatas _earlyRoomUnlockLevelDatas = new();
    /// <summary>
    /// The index matters: entry i shows record i of the current data, and loops over both stop at
    /// the shorter list.
    /// </summary>
    [SerializeField] internal List<MansionRoomBehaviour> _mansionRooms = new();
    [SerializeField] internal SceneObject? _miniGameParent;
    [SerializeField] internal MansionMiniGameUtility? _miniGameUtility;
    /// <summary>
    /// Builds one burst under the given parent; PlayItemUnlockParticle destroys the burst's object
    /// after use.
    /// </summary>
    [SerializeField] internal Func<Transform?, ParticleBurst>? _itemUnlockParticle;
    [SerializeField] internal RewardedBalloonUtility? _balloonUtility;
    [SerializeField] internal int _balloonRewardAmount = 50;
    [SerializeField] internal Sequence? _balloonActivationCountdownRoutine;
    [SerializeField] internal Sequence? _rewardedAdCheckerCountdownRoutine;
    [SerializeField] internal MansionRoomBehaviour? _currentSelectedMansionRoom;
    [SerializeField] internal MansionRoomsDataContainer? _currentMansionRoomsDataContainer;
    /// <summary>
    /// True while the balloon may appear at the checker's next successful pass; it is cleared when
    /// the balloon is started and set again after the countdown.
    /// </summary>
    [SerializeField] internal bool _isBalloonReadyToActivate;

    public const float CheckerSeconds = 2f;
    public const float BalloonAbsenceSeconds = 120f;
    /// <summary>
    /// Holds just the mechanics that FreezeLevel itself switched off, so that unfreezing leaves
    /// alone those that were already off for another reason.
    /// </summary>
    private readonly List<BaseMechanic> _frozenMechanics = new();
    /// <summary>
    /// Holds the canvases that were active when the mansion opened; a panel that was already hidden
    /// must not appear on return.
    /// </summary>
    private readonly List<SceneObject> _hiddenGameCanvases = new();
    /// <summary>
    /// Set when a balloon video is requested and cleared by the first reward callback, which makes
    /// repeated callbacks pay nothing.
    /// </summary>
    private bool _balloonRewardPending;
    /// <summary>
    /// Set one second after a room is completed and cleared when the prize is granted; leaving the
    /// mansion keeps it.
    /// </summary>
    private (int Prize, string RoomName)? _pendingMiniGame;

    public Camera? MansionCamera => _mansionCamera;
    public MansionUIPanel? MansionUIPanel => _mansionUIPanel;
    public IReadOnlyList<MansionRoomBehaviour> Rooms => _mansionRooms;
    public MansionRoomsDataContainer? CurrentData => _currentMansionRoomsDataContainer;
    public MansionRoomBehaviour? SelectedRoom => _currentSelectedMansionRoom;
    public MansionMiniGameUtility? MiniGame => _miniGameUtility;
    public SceneObject? MiniGameParent => _miniGameParent;
    public RewardedBalloonUtility? Balloon => _balloonUtility;
    /// <summary>Moves the view up and down the house.</summary>
    public MansionScroll? Scroll { get; set; }
    public int BalloonRewardAmount => _balloonRewardAmount;
    public bool IsBalloonReadyToActivate => _isBalloonReadyToActivate;
    public bool IsMansionViewActive { get; private set; }
    public bool IsCheckerRunning => _rewardedAdCheckerCountdownRoutine is { IsRunning: true };

    /// <summary>The scene's content: shipped rooms, the three unlock tables and the balloon's prize.</summary>
    public void Configure(MansionRoomsDataContainer rooms, RoomUnlockLevelDatas defaults, RoomUnlockLevelDatas late, RoomUnlockLevelDatas early, int balloonRewardAmount)
    {
        // Call this before Initialize, which reads the shipped rooms and the unlock tables.
        _defaultMansionRoomsDataContainer = rooms;
        _defaultRoomUnlockLevelDatas = defaults;
        _lateRoomUnlockLevelDatas = late;
        _earlyRoomUnlockLevelDatas = early;
        _balloonRewardAmount = balloonRewardAmount;
    }

    public override void Initialize(GameManager gameManager)
    {
        base.Initialize(gameManager);
        string text = PlayerData.MansionData;
        if (string.IsNullOrEmpty(text)) SaveMansionRoomDataContainer(_defaultMansionRoomsDataContainer);
        else if (JsonUtility.TryFromJson<MansionRoomsDataContainer>(text, out var parsed, out var error) && parsed is not null)
            _currentMansionRoomsDataContainer = Reconciled(parsed);
        else
        {
            // The unreadable text is handed to BadRecord before the save below overwrites it with
            // the shipped rooms.
            BadRecord.Keep("MansionData", text, error);
            SaveMansionRoomDataContainer(_defaultMansionRoomsDataContainer);
        }
        // Runs after each of the three loading paths, because it needs a current container and
        // also writes back whatever Reconciled added.
        UpdateForRemoteConfigChange();
        foreach (var room in _mansionRooms) room.OnAllRoomItemsUnlocked += ActivateMiniGame;
        gameManager.EventManager.OnLevelFinished += CheckForRoomUnlock;
        if (_mansionUIPanel is not null) _mansionUIPanel.OnItemUnlockRequested += ItemUnlockRequested;
        if (_miniGameUtility is not null) _miniGameUtility.OnMiniGamePrizeGranted += MiniGameCompleted;
        if (_balloonUtility is not null) _balloonUtility.OnBalloonPrizeRequested += BallonPrizeRequested;
        _isBalloonReadyToActivate = true;
        if (GameManager?.UIManager is { } ui && _mansionCanvas is not null)
            foreach (var root in new[] { _mansionCanvas, _miniGameParent })
                foreach (var b in root?.GetComponentsInChildren<QuorlaneStudio.Scripts.UI.CustomButton>(true) ?? new List<QuorlaneStudio.Scripts.UI.CustomButton>()) b.EnablePressFeedback(ui);
    }

    /// <summary>
    /// A stored record from an older content set may have fewer rooms or items than the scene:
    /// the missing ones come from the shipped data, so every room object has its record.
    /// </summary>
    private MansionRoomsDataContainer Reconciled(MansionRoomsDataContainer stored)
    {
        // Matching is by position, so new shipped rooms and items are picked up only at the end of
        // their lists. With stored rooms of 3 and 4 items against shipped rooms of 3, 5 and 2, the
        // second room gains its item at index 4 and the third room is added whole. Stored entries
        // beyond the shipped lists stay.
        var shipped = _defaultMansionRoomsDataContainer.MansionRoomDatas;
        bool changed = false;
        for (int i = 0; i < shipped.Count; i++)
        {
            if (i >= stored.MansionRoomDatas.Count) { stored.MansionRoomDatas.Add(Copy(shipped[i])); changed = true; continue; }
            var s = stored.MansionRoomDatas[i];
            for (int j = s.ItemDatas.Count; j < shipped[i].ItemDatas.Count; j++)
            {
                // The item is taken from a copy of the shipped room, so that later purchases
                // change the player's record and not the shipped data.
                s.ItemDatas.Add(Copy(shipped[i]).ItemDatas[j]);
                changed = true;
            }
        }
        if (changed) Log.Info("stored mansion record had fewer rooms or items than the scene; the missing ones were added");
        return stored;
    }

    /// <summary>
    /// The JSON round trip gives a separate object graph that shares no room or item objects with
    /// its source.
    /// </summary>
    private static MansionRoomData Copy(MansionRoomData d) => JsonUtility.FromJson<MansionRoomData>(JsonUtility.ToJson(d))!;

    private void UpdateForRemoteConfigChange()
    {
        // Applies the unlock table of the player's test group to the records, then saves them. A
        // room that is already open stays open even if its new level is higher, except for records
        // whose stored level is 0, which are locked first and judged again.
        var data = _currentMansionRoomsDataContainer!;
        foreach (var room in data.MansionRoomDatas) if (room.UnlockLevel == 0) room.IsUnlocked = false;
        var table = TableFor(GameManager?.MetaAB ?? MetaAB.Control);
        if (table is not null)
        {
            int level = PlayerData.CurrentLevelId;
            for (int i = 0; i < data.MansionRoomDatas.Count && i < table.UnlockLevel.Count; i++)
            {
                var room = data.MansionRoomDatas[i];
                room.UnlockLevel = table.UnlockLevel[i];
                // The comparison is strict because a room opens by finishing its level. With an
                // unlock level of 5, a player at level 5 still finds it locked, and a player at
                // level 6 finds it open.
                if (level > room.UnlockLevel && !room.IsUnlocked) room.IsUnlocked = true;
            }
        }
        SaveMansionRoomDataContainer(data);
    }

    /// <summary>
    /// An unlisted variant gives null, and the caller then leaves the stored unlock levels as they
    /// are.
    /// </summary>
    public RoomUnlockLevelDatas? TableFor(MetaAB variant) => variant switch
    {
        MetaAB.Control => _defaultRoomUnlockLevelDatas,
        MetaAB.Late => _lateRoomUnlockLevelDatas,
        MetaAB.Early => _earlyRoomUnlockLevelDatas,
        _ => null,
    };

    private void CheckForRoomUnlock(bool success)
    {
        var data = _currentMansionRoomsDataContainer;
        // a failed level opens nothing, and an open room is not announced again (chapter levels finish at the same main level)
        if (data is null || !success) return;
        if (GameManager?.LevelManager is { IsReplaying: true }) return; // replaying a solved level reaches no new level
        int level = PlayerData.CurrentLevelId;
        // Needs an exact match with the current level, unlike the start-up pass, which opens every
        // room whose level has been passed. With unlock levels 5 and 9, a win at level 7 finds no
        // room and saves nothing.
        var room = data.MansionRoomDatas.Find(r => r.UnlockLevel == level);
        if (room is null || room.IsUnlocked) return;
        room.IsUnlocked = true;
        SaveMansionRoomDataContainer(data);
        // Raised after the save, so listeners that read CurrentData already see the room open.
        OnRoomUnlocked?.Invoke();
    }

    public void SaveMansionRoomDataContainer(MansionRoomsDataContainer mansionRoomsDataContainer)
    {
        // Reading the text back makes the current data independent of the argument, which may be
        // the shipped container. It also means that references to earlier records, such as those
        // held by the rooms, go stale with each save until PopulateMansionRooms runs.
        string text = JsonUtility.ToJson(mansionRoomsDataContainer);
        PlayerData.MansionData = text;
        _currentMansionRoomsDataContainer = JsonUtility.FromJson<MansionRoomsDataContainer>(text);
    }

    public void ActivateMansionCamera()
    {
        // A second call while the mansion shows must stop here; otherwise the list of hidden
        // canvases would be cleared and rebuilt without the ones already hidden, and they would
        // not come back.
        if (IsMansionViewActive) return;
        IsMansionViewActive = true;
        GameManager?.AudioManager?.StopLoopedMechanicSound();
        FreezeLevel(true);
        _hiddenGameCanvases.Clear();
        foreach (var c in GameCanvases())
            if (c.ActiveSelf) { c.SetActive(false); _hiddenGameCanvases.Add(c); }
        // The level's camera must be found before it is switched off and before the mansion camera
        // is made the main one, since DeactivateMansionCamera restores this reference.
        _gameCamera ??= Camera.Main;
        _gameCamera?.SceneObject.SetActive(false);
        _mansionCamera?.SceneObject.SetActive(true);
        if (_mansionCamera is not null) EngineContext.Current.MainCamera = _mansionCamera;
        _mansionCanvas?.SetActive(true);
        // Gives the rooms their live records before SelectRoom and the scrolling below work with
        // them.
        PopulateMansionRooms();
        // The panel starts hidden and SelectRoom shows it again, so it stays hidden when no open
        // room has an item left to buy.
        _mansionUIPanel?.SceneObject.SetActive(false);
        // the total shows even when no room is open to furnish
        _mansionUIPanel?.PopulateCurrencyText();
        StartRewardedAdChecker();
        var data = _currentMansionRoomsDataContainer;
        for (int i = 0; i < _mansionRooms.Count && data is not null && i < data.MansionRoomDatas.Count; i++)
        {
            var r = data.MansionRoomDatas[i];
            // Takes the first open room in list order that still has a locked item. If rooms 0 and
            // 1 are open and room 0 is fully furnished, room 1 is selected.
            if (r.IsUnlocked && r.ItemDatas.Exists(it => !it.IsUnlocked)) { SelectRoom(r, _mansionRooms[i]); break; }
        }
        // the view opens on the room to furnish, or else on the highest open room
        var shown = _currentSelectedMansionRoom;
        // Reached only when nothing is left to furnish. With open rooms at heights 0 and 6 and a
        // locked one at 12, the view goes to 6; with no open room it goes to 0.
        if (shown is null && data is not null)
            for (int i = 0; i < _mansionRooms.Count && i < data.MansionRoomDatas.Count; i++)
                if (data.MansionRoomDatas[i].IsUnlocked && (shown is null || _mansionRooms[i].Transform.LocalPosition.Y > shown.Transform.LocalPosition.Y)) shown = _mansionRooms[i];
        Scroll?.ScrollTo(shown?.Transform.LocalPosition.Y ?? 0f);
        // Shows a mini-game still waiting from an earlier visit; without one the call does
        // nothing.
        ShowMiniGame();
    }

    public void DeactivateMansionCamera()
    {
        if (!IsMansionViewActive) return;
        IsMansionViewActive = false;
        _gameCamera?.SceneObject.SetActive(true);
        if (_gameCamera is not null) EngineContext.Current.MainCamera = _gameCamera;
        foreach (var c in _hiddenGameCanvases) c.SetActive(true);
        _hiddenGameCanvases.Clear();
        _mansionCamera?.SceneObject.SetActive(false);
        _mansionCanvas?.SetActive(false);
        _miniGameParent?.SetActive(false);
        // Clearing the selection lets the next visit choose its room afresh, and keeps later
        // refreshes from filling the panel for a room no longer on view.
        _currentSelectedMansionRoom = null;
        foreach (var room in _mansionRooms) room.RoomUnselected();
        // Purchases and prizes may have changed the currency while the level's panel was hidden.
        GameManager?.UIManager?.InGamePanel?.UpdateBrainCurrencyValue(PlayerData.BrainCurrencyValue);
        // Only the checker stops here; the balloon's countdown keeps running, so its absence also
        // passes while the player is in a level.
        if (_rewardedAdCheckerCountdownRoutine is not null) { StopSequence(_rewardedAdCheckerCountdownRoutine); _rewardedAdCheckerCountdownRoutine = null; }
        FreezeLevel(false);
    }

    /// <summary>The set list, else every canvas drawn under the mansion's (the level's view: panels, HUD, bars).</summary>
    private List<SceneObject> GameCanvases()
    {
        if (_gameCanvas.Count > 0) return _gameCanvas;
        // With the mansion canvas at order 10, canvases at 0 and 5 are hidden and those at 10 or
        // 12 stay. Without a mansion canvas the limit is int.MaxValue, so nearly any order
        // qualifies.
        int order = _mansionCanvas?.GetComponent<Canvas>()?.SortOrder ?? int.MaxValue;
        var list = new List<SceneObject>();
        foreach (var c in EngineContext.Current.Ui.Canvases)
            if (c.SortOrder < order && c.SceneObject != _mansionCanvas && c.SceneObject != _miniGameParent) list.Add(c.SceneObject);
        return list;
    }

    /// <summary>The level's mechanics ignore the pointer while the mansion is on screen.</summary>
    private void FreezeLevel(bool freeze)
    {
        if (!freeze)
        {
            // A mechanic may have been destroyed while the mansion was open, so each is checked
            // before it is touched.
            foreach (var m in _frozenMechanics) if (m.IsAlive) m.IsUtilityInputDeactivated = false;
            _frozenMechanics.Clear();
            return;
        }
        var level = GameManager?.LevelManager?.CurrentLevel;
        if (level is null || !level.IsAlive) return;
        foreach (var m in level.LevelMechanics)
            if (!m.IsUtilityInputDeactivated) { m.IsUtilityInputDeactivated = true; _frozenMechanics.Add(m); }
    }

    private void PopulateMansionRooms()
    {
        var data = _currentMansionRoomsDataContainer;
        if (data is null) return;
        // Sets the manager and record on each room before PopulateView; rooms without a record at
        // their index are left untouched.
        for (int i = 0; i < _mansionRooms.Count && i < data.MansionRoomDatas.Count; i++)
        {
            var room = _mansionRooms[i];
            room._mansionManager = this;
            room._roomData = data.MansionRoomDatas[i];
            room.PopulateView(data.MansionRoomDatas[i]);
        }
    }

    public void SelectRoom(MansionRoomData roomData, MansionRoomBehaviour mansionRoomBehaviour)
    {
        _currentSelectedMansionRoom = mansionRoomBehaviour;
        _mansionUIPanel?.SceneObject.SetActive(true);
        _mansionUIPanel?.PopulateButtons(roomData);
        // All rooms are deselected before the chosen one is selected, because the loop includes
        // the chosen one too.
        foreach (var room in _mansionRooms) room.RoomUnselected();
        mansionRoomBehaviour.RoomSelected();
        OnMansionPanelOpened?.Invoke();
    }

    private void ItemUnlockRequested(int itemId)
    {
        // The room the panel names comes first, and the selected room is the fallback when there
        // is no panel or no record has that id.
        var room = RoomFor(_mansionUIPanel?.RequestedRoomId ?? -1) ?? _currentSelectedMansionRoom;
        if (room is null) return;
        room.ItemClaimed(itemId);
        GameManager?.AudioManager?.PlayMansionItemPurchasedSound();
        // The buttons are filled from the selected room's present record, which may have been
        // replaced by a save during the claim.
        if (_currentSelectedMansionRoom?.RoomData is { } selected) _mansionUIPanel?.PopulateButtons(selected);
    }

    private MansionRoomBehaviour? RoomFor(int roomId)
    {
        if (roomId < 0) return null;
        PopulateMansionRooms(); // rooms point at the live records even if the view was never opened
        return _mansionRooms.Find(r => r.RoomData?.RoomId == roomId);
    }

    public void ItemUnlocked(MansionRoomData roomData)
    {
        var data = _currentMansionRoomsDataContainer!;
        // The record is found by RoomId and not by reference, since the caller may hold an object
        // from before the last save. An unknown id changes no record, but the data is still saved.
        int i = data.MansionRoomDatas.FindIndex(r => r.RoomId == roomData.RoomId);
        if (i >= 0) data.MansionRoomDatas[i] = roomData;
        SaveMansionRoomDataContainer(data);
        // The save has just replaced the record objects, so the rooms must be pointed at the new
        // ones.
        PopulateMansionRooms();
    }

    public void PlayItemUnlockParticle(List<Vector3> itemPosList)
    {
        if (_itemUnlockParticle is null) return;
        foreach (var pos in itemPosList)
        {
            var burst = _itemUnlockParticle(_mansionCamera?.Transform.Parent);
            burst.Transform.Position = pos;
            burst.Play();
            var o = burst.SceneObject;
            // The object is checked first because it may already be gone when the two seconds are
            // over.
            GenericTools.Delay(() => { if (o.IsAlive) SceneObject.Destroy(o); }, 2f);
        }
    }

    private void ActivateMiniGame(int prizeAmount, string roomName)
    {
        GenericTools.Delay(() =>
        {
            // Stored before the view is checked: if the player left during the one-second wait,
            // ActivateMansionCamera shows the mini-game next time.
            _pendingMiniGame = (prizeAmount, roomName);
            if (IsMansionViewActive) ShowMiniGame();
        }, 1f);
    }

    /// <summary>A room's prize is never lost: left before it ran, the mini-game waits for the next visit.</summary>
    private void ShowMiniGame()
    {
        if (_pendingMiniGame is not { } p) return;
        // The parent is switched on first, because Initialize starts a sequence and a needle
        // tween, and the mini-game stops its needle when disabled.
        _miniGameParent?.SetActive(true);
        _miniGameUtility?.Initialize(this, p.Prize, p.RoomName);
    }

    public bool IsMiniGamePending => _pendingMiniGame is not null;

    private void MiniGameCompleted()
    {
        // Cleared here and not when the page is shown, so a page left without a payment comes back
        // on the next visit.
        _pendingMiniGame = null;
        _miniGameParent?.SetActive(false);
        if (_currentSelectedMansionRoom?.RoomData is { } selected) _mansionUIPanel?.PopulateButtons(selected);
    }

    // the balloon

    private void BallonPrizeRequested()
    {
        var sdk = EngineContext.Current.Sdk;
        if (sdk.IsRewardedVideoAvailable())
        {
            // Set before the video is shown, since BallonRewardGranted ignores a callback that
            // finds it false.
            _balloonRewardPending = true;
            sdk.ShowRewardedVideo("Balloon_Rewarded");
            sdk.AddRewardedListener(BallonRewardGranted);
            return;
        }
        // With no video ready the balloon pops without paying, and its absence starts at once.
        StartBalloonCountdown();
        _balloonUtility?.PlayBaloonPoppedEffect();
    }

    public void BallonRewardGranted(string placement)
    {
        _ = placement;
        if (!_balloonRewardPending) return; // one prize per balloon
        _balloonRewardPending = false;
        PlayerData.BrainCurrencyValue = Saturating.Add(PlayerData.BrainCurrencyValue, _balloonRewardAmount);
        if (_currentSelectedMansionRoom?.RoomData is { } selected) _mansionUIPanel?.PopulateButtons(selected);
        _balloonUtility?.DisableCollider();
        // The pop and the countdown follow half a second after payment, and the listener is
        // removed another 2.5 seconds later, 3 seconds after the reward in total.
        GenericTools.Delay(() =>
        {
            _balloonUtility?.PlayBaloonPoppedEffect();
            StartBalloonCountdown();
            GenericTools.Delay(() => EngineContext.Current.Sdk.RemoveRewardedListener(BallonRewardGranted), 2.5f);
        }, 0.5f);
    }

    public void StartBalloonCountdown()
    {
        // Stops a countdown still under way, so that calling this again restarts the full wait
        // instead of running two side by side.
        if (_balloonActivationCountdownRoutine is not null) StopSequence(_balloonActivationCountdownRoutine);
        _balloonActivationCountdownRoutine = StartSequence(BalloonActivationCountdownCo());
    }

    public void StartRewardedAdChecker()
    {
        // Replaces a running checker; two loops would refresh the panel twice as often.
        if (_rewardedAdCheckerCountdownRoutine is not null) StopSequence(_rewardedAdCheckerCountdownRoutine);
        _rewardedAdCheckerCountdownRoutine = StartSequence(RewardedAdCheckerCountdownCo());
    }

    public void StartBalloon()
    {
        // Cleared before the balloon starts, so a running checker does not start it again; unlike
        // the checker, this path does not ask whether a video is available.
        _isBalloonReadyToActivate = false;
        _balloonUtility?.Initialize(this);
    }

    private IEnumerator BalloonActivationCountdownCo()
    {
        yield return new WaitForSeconds(BalloonAbsenceSeconds);
        _isBalloonReadyToActivate = true;
        // The handle is dropped as the sequence ends, so StartBalloonCountdown will not try to
        // stop a finished one.
        _balloonActivationCountdownRoutine = null;
        StartRewardedAdChecker();
    }

    private IEnumerator RewardedAdCheckerCountdownCo()
    {
        // Loops until StopSequence ends it. Each pass without an available video changes nothing;
        // otherwise the buttons are refreshed and a ready balloon is started. After a countdown
        // the balloon therefore returns after 122 seconds at the earliest: 120 of absence and 2
        // for the first check.
        while (true)
        {
            yield return new WaitForSeconds(CheckerSeconds);
            if (!EngineContext.Current.Sdk.IsRewardedVideoAvailable()) continue;
            if (_currentSelectedMansionRoom?.RoomData is { } selected) _mansionUIPanel?.PopulateButtons(selected);
            if (_isBalloonReadyToActivate)
            {
                _isBalloonReadyToActivate = false;
                _balloonUtility?.Initialize(this);
            }
        }
    }

    protected override void OnDestroy()
    {
        // Mirrors the subscriptions made in Initialize; a new subscription there needs its
        // counterpart here, or the publisher would keep calling a destroyed manager.
        foreach (var room in _mansionRooms) room.OnAllRoomItemsUnlocked -= ActivateMiniGame;
        if (GameManager is { } gm) gm.EventManager.OnLevelFinished -= CheckForRoomUnlock;
        if (_mansionUIPanel is not null) _mansionUIPanel.OnItemUnlockRequested -= ItemUnlockRequested;
        if (_miniGameUtility is not null) _miniGameUtility.OnMiniGamePrizeGranted -= MiniGameCompleted;
        if (_balloonUtility is not null) _balloonUtility.OnBalloonPrizeRequested -= BallonPrizeRequested;
    }
}
