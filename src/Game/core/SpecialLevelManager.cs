namespace QuorlaneStudio.Scripts.Core;

/// <summary>The stored state of one side chapter.</summary>
public sealed class SpecialLevelData
{
    public int SpecialLevelDataId;
    public int StartLevelId;
    public bool IsCompleted;
}

/// <summary>
/// Side chapters of extra levels. Until chapters are configured there is no current chapter:
/// every level is an ordinary one and moving on stays on the main run.
/// </summary>
public sealed class SpecialLevelManager : CustomBehaviour
{
    public SpecialLevelData? CurrentSpecialLevelData { get; private set; }

    public LevelType RequestLevelType() => CurrentSpecialLevelData is null ? LevelType.Default : LevelType.SpecialLevel;

    public SpecialLevelData? CheckForSpecialLevelAvaliability() => CurrentSpecialLevelData;
}
