using Engine;

namespace QuorlaneStudio.Scripts.Level;

/// <summary>One invisible check point of a draw mechanic: the stroke must pass over it.</summary>
public sealed class DrawTriggerUtility : Component
{
    public bool IsCollided;
    [SerializeField] private BoxCollider3D? _drawCollider;

    public BoxCollider3D? DrawCollider => _drawCollider ??= GetComponent<BoxCollider3D>();
}
