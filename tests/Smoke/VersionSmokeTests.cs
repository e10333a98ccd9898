/*
 * Checks that the version in App.csproj is what the program reports, both as the output of
 * --version and in the first line of game.log. The expected value is read from the project file,
 * where Single throws unless there is exactly one Version element.
 */
using System.Xml.Linq;

namespace Smoke;

public sealed class VersionSmokeTests
{
    /// <summary>The version is set once, in the App project; the program reports that one.</summary>
    private static string ProjectVersion =>
        XDocument.Load(Path.Combine(GameProcess.RepoRoot, "src", "App", "App.csproj")).Descendants("Version").Single().Value;

    [SmokeFact]
    public void The_version_option_and_the_logs_first_line_give_the_projects_version()
    {
        var (code, stdout, _) = GameProcess.Run(new[] { "--version" }, TimeSpan.FromSeconds(60));
        Assert.Equal(0, code);
        Assert.Equal($"Brainy Scenes {ProjectVersion}", stdout.Trim());

        var dir = Directory.CreateTempSubdirectory("smoke-version-");
        try
        {
            var (runCode, runOut, runErr) = GameProcess.Run(new[] { "--quit-after", "0.5", "--data-dir", dir.FullName }, TimeSpan.FromSeconds(90));
            Assert.True(runCode == 0, $"exit code {runCode}\n{runOut}\n{runErr}");
            var first = File.ReadLines(Path.Combine(dir.FullName, "game.log")).First();
            // The bracket after the version stops a longer one from passing: 1.2.0 does not match
            // a log that says 1.2.0-beta.
            Assert.Contains($"Brainy Scenes {ProjectVersion} (", first);
        }
        finally { dir.Delete(recursive: true); }
    }
}
