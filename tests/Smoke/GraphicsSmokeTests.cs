/*
 * Forces Mesa to report OpenGL 3.0 through an environment variable and checks that the game
 * refuses to start with exit code 3, giving the reason both on the console and in game.log.
 */
namespace Smoke;

public sealed class GraphicsSmokeTests
{
    [SmokeFact]
    public void Without_OpenGL_3_3_the_game_says_so_in_the_log_and_on_the_console_and_exits_cleanly()
    {
        var dir = Directory.CreateTempSubdirectory("smoke-nogl-");
        try
        {
            var data = Path.Combine(dir.FullName, "data");
            // Mesa then offers no 3.3 core context, as an old driver would
            var env = new Dictionary<string, string?> { ["MESA_GL_VERSION_OVERRIDE"] = "3.0" };
            var (code, stdout, stderr) = GameProcess.RunProgram("dotnet", new[] { GameProcess.GameDll, "--data-dir", data, "--quit-after", "2" }, env, TimeSpan.FromSeconds(90));
            // Read before the exit code is checked, so that a failure message can include the log.
            var log = File.ReadAllText(Path.Combine(data, "game.log"));
            Assert.True(code == 3, $"exit code {code}\n{stdout}\n{stderr}\n{log}");
            Assert.Contains("needs OpenGL 3.3", stdout + stderr);
            Assert.Contains("needs OpenGL 3.3", log);
        }
        finally { dir.Delete(recursive: true); }
    }
}
