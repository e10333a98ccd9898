using Engine;
using QuorlaneStudio.Scripts.Data;

namespace QuorlaneStudio.Scripts.Core;

/// <summary>The levels the player has solved, by level file number, in the order first solved.</summary>
public sealed class SolvedLevelsData
{
    public List<int> Levels = new();
}

/// <summary>Reads and extends the "SolvedLevels" record; an unreadable record is kept aside and read as empty.</summary>
public static class SolvedLevels
{
    public static List<int> Read()
    {
        string text = PlayerData.SolvedLevels;
        if (string.IsNullOrEmpty(text)) return new List<int>();
        if (JsonUtility.TryFromJson<SolvedLevelsData>(text, out var data, out var error) && data is not null) return data.Levels;
        BadRecord.Keep("SolvedLevels", text, error);
        PlayerData.SolvedLevels = "";
        return new List<int>();
    }

    public static bool Contains(int level) => Read().Contains(level);

    /// <summary>Adds a level solved for the first time; false when it was there already.</summary>
    public static bool Add(int level)
    {
        var levels = Read();
        if (level <= 0 || levels.Contains(level)) return false;
        levels.Add(level);
        Write(levels);
        return true;
    }

    /// <summary>
    /// A save from before the record existed: the main levels behind the player's position are the
    /// ones of the first pass through their order.
    /// </summary>
    public static void FillFromPosition(int currentLevelId, IReadOnlyList<int> order, int totalLevelCount)
    {
        if (!string.IsNullOrEmpty(PlayerData.SolvedLevels) || currentLevelId <= 1) return;
        var levels = new List<int>();
        int behind = Math.Min(currentLevelId - 1, Math.Min(totalLevelCount, order.Count));
        for (int k = 0; k < behind; k++) if (order[k] > 0 && !levels.Contains(order[k])) levels.Add(order[k]);
        Write(levels);
    }

    private static void Write(List<int> levels) => PlayerData.SolvedLevels = JsonUtility.ToJson(new SolvedLevelsData { Levels = levels });

    /// <summary>The file number of a level instance ("Level12" is 12), or 0.</summary>
    public static int NumberOf(string? instanceName) =>
        instanceName is not null && instanceName.StartsWith("Level", StringComparison.Ordinal)
        && int.TryParse(instanceName.AsSpan(5), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : 0;
}
