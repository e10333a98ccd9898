using System.Globalization;
using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Data;

namespace QuorlaneStudio.Scripts.Services;

/// <summary>
/// Level progress reports: ordinary levels go to the publisher's level notices, chapter levels
/// become design events; a hint is always a design event.
/// </summary>
public sealed class AnalyticsManager : CustomBehaviour
{
    /// <summary>The current level's type; the level manager's current level unless set (tests, tools).</summary>
    public Func<LevelType>? LevelTypeSource;
    /// <summary>The chapter being played; the special-level manager's unless set.</summary>
    public Func<SpecialLevelData?>? ChapterSource;

    public override void Initialize(GameManager gameManager)
    {
        base.Initialize(gameManager);
        var events = gameManager.EventManager;
        events.OnInteractedWithLevelForTheFirstTime += LevelStarted;
        events.OnNextButtonClicked += LevelFinished;
        events.OnLevelRestarted += LevelRestarted;
        events.OnHintUsed += HintUsed;
    }

    protected override void OnDestroy()
    {
        if (GameManager is not { } gm) return;
        var events = gm.EventManager;
        events.OnInteractedWithLevelForTheFirstTime -= LevelStarted;
        events.OnNextButtonClicked -= LevelFinished;
        events.OnLevelRestarted -= LevelRestarted;
        events.OnHintUsed -= HintUsed;
    }

    public void LevelStarted()
    {
        if (ChapterEvent("start") is { } id) Design(id);
        else EngineContext.Current.Sdk.LevelStarted(PlayerData.CurrentLevelId);
    }

    public void LevelRestarted()
    {
        if (ChapterEvent("restart") is { } id) Design(id);
        else EngineContext.Current.Sdk.LevelRevived(PlayerData.CurrentLevelId);
    }

    public void LevelFinished()
    {
        if (ChapterEvent("complete") is { } id) Design(id);
        else EngineContext.Current.Sdk.LevelCompleted(PlayerData.CurrentLevelId);
    }

    public void HintUsed() =>
        Design(ChapterEvent("hint") ?? "Level" + PlayerData.CurrentLevelId.ToString(CultureInfo.InvariantCulture) + "_hint");

    /// <summary>"Sp{chapter}_Lv{position}_{what}" for a chapter level, null for an ordinary one.</summary>
    private string? ChapterEvent(string what)
    {
        var type = LevelTypeSource?.Invoke() ?? GameManager?.LevelManager?.CurrentLevel?.LevelType ?? LevelType.Default;
        if (type is not (LevelType.SpecialLevel or LevelType.SpecialLevelEnder)) return null;
        // a chapter level without a chapter cannot be named; it is reported as an ordinary level
        var chapter = ChapterSource is not null ? ChapterSource() : GameManager?.SpecialLevelManager?.CurrentSpecialLevelData;
        if (chapter is null) return null;
        var inv = CultureInfo.InvariantCulture;
        return "Sp" + chapter.SpecialLevelDataId.ToString(inv) + "_Lv" + PlayerData.CurrentSpecialLevelId.ToString(inv) + "_" + what;
    }

    private static void Design(string id) => EngineContext.Current.Analytics.DesignEvent(id);

    // Tracking-authorisation outcomes and the analytics start have nothing to do on this platform.
    public void OnTrackingNotDetermined() { }
    public void OnTrackingRestricted() { }
    public void OnTrackingDenied() { }
    public void OnTrackingAuthorized() { }
}
