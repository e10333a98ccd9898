/*
 * Pays the reward at the end of a chapter, either multiplied through a video or plain. Initialize
 * builds the needle's path from the tiles, resets the page and starts two sweeps that restart each
 * other, while Update moves the highlight along with the needle. A claim stops the needle and
 * fixes the tile; the reward callback then plays the bomb, pays, plays the tile and goes on to the
 * next level. Three flags guard this path: one for a tile being fixed, one for the reward having
 * arrived and one for the page being finished.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Helpers;
using QuorlaneStudio.Scripts.Level;
using QuorlaneStudio.Scripts.Services;
using QuorlaneStudio.Scripts.UI;

namespace QuorlaneStudio.Scripts.Rewards;

/// <summary>
/// A chapter's end reward: a needle swings over the multiplier tiles; a video claims the tile
/// nearest to it (times 15), the no-thanks button, shown after a second, takes the plain 15.
/// </summary>
public sealed class ClaimMultiplierUtility : Component
{
    /// <summary>
    /// Every payout is a multiple of this: a tile with multiplier 3 pays 45, and no tile counts as
    /// multiplier 1.
    /// </summary>
    public const int BasePrize = 15;

    [SerializeField] internal List<MultiplierUtility> _multiplierList = new();
    [SerializeField] internal MultiplierUtility? _selectedObject;
    [SerializeField] internal SkeletonAnimation? _bombSkeleton;
    [SerializeField] internal Text? _rewardedMoneyText;
    [SerializeField] internal Button? _noThanksButton;
    [SerializeField] internal Button? _rewardedButton;
    private List<Vector3> _multiplierPositions = new();
    private int _selectedObjectIndex;
    /// <summary>
    /// Set while a claim is running; it halts the highlight in Update and blocks both buttons. A
    /// video closed without a reward clears it.
    /// </summary>
    private bool _isMultiplierSelected;
    private FinishPanel? _finishPanel;
    /// <summary>
    /// Direction of the current sweep, which NextHighlight needs along with the current index.
    /// </summary>
    private bool _isReverse;
    /// <summary>World units per game unit: 1 in the world, the canvas pixels of one world unit on a screen.</summary>
    [SerializeField] internal float _unitSize = 1f;
    /// <summary>Seconds a granted animation lasts when its object has no skeleton.</summary>
    [SerializeField] internal float _fallbackAnimationSeconds = 0.6f;
    /// <summary>What pops for the bomb when it has no skeleton (the needle itself when unset).</summary>
    [SerializeField] internal Transform? _bombTransform;

    private Tween? _needleTween;
    private Sequence? _noThanksSequence;
    /// <summary>
    /// Set by the first reward; later rewards are ignored, and the ad-closed handler no longer
    /// gives the buttons back.
    /// </summary>
    private bool _isGranted;
    /// <summary>
    /// Set once the page has asked for the next level; from then on presses and late callbacks do
    /// nothing.
    /// </summary>
    private bool _isFinished;

    public MultiplierUtility? SelectedObject => _selectedObject;
    public IReadOnlyList<MultiplierUtility> Tiles => _multiplierList;
    public bool IsMultiplierSelected => _isMultiplierSelected;
    public Button? NoThanksButton => _noThanksButton;
    public Button? RewardedButton => _rewardedButton;
    public Text? RewardedMoneyText => _rewardedMoneyText;

    /// <summary>
    /// The path must exist before ResetClaimPage, which puts the needle on its first point, and the
    /// reset must come before the sweep starts.
    /// </summary>
    public void Initialize(FinishPanel finishPanel)
    {
        _finishPanel = finishPanel;
        SetUsable(_noThanksButton, true);
        SetUsable(_rewardedButton, true);
        _multiplierPositions = MultiplierNeedle.Path(_multiplierList, _unitSize);
        ResetClaimPage();
        // A wait left from an earlier Initialize would show the no-thanks button too early on this
        // page.
        if (_noThanksSequence is not null) StopSequence(_noThanksSequence);
        _noThanksSequence = StartSequence(OpenNoThanksButton());
        StartRotating();
    }

    private void ResetClaimPage()
    {
        _isGranted = false;
        _isFinished = false;
        foreach (var tile in _multiplierList)
        {
            if (tile.SkeletonAnimation is { } s && s.Animations.Count > 0) SkeletonTools.Switch(s, 0, false);
            tile.SelectedImage?.SetActive(false);
            tile.Transform.LocalScale = Vector3.One;
        }
        _selectedObjectIndex = 0;
        _selectedObject = _multiplierList.Count > 0 ? _multiplierList[0] : null;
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

    /// <summary>
    /// Also the completion callback of the backward sweep, so the needle swings to and fro until
    /// KillNeedle ends the chain.
    /// </summary>
    private void StartRotating()
    {
        KillNeedle();
        // A sweep needs two points to move between; with fewer the needle stays where it is.
        if (_multiplierPositions.Count < 2) return;
        _isReverse = false;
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
        if (_isMultiplierSelected || _selectedObject is null || _multiplierList.Count == 0) return;
        int next = MultiplierNeedle.NextHighlight(Transform, _multiplierList, _selectedObjectIndex, _isReverse, _unitSize);
        // A negative index means the highlight stays on its present tile.
        if (next < 0) return;
        _selectedObject.SelectedImage?.SetActive(false);
        _selectedObjectIndex = next;
        _selectedObject = _multiplierList[next];
        _selectedObject.SelectedImage?.SetActive(true);
        ShowPrize(_selectedObject);
    }

    /// <summary>
    /// Does nothing when no video is available, so the page stays usable. Otherwise it locks the
    /// buttons, stops the needle and only then measures the nearest tile, so the tile shown as the
    /// prize is the one paid later.
    /// </summary>
    public void ClaimButtonPressed()
    {
        if (_isMultiplierSelected || _isFinished) return;
        var sdk = EngineContext.Current.Sdk;
        if (!sdk.IsRewardedVideoAvailable()) return;
        _isMultiplierSelected = true;
        SetUsable(_noThanksButton, false);
        SetUsable(_rewardedButton, false);
        KillNeedle();
        int nearestIndex = MultiplierNeedle.Nearest(Transform, _multiplierList);
        // With no nearest tile the selection becomes null, and both the shown and the paid amount
        // fall back to 15.
        var nearest = nearestIndex >= 0 ? _multiplierList[nearestIndex] : null;
        if (nearestIndex >= 0) _selectedObjectIndex = nearestIndex;
        _selectedObject = nearest;
        ShowPrize(nearest);
        GameManager.Instance?.AudioManager?.PlayEffect(GameSound.Multiplier);
        foreach (var tile in _multiplierList) tile.SelectedImage?.SetActive(false);
        sdk.ShowRewardedVideo("End_Level_Winning");
        sdk.AddRewardedListener(OnReward);
        // closed early: the screen gives its buttons back (needle stopped on the chosen tile)
        sdk.AddAdClosedListener(OnAdClosed);
    }

    private void OnAdClosed(AdUnitKind kind)
    {
        if (kind != AdUnitKind.RewardedVideo) return;
        // Dropped before the checks below, so it also goes when the reward has already arrived;
        // closings of other ad kinds leave it in place.
        EngineContext.Current.Sdk.RemoveAdClosedListener(OnAdClosed);
        if (_isGranted || _isFinished || !IsAlive) return;
        _isMultiplierSelected = false;
        SetUsable(_noThanksButton, true);
        SetUsable(_rewardedButton, true);
        _noThanksButton?.SceneObject.SetActive(true);
        // The needle moves again with a forward sweep, and the next claim picks its tile afresh.
        StartRotating();
    }

    /// <summary>
    /// Accepts one reward per page, whatever the placement, and pays only after the bomb animation
    /// has run its length.
    /// </summary>
    public void OnReward(string placement)
    {
        _ = placement;
        if (_isGranted || _isFinished || !IsAlive) return;
        _isGranted = true;
        float bomb = PlayGranted(_bombSkeleton, _bombTransform ?? Transform);
        EngineContext.Current.Sdk.RemoveRewardedListener(OnReward);
        GenericTools.Delay(MultiplierBonusGranted, bomb);
    }

    private void MultiplierBonusGranted()
    {
        // The component may have been destroyed while the bomb animation played, so the state is
        // checked again before paying.
        if (_isFinished || !IsAlive) return;
        var tile = _selectedObject;
        // A tile with multiplier 5 gives 5 * 15 = 75 coins.
        int prize = (tile?.Multiplier ?? 1) * BasePrize;
        float tileSeconds = tile is null ? 0f : PlayGranted(tile.SkeletonAnimation, tile.Transform);
        Grant(prize);
        // Leaves one second after the tile's animation: with the 0.6 second fallback the next
        // level is asked for after 1.6 seconds.
        GenericTools.Delay(Continue, tileSeconds + 1f);
    }

    /// <summary>
    /// Pays and continues within the same call, so _isFinished is already set when a second press
    /// arrives. It is refused while a claim is running.
    /// </summary>
    public void NoThanksButtonPressed()
    {
        if (_isMultiplierSelected || _isFinished) return;
        KillNeedle();
        foreach (var tile in _multiplierList) tile.SelectedImage?.SetActive(false);
        Grant(BasePrize);
        Continue();
    }

    /// <summary>
    /// The total is stored first and the in-game counter is then refreshed from it, so both show
    /// the same sum.
    /// </summary>
    private void Grant(int amount)
    {
        PlayerData.BrainCurrencyValue = Saturating.Add(PlayerData.BrainCurrencyValue, amount);
        var gm = _finishPanel?.GameManager ?? GameManager.Instance;
        gm?.UIManager?.InGamePanel?.UpdateBrainCurrencyValue(PlayerData.BrainCurrencyValue);
        gm?.AudioManager?.PlayMarketRandomItemClaimedSound();
    }

    private void Continue()
    {
        // The next level is asked for once per page, even if a delayed call arrives after another
        // has finished it.
        if (_isFinished) return;
        _isFinished = true;
        var gm = _finishPanel?.GameManager ?? GameManager.Instance;
        gm?.LevelManager?.ContinueToNextLevel();
    }

    /// <summary>Plays animation 1 once; without a skeleton the object pops instead. Returns its length.</summary>
    private float PlayGranted(SkeletonAnimation? skeleton, Transform fallback)
    {
        if (skeleton is { } s && s.Animations.Count > 1)
        {
            SkeletonTools.Switch(s, 1, false);
            return SkeletonTools.Duration(s, 1);
        }
        float t = _fallbackAnimationSeconds;
        fallback.LocalScale = Vector3.One;
        // Two yoyo loops of half the time each: with 0.6 seconds it grows for 0.3 and shrinks for
        // 0.3, ending at the scale of one set above.
        fallback.ScaleTo(new Vector3(1.35f, 1.35f, 1f), t * 0.5f).SetEase(Ease.OutQuad).SetLoops(2, LoopType.Yoyo);
        return t;
    }

    private void ShowPrize(MultiplierUtility? tile)
    {
        if (_rewardedMoneyText is null) return;
        _rewardedMoneyText.Value = ((tile?.Multiplier ?? 1) * BasePrize).ToString(CultureInfo.InvariantCulture);
    }

    // greyed while the claim is paid out, so the screen does not look as if it still takes a press
    private static void SetUsable(Button? button, bool usable)
    {
        if (button is not null) UiTools.SetButtonUsable(button, usable);
    }

    protected override void OnDestroy()
    {
        // The needle's callbacks and the SDK listeners refer to this component, so they are
        // released with it, including those of a video that is still open.
        KillNeedle();
        var sdk = EngineContext.Current.Sdk;
        sdk.RemoveRewardedListener(OnReward);
        sdk.RemoveAdClosedListener(OnAdClosed);
    }
}
