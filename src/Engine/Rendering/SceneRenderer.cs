/*
 * Fills the draw list through one reused RenderContext. Build resets the context from the camera,
 * WalkWorld goes depth first through the active objects so that renderers add keyed items and
 * masks, and the world items are sorted before the UI is added on top. Sorting group state travels
 * in the context, so renderers further down pick it up without knowing of the group.
 */
using System.Numerics;

namespace Engine;

/// <summary>Walks the scene once a frame into the flat draw list: world items sorted, masks resolved, UI on top.</summary>
public sealed class SceneRenderer
{
    private readonly RenderContext _rc = new();

    public void Build(EngineContext ctx, DrawList list)
    {
        list.Clear();
        var cam = ctx.MainCamera;
        _rc.List = list;
        _rc.Camera = cam;
        _rc.Seq = 0;
        _rc.InGroup = false;
        _rc.Fonts = ctx.Fonts;
        _rc.Ppu = cam?.PixelsPerUnit ?? 192f;
        var cp = cam?.Transform.Position ?? Vector3.Zero;
        _rc.CamPos = new Vector2(cp.X, cp.Y);
        list.Background = cam?.Background ?? Color.Hex("#BDE0FE");
        var roots = ctx.Scene.Roots;
        for (int i = 0; i < roots.Count; i++) WalkWorld(roots[i]);
        // The list holds just world items here, one key for each; UI items get no key, so they
        // must be added after the sort and stay in the order they were added.
        list.SortRange(0, list.Count, _rc.Keys);
        ctx.Ui.Emit(_rc);
    }

    private void WalkWorld(SceneObject o)
    {
        if (!o.ActiveInHierarchy || o._destroyQueued) return;
        var comps = o._components;
        bool savedGroup = _rc.InGroup;
        int savedLayer = _rc.GroupLayer, savedOrder = _rc.GroupOrder;
        var savedMask = _rc.GroupMask;
        // Groups are looked up before anything is emitted, because a group may come after a
        // renderer in the component list and must still govern its key. An inner group replaces an
        // outer one.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Canvas) return; // UI trees are drawn in the UI pass
            if (c is SortingGroup g && g.Enabled)
            {
                _rc.InGroup = true; _rc.GroupLayer = g._layerIndex; _rc.GroupOrder = g.SortingOrder; _rc.GroupMask = g.MaskInteraction;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c._destroyQueued) continue;
            if (c is Renderer r) r.Emit(_rc);
            else if (c is SpriteMask m) EmitMask(m);
        }
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) WalkWorld(t.GetChild(i).SceneObject);
        // Siblings visited next must not inherit this object's group.
        _rc.InGroup = savedGroup; _rc.GroupLayer = savedLayer; _rc.GroupOrder = savedOrder; _rc.GroupMask = savedMask;
    }

    private void EmitMask(SpriteMask m)
    {
        // A scratch item that stays out of the list; it lets masks share the renderers' placement
        // maths.
        var it = new DrawItem();
        _rc.PlaceWorld(ref it, m.Transform, m.Size, new Vector2(0.5f, 0.5f));
        _rc.List.AddMask(new MaskItem { Center = it.Position, HalfSize = new Vector2(MathF.Abs(it.Size.X), MathF.Abs(it.Size.Y)) / 2f, Rotation = it.Rotation, Shape = m.Shape });
    }
}
