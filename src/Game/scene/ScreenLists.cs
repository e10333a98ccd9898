using Engine;

namespace QuorlaneStudio.Scripts.Scene;

/// <summary>Helpers for lists a screen builds from its prototypes.</summary>
internal static class ScreenLists
{
    /// <summary>
    /// Puts the last <paramref name="count"/> children of a parent (the entries just built) before
    /// its child <paramref name="sibling"/>, so they draw under the parts the file puts after them.
    /// The parts that move keep their activity: no part wakes or sleeps on the way. A missing
    /// sibling is a fault of the screen <paramref name="file"/>.
    /// </summary>
    public static void PutLastBefore(Transform parent, int count, string sibling, string file)
    {
        var s = parent.Find(sibling) ?? throw new TemplateException(file, "$", $"'{parent.SceneObject.Name}' needs a part '{sibling}'");
        int from = s.SiblingIndex, end = parent.ChildCount - count;
        if (from >= end) return;
        var after = new List<Transform>();
        for (int i = from; i < end; i++) after.Add(parent.GetChild(i));
        foreach (var t in after) ToEnd(t);
    }

    /// <summary>Moves a part behind its siblings (it then draws over them), keeping its place, look and activity.</summary>
    public static void ToEnd(Transform t)
    {
        var parent = t.Parent ?? throw new InvalidOperationException($"'{t.SceneObject.Name}' has no parent");
        // a part moves to the end by leaving and rejoining its parent, by way of a place as awake as the parent
        SceneObject? asleep = parent.SceneObject.ActiveInHierarchy ? null : new SceneObject("List Order", null, ui: true, active: false);
        t.SetParent(asleep?.Transform, worldPositionStays: false);
        t.SetParent(parent, worldPositionStays: false);
        if (asleep is not null) SceneObject.Destroy(asleep);
    }
}
