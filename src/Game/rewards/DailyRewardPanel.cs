/*
 * Draws the daily reward calendar on its tiles and closes the panel a few seconds after there is
 * nothing left to claim. PopulateView copies the granted flags from the stored calendar to the
 * tiles, sets their images, then shows the claim button or starts the closing delay.
 * PlayerData.DailyRewardStreak is read afresh as the index of the next tile, so it must be up to
 * date before PopulateView or HighlightNextDailyReward runs.
 */
using Engine;
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Helpers;
using QuorlaneStudio.Scripts.UI;

namespace QuorlaneStudio.Scripts.Rewards;

/// <summary>The calendar: claimed days ticked and greyed, the next day highlighted, the claim button when ready.</summary>
public sealed class DailyRewardPanel : UIPanel
{
    [SerializeField] internal List<DailyRewardItemData> _dailyRewardItemDatas = new();
    [SerializeField] internal CustomButton? _claimPrizeButton;

    public IReadOnlyList<DailyRewardItemData> Tiles => _dailyRewardItemDatas;
    public CustomButton? ClaimButton => _claimPrizeButton;

    public void PopulateView(DailyRewardDataContainer currentDailyRewardDataContainer, bool isRewardReady)
    {
        var days = currentDailyRewardDataContainer.DailyRewardDatas;
        // Days and tiles are paired by position, not by id, and the shorter list ends the copy;
        // tiles beyond it keep the flag they had.
        for (int i = 0; i < days.Count && i < _dailyRewardItemDatas.Count; i++) _dailyRewardItemDatas[i].IsGranted = days[i].IsGranted;
        foreach (var tile in _dailyRewardItemDatas)
        {
            tile.CheckMarkImage?.SceneObject.SetActive(tile.IsGranted);
            tile.GrayedOutImage?.SceneObject.SetActive(tile.IsGranted);
            tile.SelectedImage?.SceneObject.SetActive(false);
        }
        // The streak is a zero-based index: 2 highlights the third tile, and a streak equal to the
        // tile count highlights none.
        int next = PlayerData.DailyRewardStreak;
        if (next >= 0 && next < _dailyRewardItemDatas.Count) _dailyRewardItemDatas[next].SelectedImage?.SceneObject.SetActive(true);
        if (isRewardReady) _claimPrizeButton?.SceneObject.SetActive(true);
        else
        {
            _claimPrizeButton?.SceneObject.SetActive(false);
            ClosePanelAfterDelay();
        }
    }

    public void PlayGrantedRewardParticle(int index)
    {
        if (index >= 0 && index < _dailyRewardItemDatas.Count && _dailyRewardItemDatas[index].ParticleEffect is { } fx)
        {
            fx.SceneObject.SetActive(true);
            fx.Play();
        }
        ClosePanelAfterDelay();
    }

    /// <summary>
    /// The callback runs three seconds later, when the panel may be destroyed or already hidden, so
    /// it checks both first.
    /// </summary>
    public void ClosePanelAfterDelay() => GenericTools.Delay(() => { if (IsAlive && SceneObject.ActiveSelf) HidePanel(); }, 3f);

    public void HighlightNextDailyReward()
    {
        foreach (var tile in _dailyRewardItemDatas) tile.SelectedImage?.SceneObject.SetActive(false);
        int next = PlayerData.DailyRewardStreak;
        if (next >= 0 && next < _dailyRewardItemDatas.Count) _dailyRewardItemDatas[next].SelectedImage?.SceneObject.SetActive(true);
    }
}
