using System.Numerics;
using Engine;
using QuorlaneStudio.Scripts.Helpers;

namespace QuorlaneStudio.Scripts.Mansion;

/// <summary>One item picture in a room, possibly with child pictures; it keeps no state of its own.</summary>
public sealed class MansionItemBehaviour : Component
{
    private Vector3 _restScale = Vector3.One;

    protected override void Awake() => _restScale = Transform.LocalScale;

    public SpriteRenderer? SpriteRenderer => SceneObject.GetComponent<SpriteRenderer>();

    public void Initialize(MansionRoomBehaviour mansionRoom) => _ = mansionRoom;

    /// <summary>Shows the picture and its direct children a moment after the purchase.</summary>
    public void PlayItemUnlockEffect()
    {
        // grows into place, so the purchase is seen where it lands
        Tweens.Kill(Transform);
        Transform.LocalScale = _restScale * 0.2f;
        Transform.ScaleTo(_restScale, 0.35f).SetEase(Ease.OutBack);
        GenericTools.Delay(() =>
        {
            if (!IsAlive) return;
            if (SpriteRenderer is { } own) own.Enabled = true;
            for (int i = 0; i < Transform.ChildCount; i++)
                if (Transform.GetChild(i).SceneObject.GetComponent<SpriteRenderer>() is { } r) r.Enabled = true;
        }, 0.2f);
    }

    /// <summary>World centres of the item's picture, then of each direct child's.</summary>
    public List<Vector3> GetItemAndChildTransforms()
    {
        var list = new List<Vector3> { Centre(SceneObject) };
        for (int i = 0; i < Transform.ChildCount; i++) list.Add(Centre(Transform.GetChild(i).SceneObject));
        return list;
    }

    private static Vector3 Centre(SceneObject o)
    {
        if (o.GetComponent<SpriteRenderer>() is { Sprite: not null } r)
        {
            var (min, max) = r.WorldBounds();
            return new Vector3((min + max) / 2f, o.Transform.Position.Z);
        }
        return o.Transform.Position;
    }
}
