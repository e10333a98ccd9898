/*
 * Shows progress as a row of lit icons, on a main bar for ordinary levels and a special bar for
 * chapter levels. Initialize draws the main bar and subscribes RenewList to OnLevelStarted, so the
 * panel redraws itself at a level start with no call from outside. RenewList picks the bar from
 * the current level's type, and for a chapter it first fits the bar to the chapter's length. The
 * positions come from the level ids in PlayerData, which count from 1.
 */
using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Data;

namespace QuorlaneStudio.Scripts.UI;

/// <summary>
/// Level icons: the main bar lights the player's place in the batch of ten, the chapter bar the
/// place in the chapter. Once no chapter lies ahead the panel hides for the rest of the run.
/// </summary>
public sealed class ProgressBarPanel : UIPanel
{
    [SerializeField] internal SceneObject? _progressBar;
    [SerializeField] internal SceneObject? _specialLevelProgressBar;
    [SerializeField] internal ProgressBarLevelUtility? _levelIconTemplate;
    [SerializeField] internal ProgressBarLevelUtility? _specialLevelIconTemplate;
    [SerializeField] internal List<ProgressBarLevelUtility> _levelIconList = new();
    [SerializeField] internal List<ProgressBarLevelUtility> _specialLevelIconList = new();
    [SerializeField] internal int _iconCountPerBatch = 10;
    [SerializeField] internal bool _isSpecialLevel;
    /// <summary>The chapter bar's empty slots, one under each icon (scene data).</summary>
    [SerializeField] internal List<SceneObject> _specialLevelSlotList = new();
    /// <summary>Canvas pixels between neighbouring icons (scene data).</summary>
    [SerializeField] internal float _iconSpacing = 62f;
    private const int BatchSize = 10;
    /// <summary>
    /// Tracks whether RenewList is still on the event, because either RenewList or OnDestroy may be
    /// the one to take it off.
    /// </summary>
    private bool _isSubscribed;

    public SceneObject? MainBar => _progressBar;
    public SceneObject? SpecialBar => _specialLevelProgressBar;
    public IReadOnlyList<ProgressBarLevelUtility> LevelIcons => _levelIconList;
    public IReadOnlyList<ProgressBarLevelUtility> SpecialLevelIcons => _specialLevelIconList;
    public IReadOnlyList<SceneObject> SpecialLevelSlots => _specialLevelSlotList;

    public override void Initialize(UIManager uiManager)
    {
        base.Initialize(uiManager);
        HideAll(_levelIconList);
        HideAll(_specialLevelIconList);
        SetUpMainBar();
        // GameManager is set by base.Initialize from the UIManager, so that call has to come
        // first.
        GameManager!.EventManager.OnLevelStarted += RenewList;
        _isSubscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_isSubscribed && GameManager is { } gm) gm.EventManager.OnLevelStarted -= RenewList;
        _isSubscribed = false;
    }

    public void RenewList()
    {
        var gm = GameManager;
        if (gm is null) return;
        // A missing SpecialLevelManager gives null, which also counts as no chapter left. Once
        // unsubscribed, the panel is not redrawn by later level starts.
        if (gm.SpecialLevelManager?.IsSpecialLevelRemaining() != true)
        {
            HidePanel();
            gm.EventManager.OnLevelStarted -= RenewList;
            _isSubscribed = false;
            return;
        }
        // With no current level the type falls back to Default, which selects the main bar.
        var type = gm.LevelManager?.CurrentLevel?.LevelType ?? LevelType.Default;
        bool chapter = type is LevelType.SpecialLevel or LevelType.SpecialLevelEnder;
        _progressBar?.SetActive(!chapter);
        _specialLevelProgressBar?.SetActive(chapter);
        if (chapter)
        {
            // Fitting comes before lighting: it hides the icons past the chapter's end, and
            // SetUpSpecialBar then lights those up to the player's place. An unknown chapter uses
            // the full icon list.
            FitSpecialBar(gm.LevelManager?.GetCurrentSpecialChapter()?.SpecialLevels.Count ?? _specialLevelIconList.Count);
            SetUpSpecialBar();
        }
        else SetUpMainBar();
    }

    private void SetUpMainBar()
    {
        HideAll(_levelIconList);
        HideAll(_specialLevelIconList);
        // The result is the index of the last lit icon. Level 1 gives 0 and lights one icon, level
        // 10 gives 9 and lights ten, and level 11 gives 0 again.
        Light(_levelIconList, (PlayerData.CurrentLevelId - 1) % BatchSize);
    }

    /// <summary>Chapters differ in length: the bar shows one slot per level of this chapter, centred.</summary>
    private void FitSpecialBar(int count)
    {
        // Math.Clamp throws when its maximum is below its minimum, so the inner Math.Max keeps the
        // upper bound at 1 even with an empty icon list.
        count = Math.Clamp(count, 1, Math.Max(1, _specialLevelIconList.Count));
        for (int i = 0; i < _specialLevelIconList.Count; i++)
        {
            bool used = i < count;
            // Offsets are symmetric around 0. With a spacing of 62, three levels sit at -62, 0 and
            // 62, and four at -93, -31, 31 and 93.
            var x = (i - (count - 1) / 2f) * _iconSpacing;
            if (i < _specialLevelSlotList.Count)
            {
                _specialLevelSlotList[i].SetActive(used);
                Place(_specialLevelSlotList[i], x);
            }
            Place(_specialLevelIconList[i].SceneObject, x);
            // Used icons are left as they are here; switching them on is the job of Light.
            if (!used) _specialLevelIconList[i].SceneObject.SetActive(false);
        }
        // The width follows the slot count plus a fixed 30, so three slots at a spacing of 62 give
        // 216. The height is kept.
        if (_specialLevelProgressBar?.Transform is RectTransform bar) bar.SizeDelta = new System.Numerics.Vector2(count * _iconSpacing + 30, bar.SizeDelta.Y);
    }

    private static void Place(SceneObject o, float x)
    {
        if (o.Transform is RectTransform r) r.AnchoredPosition = new System.Numerics.Vector2(x, r.AnchoredPosition.Y);
    }

    private void SetUpSpecialBar() => Light(_specialLevelIconList, (PlayerData.CurrentSpecialLevelId - 1) % BatchSize);

    /// <summary>
    /// Lights icons 0 to last inclusive and stops at the end of the list. It only switches icons
    /// on, so a caller that needs a clean row hides them first. A negative last lights nothing.
    /// </summary>
    private static void Light(List<ProgressBarLevelUtility> icons, int last)
    {
        for (int i = 0; i <= last && i < icons.Count; i++) icons[i].SceneObject.SetActive(true);
    }

    private static void HideAll(List<ProgressBarLevelUtility> icons)
    {
        foreach (var icon in icons) icon.SceneObject.SetActive(false);
    }

    /// <summary>The first level of <paramref name="index"/>'s batch of ten (1, 11, 21, ...).</summary>
    public static int FindCorrectStartingIndex(int index)
    {
        while (index > 1 && (index - 1) % BatchSize != 0) index--;
        // From 25 the loop steps down to 21, where 20 % 10 is 0. An index of 1 or less skips the
        // loop and comes back unchanged.
        return index;
    }

    public void SwitchProgressBar() { }
}
