using Engine;
using QuorlaneStudio.Scripts.Data;

namespace QuorlaneStudio.Scripts.Core;

/// <summary>The stored state of one side chapter.</summary>
public sealed class SpecialLevelData
{
    public int LevelIdToInitialize;
    public int SpecialLevelDataId;
    public bool IsCompleted;
    public bool IsLastLevelCompleted;

    public SpecialLevelData Copy() => new()
    {
        LevelIdToInitialize = LevelIdToInitialize,
        SpecialLevelDataId = SpecialLevelDataId,
        IsCompleted = IsCompleted,
        IsLastLevelCompleted = IsLastLevelCompleted,
    };
}

/// <summary>Every chapter with its ending-seen flag, as stored.</summary>
public sealed class SpecialLevelDataContainer
{
    public List<SpecialLevelData> SpecialLevelDatas = new();
}

/// <summary>
/// Side chapters of extra levels: which one is being played, the role of the level being loaded,
/// entering and leaving a chapter, and the stored list of chapters whose ending was reached.
/// </summary>
public sealed class SpecialLevelManager : CustomBehaviour
{
    [SerializeField] private List<SpecialLevelData> _specialLevelDatas = new();
    [SerializeField] private SpecialLevelDataContainer _defaultSpecialLevelDataContainer = new();
    private SpecialLevelData? _currentSpecialLevelData;
    private SpecialLevelDataContainer _currentSpecialLevelDataContainer = new();

    public SpecialLevelData? CurrentSpecialLevelData => _currentSpecialLevelData;
    public List<SpecialLevelData> SpecialLevelDatas => _specialLevelDatas;
    public SpecialLevelDataContainer CurrentContainer => _currentSpecialLevelDataContainer;

    /// <summary>Scene data: the chapters in ascending start position; the default container lists the same chapters.</summary>
    public void Configure(List<SpecialLevelData> chapters)
    {
        _specialLevelDatas = chapters;
        _defaultSpecialLevelDataContainer = new SpecialLevelDataContainer { SpecialLevelDatas = chapters.Select(c => c.Copy()).ToList() };
    }

    public override void Initialize(GameManager gameManager)
    {
        base.Initialize(gameManager);
        LoadSpecialLevelDataFromJson();
        // a replayed ending is not stored as a chapter; its position must not leak into the next chapter
        if (_currentSpecialLevelData is null && PlayerData.CurrentSpecialLevelId != 0) PlayerData.CurrentSpecialLevelId = 0;
        int level = PlayerData.CurrentLevelId;
        foreach (var d in _specialLevelDatas) if (d.LevelIdToInitialize < level) d.IsCompleted = true;

        var stored = PlayerData.SpecialLevelDataContainer;
        SpecialLevelDataContainer? parsed = null;
        if (!string.IsNullOrEmpty(stored) && !JsonUtility.TryFromJson(stored, out parsed, out var error))
        {
            BadRecord.Keep("SpecialLevelDataContainer", stored, error);
        }
        if (parsed is null || parsed.SpecialLevelDatas.Count == 0) SaveSpecialLevelDataConatiner(_defaultSpecialLevelDataContainer);
        else _currentSpecialLevelDataContainer = MergeWithChapters(parsed);

        foreach (var d in _currentSpecialLevelDataContainer.SpecialLevelDatas)
            if (d.LevelIdToInitialize < level) d.IsLastLevelCompleted = true;
        SaveSpecialLevelDataConatiner(_currentSpecialLevelDataContainer);
        gameManager.EventManager.OnSpecialChapterLastLevelFinished += SpecialChapterFinalLevelCompleted;
    }

    /// <summary>
    /// A stored list from an older chapter list keeps its flags for the chapters that still exist
    /// and gains the new ones, so the stories buttons always match the chapters.
    /// </summary>
    private SpecialLevelDataContainer MergeWithChapters(SpecialLevelDataContainer stored)
    {
        if (_specialLevelDatas.Count == 0) return stored;
        var merged = new SpecialLevelDataContainer();
        foreach (var c in _specialLevelDatas)
        {
            var copy = c.Copy();
            copy.IsLastLevelCompleted = stored.SpecialLevelDatas.Find(s => s.SpecialLevelDataId == c.SpecialLevelDataId)?.IsLastLevelCompleted ?? false;
            merged.SpecialLevelDatas.Add(copy);
        }
        return merged;
    }

    protected override void OnDestroy()
    {
        if (GameManager is { } gm) gm.EventManager.OnSpecialChapterLastLevelFinished -= SpecialChapterFinalLevelCompleted;
    }

    private void LoadSpecialLevelDataFromJson()
    {
        var text = PlayerData.SpecialLevelData;
        _currentSpecialLevelData = null;
        if (string.IsNullOrEmpty(text)) return;
        if (JsonUtility.TryFromJson<SpecialLevelData>(text, out var record, out var error) && record is not null)
        {
            _currentSpecialLevelData = record;
            return;
        }
        BadRecord.Keep("SpecialLevelData", text, error);
    }

    private void SaveSpecialLevelDataToJson(SpecialLevelData? specialLevelData) =>
        PlayerData.SpecialLevelData = JsonUtility.ToJson(specialLevelData);

    public void SaveSpecialLevelDataConatiner(SpecialLevelDataContainer specialLevelDataContainer)
    {
        var text = JsonUtility.ToJson(specialLevelDataContainer);
        PlayerData.SpecialLevelDataContainer = text;
        _currentSpecialLevelDataContainer = JsonUtility.FromJson<SpecialLevelDataContainer>(text) ?? new SpecialLevelDataContainer();
    }

    /// <summary>The number of levels of the current chapter (0 without one).</summary>
    private int CurrentChapterLevelCount() => GameManager?.LevelManager?.GetCurrentSpecialChapter()?.SpecialLevels.Count ?? 0;

    public LevelType RequestLevelType()
    {
        if (_currentSpecialLevelData is not null)
            return PlayerData.CurrentSpecialLevelId == CurrentChapterLevelCount() ? LevelType.SpecialLevelEnder : LevelType.SpecialLevel;
        int level = PlayerData.CurrentLevelId;
        var starter = _specialLevelDatas.Find(d => d.LevelIdToInitialize == level);
        if (starter is not null)
        {
            if (GameManager?.LevelManager is { } lm) lm.QueuedSpecialLevelDataId = starter.SpecialLevelDataId;
            return LevelType.SpecialLevelStarter;
        }
        return LevelType.Default;
    }

    public SpecialLevelData? CheckForSpecialLevelAvaliability()
    {
        using var batch = PlayerPrefs.Batch(); // one action: its keys commit together
        if (_currentSpecialLevelData is null)
        {
            int level = PlayerData.CurrentLevelId;
            foreach (var d in _specialLevelDatas)
            {
                if (d.LevelIdToInitialize != level) continue;
                _currentSpecialLevelData = d;
                GameManager?.EventManager.SpecialChapterStarted();
                SaveSpecialLevelDataToJson(d);
            }
            if (_currentSpecialLevelData is null) return null;
        }
        if (PlayerData.CurrentSpecialLevelId < CurrentChapterLevelCount()) return _currentSpecialLevelData;

        _currentSpecialLevelData.IsCompleted = true;
        _currentSpecialLevelData = null;
        PlayerData.CurrentSpecialLevelId = 0;
        GameManager?.EventManager.SpecialChapterEnded();
        SaveSpecialLevelDataToJson(null);
        return null;
    }

    private void SpecialChapterFinalLevelCompleted()
    {
        if (_currentSpecialLevelData is null) return;
        int start = _currentSpecialLevelData.LevelIdToInitialize;
        var entry = _currentSpecialLevelDataContainer.SpecialLevelDatas.Find(d => d.LevelIdToInitialize == start);
        if (entry is null) return;
        entry.IsLastLevelCompleted = true;
        SaveSpecialLevelDataConatiner(_currentSpecialLevelDataContainer);
    }

    /// <summary>Replays the ending of chapter <paramref name="chapterId"/> (its index in the list) as a forced level.</summary>
    public void StartSelectedSpecialLevelEnding(int chapterId)
    {
        using var batch = PlayerPrefs.Batch(); // one action: its keys commit together
        if (_currentSpecialLevelData is not null) return;
        if (chapterId < 0 || chapterId >= _specialLevelDatas.Count) { Log.Error($"no chapter at index {chapterId} to replay"); return; }
        var lm = GameManager?.LevelManager;
        if (lm is null) return;
        _currentSpecialLevelData = _specialLevelDatas[chapterId];
        // the ending is the chapter's last level, whatever its length
        PlayerData.CurrentSpecialLevelId = Math.Max(1, CurrentChapterLevelCount());
        lm.StartGame();
        if (lm.CurrentLevel is { } level) level.IsForcedLevel = true;
    }

    public bool IsSpecialLevelRemaining() =>
        _specialLevelDatas.Count > 0 && _specialLevelDatas[^1].LevelIdToInitialize >= PlayerData.CurrentLevelId;

    public bool IsSpecialLevelExistAtIndex(int index) => _specialLevelDatas.Exists(d => d.LevelIdToInitialize == index);

    public void PopulateStoryData()
    {
        var stories = GameManager?.UIManager?.StoriesPanel;
        if (stories is null) return;
        stories.PopulateView(_currentSpecialLevelDataContainer);
        stories.ShowPanel();
    }
}
