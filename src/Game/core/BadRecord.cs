using System.Globalization;
using Engine;

namespace QuorlaneStudio.Scripts.Data;

/// <summary>A stored record that does not parse is kept under a backup key, never lost, and logged once.</summary>
public static class BadRecord
{
    public static string Keep(string key, string text, string? error)
    {
        string backup = key + ".bad-" + DateTime.UtcNow.ToString("yyyyMMddTHHmmssfff", CultureInfo.InvariantCulture);
        PlayerPrefs.SetString(backup, text);
        Log.Error($"stored record {key} could not be read ({error}); kept under {backup}, defaults used");
        return backup;
    }
}
