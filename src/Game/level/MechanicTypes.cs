namespace QuorlaneStudio.Scripts.Level;

/// <summary>The kind of a mechanic: picks its sounds, its icon on the bar and which skins fit it.</summary>
public enum MechanicTypes
{
    Xray = 0,
    Drag = 1,
    Erase = 2,
    Draw = 3,
    Tap = 4,
}

public enum HintType
{
    OnePositionHint = 0,
    MultiPositionHint = 1,
}

/// <summary>In order: one mechanic after the other. Out of order: all at once, solved in any order.</summary>
public enum MechanicOrderType
{
    InOrder = 0,
    OutOfOrder = 1,
}
