using System.Runtime.InteropServices;

namespace Engine;

/// <summary>The languages the player's system prefers, best first (codes such as "de-DE").</summary>
public static class SystemLanguages
{
    public static List<string> Preferred(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var list = new List<string>();
        // LANGUAGE is a list by priority; LC_ALL overrides the rest, then LC_MESSAGES, then LANG
        if (env("LANGUAGE") is { Length: > 0 } languages) list.AddRange(languages.Split(':', StringSplitOptions.RemoveEmptyEntries));
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            if (env(name) is { Length: > 0 } v) list.Add(v);
        if (OperatingSystem.IsWindows() && WindowsLocale() is { } win) list.Insert(0, win);
        return list;
    }

    private static string? WindowsLocale()
    {
        try
        {
            var buf = new char[85];
            int n = GetUserDefaultLocaleName(buf, buf.Length);
            return n > 1 ? new string(buf, 0, n - 1) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    [DllImport("kernel32.dll", CharSet = CharSet.Unicode)]
    private static extern int GetUserDefaultLocaleName([Out] char[] name, int size);
}
