using Engine;
using QuorlaneStudio.Scripts.Scene;

namespace Game.Tests;

/// <summary>What every unreadable stored record must leave behind: one log line and the bad text under its backup key.</summary>
internal static class BadRecordAssert
{
    public static void KeptAside(HeadlessGame game, string key, string bad)
    {
        var lines = game.Context.Logger.Recent.Where(e => e.Message.StartsWith($"stored record {key} could not be read", StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        string backup = lines[0].Message.Split("kept under ")[1].Split(',')[0];
        Assert.StartsWith(key + ".bad-", backup);
        Assert.Equal(bad, PlayerPrefs.GetString(backup));
    }
}
