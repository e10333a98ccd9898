namespace QuorlaneStudio.Scripts.Core;

/// <summary>What a loaded level is within the main run and the side chapters.</summary>
public enum LevelType
{
    Default = 0,
    SpecialLevel = 1,
    SpecialLevelStarter = 2,
    SpecialLevelEnder = 3,
}
