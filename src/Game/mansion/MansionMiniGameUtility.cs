/*
 * Runs the reward page shown after a room is completed. Initialize resets the page and sets the
 * needle swinging through two sweeps that start each other, while Update moves the highlight and
 * the displayed prize along with it. Claiming stops the needle and waits for the video: a reward
 * pays the multiplied prize after the animations, and an early close sets the needle swinging
 * again. Declining pays the plain prize at once. Both payments end in OnMiniGamePrizeGranted,
 * which tells the manager to close the page.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Helpers;
using QuorlaneStudio.Scripts.Level;
using QuorlaneStudio.Scripts.Rewards;
using QuorlaneStudio.Scripts.Services;
using QuorlaneStudio.Scripts.UI;

namespace QuorlaneStudio.Scripts.Mansion;

/// <summary>
/// The room-completion reward: a needle swings over multiplier tiles; a video multiplies the
/// room's prize by the tile the needle stopped nearest to, or the player declines.
/// </summary>
public sealed class MansionMiniGameUtility : Component
{
    public event Action? OnMiniGamePrizeGranted;
    [SerializeField] internal List<MultiplierUtility> _multiplierList = new();
    [SerializeField] internal MultiplierUtility? _selectedObject;
    [SerializeField] internal SkeletonAnimation? _bombSkeleton;
    [SerializeField] internal Text? _rewardedMoneyText;
    [SerializeField] internal Text? _youWonText;
    [SerializeField] internal Text? _completedText;
    [SerializeField] internal Button? _noThanksButton;
    [SerializeField] internal Button? _rewardedButton;
    /// <summary>
    /// The points of the needle's sweep, rebuilt by each Initialize; the needle starts at the first
    /// one.
    /// </summary>
    [SerializeField] internal List<Vector3> _multiplierPositions = new();
    [SerializeField] internal int _selectedObjectIndex;
    [SerializeField] internal bool _isMultiplierSelected;
    [SerializeField] internal MansionManager? _mansionManager;
    [SerializeField] internal int _prizeAmount;
    [SerializeField] internal bool _isReverse;
    /// <summary>One world unit in this object's space (reference pixels when it lives on a canvas).</summary>
    public float UnitSize = 1f;
    private Tween? _needleTween;
    private Sequence? _noThanksSequence;
    /// <summary>
    /// The first is true from the video request until a reward or a close is handled, and whichever
    /// comes first clears it. The second blocks both buttons while a payment is under way.
    /// </summary>
    private bool _waitingForVideo, _granting;

    public IReadOnlyList<MultiplierUtility> Tiles => _multiplierList;
    public MultiplierUtility? SelectedObject => _selectedObject;
    public int SelectedIndex => _selectedObjectIndex;
    public bool IsMultiplierSelected => _isMultiplierSelected;
    public string RewardedMoneyText => _rewardedMoneyText?.Value ?? "";
    public string YouWonText => _youWonText?.Value ?? "";
    public string CompletedText => _completedText?.Value ?? "";
    public Button? NoThanksButton => _noThanksButton;
    public Button? RewardedButton => _rewardedButton;
    public int PrizeAmount => _prizeAmount;

    public void Initialize(MansionManager mansionManager, int prizeAmount, string roomName)
    {
        _mansionManager = mansionManager;
        _prizeAmount = prizeAmount;
        // A page left unfinished is initialized again on the next visit, so leftovers from the
        // previous run must not block its buttons.
        _waitingForVideo = _granting = false;
        if (_youWonText is not null) _youWonText.Value = prizeAmount.ToString(CultureInfo.InvariantCulture);
        if (_completedText is not null) _completedText.SetKey("mansion.completed", ("room", new TextRef("mansion.room." + roomName, roomName)));
        SetUsable(_noThanksButton, true);
        SetUsable(_rewardedButton, true);
        // The path must exist before ResetClaimPage puts the needle on its first point and
        // StartRotating sweeps along it.
        _multiplierPositions = MultiplierNeedle.Path(_multiplierList, UnitSize);
        ResetClaimPage();
        // Stops an earlier wait for the decline button, which would otherwise show it too soon on
        // the restarted page.
        if (_noThanksSequence is not null) StopSequence(_noThanksSequence);
        _noThanksSequence = StartSequence(OpenNoThanksButton());
        StartRotating();
        SetUsable(_rewardedButton, EngineContext.Current.Sdk.IsRewardedVideoAvailable());
    }

    private void ResetClaimPage()
    {
        foreach (var tile in _multiplierList)
        {
            if (tile.SkeletonAnimation is { } s && s.Animations.Count > 0) SkeletonTools.Switch(s, 0, false);
            tile.SelectedImage?.SetActive(false);
        }
        // Highlight, displayed prize and needle all return to the first tile, so they agree before
        // Update follows the movement.
        _selectedObjectIndex = 0;
        _selectedObject = _multiplierList.Count > 0 ? _multiplierList[0] : null;
        _selectedObject?.SelectedImage?.SetActive(true);
        ShowPrize(_selectedObject);
        if (_bombSkeleton is { } bomb && bomb.Animations.Count > 0) SkeletonTools.Switch(bomb, 0, true);
        if (_multiplierPositions.Count > 0) Transform.Position = _multiplierPositions[0];
        _isMultiplierSelected = false;
        _noThanksButton?.SceneObject.SetActive(false);
    }

    private IEnumerator OpenNoThanksButton()
    {
        yield return new WaitForSeconds(1f);
        _noThanksButton?.SceneObject.SetActive(true);
        _noThanksSequence = null;
    }

    private void StartRotating()
    {
        KillNeedle();
        // A sweep needs two points; with fewer the needle stands still, but the buttons still
        // work.
        if (_multiplierPositions.Count < 2) return;
        _isReverse = false;
        // RotateBackwards is passed as the callback for the end of the sweep and passes
        // StartRotating in turn, so the needle swings to and fro until KillNeedle breaks the
        // chain.
        _needleTween = MultiplierNeedle.Sweep(Transform, _multiplierPositions, backwards: false, RotateBackwards);
    }

    private void RotateBackwards()
    {
        _isReverse = true;
        _needleTween = MultiplierNeedle.Sweep(Transform, _multiplierPositions, backwards: true, StartRotating);
    }

    private void KillNeedle()
    {
        _needleTween?.Kill();
        _needleTween = null;
    }

    protected override void Update()
    {
        // Once a tile is claimed the highlight must stay on it, so following the needle stops
        // here.
        if (_isMultiplierSelected || _selectedObject is null || _multiplierList.Count == 0) return;
        int next = MultiplierNeedle.NextHighlight(Transform, _multiplierList, _selectedObjectIndex, _isReverse, UnitSize);
        // A negative index means that the highlight stays where it is.
        if (next < 0) return;
        _selectedObject.SelectedImage?.SetActive(false);
        _selectedObjectIndex = next;
        _selectedObject = _multiplierList[next];
        _selectedObject.SelectedImage?.SetActive(true);
        ShowPrize(_selectedObject);
    }

    public void ClaimButtonPressed()
    {
        if (_isMultiplierSelected || _granting) return;
        var sdk = EngineContext.Current.Sdk;
        // Without a video the press changes nothing, and the needle keeps swinging.
        if (!sdk.IsRewardedVideoAvailable()) return;
        _isMultiplierSelected = true;
        SetUsable(_noThanksButton, false);
        SetUsable(_rewardedButton, false);
        KillNeedle();
        // The tile is worked out again from the needle's resting place, because the highlight
        // follows its own rule and may be on a neighbouring tile.
        int nearestIndex = MultiplierNeedle.Nearest(Transform, _multiplierList);
        var nearest = nearestIndex >= 0 ? _multiplierList[nearestIndex] : null;
        _selectedObject = nearest;
        // With no tiles the nearest index is negative; the stored index then becomes 0, the
        // selected tile is null and the multiplier counts as 1.
        _selectedObjectIndex = Math.Max(0, nearestIndex);
        ShowPrize(nearest);
        AudioManager.Play(GameSound.Multiplier);
        foreach (var tile in _multiplierList) tile.SelectedImage?.SetActive(false);
        nearest?.SelectedImage?.SetActive(true);
        _waitingForVideo = true;
        sdk.ShowRewardedVideo("RW_MetaMiniGame");
        sdk.AddRewardedListener(OnReward);
        sdk.AddAdClosedListener(OnVideoClosed);
        _noThanksButton?.SceneObject.SetActive(false);
    }

    public void OnReward(string placement)
    {
        _ = placement;
        // Accepts one reward per request; a repeated callback finds the flag cleared and pays
        // nothing.
        if (!_waitingForVideo) return;
        _waitingForVideo = false;
        MultiplierBonusGranted();
        EngineContext.Current.Sdk.RemoveRewardedListener(OnReward);
    }

    /// <summary>A video closed early would leave the page frozen with both buttons off: swing again instead.</summary>
    private void OnVideoClosed(AdUnitKind kind)
    {
        // The closing of another kind of ad is ignored and leaves the listener in place for the
        // video's own.
        if (kind != AdUnitKind.RewardedVideo) return;
        EngineContext.Current.Sdk.RemoveAdClosedListener(OnVideoClosed);
        // After a reward the flag is already false, so closing the video only removes the listener
        // and the page goes on to pay.
        if (!_waitingForVideo || !IsAlive) return;
        _waitingForVideo = false;
        _isMultiplierSelected = false;
        SetUsable(_noThanksButton, true);
        SetUsable(_rewardedButton, EngineContext.Current.Sdk.IsRewardedVideoAvailable());
        _noThanksButton?.SceneObject.SetActive(true);
        StartRotating();
    }

    private void MultiplierBonusGranted()
    {
        _granting = true;
        // Held in a local so that the delayed steps pay for the tile chosen now, even if the
        // selection changes meanwhile.
        var tile = _selectedObject;
        float bomb = 0f;
        if (_bombSkeleton is { } b && b.Animations.Count > 1) { SkeletonTools.Switch(b, 1, false); bomb = SkeletonTools.Duration(b, 1); }
        // The steps run one after another. With a bomb animation of 0.8 seconds and a tile
        // animation of 1.2, a prize of 100 on a tile of 3 pays 300 after 0.8 seconds, and the
        // event follows at 3.0 seconds, one second after the tile ends. Missing animations count
        // as 0.
        GenericTools.Delay(() =>
        {
            float tileSeconds = 0f;
            if (tile?.SkeletonAnimation is { } s && s.Animations.Count > 1) { SkeletonTools.Switch(s, 1, false); tileSeconds = SkeletonTools.Duration(s, 1); }
            PlayerData.BrainCurrencyValue = Saturating.Add(PlayerData.BrainCurrencyValue, _prizeAmount * (tile?.Multiplier ?? 1));
            _mansionManager?.MansionUIPanel?.PopulateCurrencyText();
            GenericTools.Delay(() => { _granting = false; OnMiniGamePrizeGranted?.Invoke(); }, tileSeconds + 1f);
        }, bomb);
    }

    public void NoThanksButtonPressed()
    {
        // Refuses a press while a claim waits for its video or a payment is running, so one page
        // cannot pay both ways.
        if (_isMultiplierSelected || _granting) return;
        _granting = true; // one payment per page
        KillNeedle();
        foreach (var tile in _multiplierList) tile.SelectedImage?.SetActive(false);
        // the page promises the plain prize ("you won"), so declining the video still pays it
        PlayerData.BrainCurrencyValue = Saturating.Add(PlayerData.BrainCurrencyValue, _prizeAmount);
        _mansionManager?.MansionUIPanel?.PopulateCurrencyText();
        OnMiniGamePrizeGranted?.Invoke();
    }

    private void ShowPrize(MultiplierUtility? tile)
    {
        // Uses the same product as the payment, so the text matches what a claim would pay: a
        // prize of 100 on a tile of 3 shows 300, and without a tile it shows 100.
        if (_rewardedMoneyText is not null) _rewardedMoneyText.Value = (_prizeAmount * (tile?.Multiplier ?? 1)).ToString(CultureInfo.InvariantCulture);
    }

    private static void SetUsable(Button? b, bool usable)
    {
        if (b is not null) UiTools.SetButtonUsable(b, usable);
    }

    /// <summary>
    /// The sweeps restart each other without end, so they must be stopped when the page is hidden;
    /// the next Initialize starts them again.
    /// </summary>
    protected override void OnDisable() => KillNeedle();
}
