using Engine;

namespace QuorlaneStudio.Scripts.Scene;

/// <summary>Helpers for lists a screen builds from its prototypes.</summary>
internal static class ScreenLists
{
    /// <summary>
    /// Puts the last <paramref name="count"/> children of a parent (the entries just built) before
    /// its child <paramref name="sibling"/>, so they draw under the parts the file puts after
    /// them. Call it while the screen is built and shown: every part stays as active as it was.
    /// </summary>
    public static void PutLastBefore(UiScreen screen, Transform parent, int count, string sibling)
    {
        var s = parent.Find(sibling) ?? throw new TemplateException(screen.File, "$", $"'{parent.SceneObject.Name}' needs a part '{sibling}'");
        int from = s.SiblingIndex, end = parent.ChildCount - count;
        var after = new List<Transform>();
        for (int i = from; i < end; i++) after.Add(parent.GetChild(i));
        foreach (var t in after)
        {
            t.SetParent(null, worldPositionStays: false);
            t.SetParent(parent, worldPositionStays: false);
        }
    }
}
