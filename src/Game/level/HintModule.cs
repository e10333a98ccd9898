using System.Numerics;

namespace QuorlaneStudio.Scripts.Level;

/// <summary>Where the hint marker should point now: one place, or a path through several.</summary>
public sealed class HintModule
{
    public HintType HintType;
    public Vector3 OnePositionHintPosition;
    public List<Vector3>? MultiPositionHintPositions;

    public HintModule(HintType hintType, Vector3 onePositionHintPosition)
    {
        HintType = hintType;
        OnePositionHintPosition = onePositionHintPosition;
    }

    /// <summary>Keeps the caller's list itself.</summary>
    public HintModule(HintType hintType, List<Vector3>? multiPositionHintPositions)
    {
        HintType = hintType;
        MultiPositionHintPositions = multiPositionHintPositions;
    }
}
