namespace Smoke;

/// <summary>
/// A test that needs an X server (a real one, or Xvfb through xvfb-run). Skipped when neither is
/// there, unless SMOKE_REQUIRED=1 (CI), where a missing server is a failure.
/// </summary>
public sealed class SmokeFactAttribute : FactAttribute
{
    public SmokeFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("SMOKE_REQUIRED") == "1") return;
        if (GameProcess.XvfbRun is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no X server and no xvfb-run; set SMOKE_REQUIRED=1 to make this a failure";
    }
}
