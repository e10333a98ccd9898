using System.Diagnostics;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Level;

namespace App;

/// <summary>Tells when the first level can be played: it is loaded, the loading screen is gone and its input is open.</summary>
public static class StartupProbe
{
    public static bool Playable()
    {
        var gm = GameManager.Instance;
        var level = gm?.LevelManager?.CurrentLevel;
        if (level is null || !level.IsAlive || InputController.IsInputDeactivated) return false;
        if (gm!.LoadingScreen?.LoadingSplashScreenBG is { ActiveSelf: true }) return false;
        foreach (var m in level.LevelMechanics)
            if (!m.IsUtilityInputDeactivated) return true;
        return false;
    }

    public static double MillisecondsSinceProcessStart()
    {
        using var p = Process.GetCurrentProcess();
        return (DateTime.Now - p.StartTime).TotalMilliseconds;
    }
}
