namespace QuorlaneStudio.Scripts.Core;

/// <summary>The meta variant from remote configuration; other integers are kept as they come.</summary>
public enum MetaAB { Control = 0, Late = 1, Early = 2 }

/// <summary>The level variant: which level order list is played.</summary>
public enum LevelAB { Control = 0, Second = 1, Third = 2, Fourth = 3 }
