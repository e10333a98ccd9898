using System.Numerics;
using Engine;

namespace QuorlaneStudio.Scripts.Helpers;

/// <summary>Shortcuts on transforms and scene objects.</summary>
public static class TransformTools
{
    /// <summary>Activates or deactivates the component's whole scene object.</summary>
    public static void SetActive(Component? component, bool isActive)
    {
        if (component is null || !component.IsAlive) return;
        component.SceneObject.SetActive(isActive);
    }

    public static void X(Transform tr, float value) => tr.LocalPosition += new Vector3(value, 0, 0);
    public static void Y(Transform tr, float value) => tr.LocalPosition += new Vector3(0, value, 0);
    public static void Z(Transform tr, float value) => tr.LocalPosition += new Vector3(0, 0, value);

    /// <summary>Copies the target's world position and Euler angles.</summary>
    public static void PosAndRot(Transform transform, Transform target)
    {
        transform.Position = target.Position;
        transform.EulerAngles = target.EulerAngles;
    }

    /// <summary>A ray from the origin's world position; the layer mask is kept for callers, the depth boxes have no layers.</summary>
    public static RayHit? RaycastHit(Transform origin, Vector3 direction, float distance, int layerMask = ~0)
    {
        _ = layerMask;
        return EngineContext.Current.Physics.Raycast(origin.Position, direction, distance, out var hit) ? hit : null;
    }
}
