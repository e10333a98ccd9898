using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Level;
using QuorlaneStudio.Scripts.UI;

namespace QuorlaneStudio.Scripts.Services;

/// <summary>
/// A few frames after a level shows, catches its opening frame as the level's thumbnail, once per
/// level; while a screen covers it, it waits, and gives up once the player has touched the level.
/// </summary>
public sealed class ThumbnailCatcher : Component
{
    /// <summary>Frames after the load: the level's first frame is drawn by then.</summary>
    public const int SettleFrames = 3;

    public GameManager? Game;
    private int _seenLoads;
    private int _wait = -1;
    private LevelBehaviour? _level;

    protected override void Update()
    {
        var levels = Game?.LevelManager;
        if (levels is null) return;
        if (levels.LoadCount != _seenLoads)
        {
            _seenLoads = levels.LoadCount;
            _level = levels.CurrentLevel;
            _wait = SettleFrames;
        }
        if (_wait < 0) return;
        var level = _level;
        if (level is null || !level.IsAlive || level.IsLevelEnded || level.IsTouched) { _wait = -1; return; }
        if (_wait > 0) { _wait--; return; }
        if (Covered()) return;
        _wait = -1;
        int number = SolvedLevels.NumberOf(level.SceneObject.Name);
        if (LevelThumbnails.Request(number)) Log.Info($"thumbnail of {level.SceneObject.Name} caught");
    }

    private bool Covered()
    {
        var gm = Game!;
        if (gm.MansionManager is { IsMansionViewActive: true }) return true;
        var ui = gm.UIManager;
        if (ui is null) return false;
        if (ui.InGamePanel?._splashScreenImage is { SceneObject.ActiveInHierarchy: true }) return true;
        return Shown(ui.SettingsPanel) || Shown(ui.ChestPanel) || Shown(ui.ClaimPanel) || Shown(ui.DailyRewardPanel) || Shown(ui.StoriesPanel)
            || Shown(ui.LevelsPanel) || Shown(ui.SkinOfferPanel) || Shown(ui.LastSpecialChapterRewardPanel) || (ui.MarketPanel?.IsMarketOpen ?? false);
    }

    private static bool Shown(UIPanel? p) => p is not null && p.IsShown;
}
