/*
 * Turns layer names into list positions, so renderers can sort by number; the static list is
 * shared by the whole program and guarded by one lock.
 */
namespace Engine;

/// <summary>Named sorting layers, drawn in list order; unknown names are appended.</summary>
public static class SortingLayers
{
    private static readonly List<string> s_names = new() { "Background", "Default", "Mask", "Foreground", "Effects", "Top" };
    private static readonly object s_gate = new();

    public static int IndexOf(string? name)
    {
        if (string.IsNullOrEmpty(name)) name = "Default";
        lock (s_gate)
        {
            int i = s_names.IndexOf(name);
            if (i >= 0) return i;
            // Appending keeps earlier indexes valid: the first unknown name gets 6, asking again
            // returns 6.
            s_names.Add(name);
            return s_names.Count - 1;
        }
    }

    public static IReadOnlyList<string> Names { get { lock (s_gate) return s_names.ToArray(); } }
}

public enum MaskInteraction { None, VisibleInsideMask, VisibleOutsideMask }

public enum SpriteMaterial { Default, Grayscale }
