/*
 * Starts the real program twice on one data folder and compares the art cache counts it prints.
 * Start runs the program and returns its output, and Cache parses the two counts from that. The
 * order matters: the first start must meet an empty folder, so that the second can read only what
 * the first one left.
 */
using System.Text.RegularExpressions;

namespace Smoke;

public sealed class StartupSmokeTests
{
    [SmokeFact]
    public void A_second_start_draws_its_art_from_the_cache_and_reaches_a_playable_level()
    {
        var dir = Directory.CreateTempSubdirectory("smoke-startup-");
        try
        {
            string Start()
            {
                var (code, stdout, stderr) = GameProcess.Run(new[] { "--startup-probe", "--data-dir", dir.FullName }, TimeSpan.FromSeconds(90));
                Assert.True(code == 0, $"exit code {code}\n{stdout}\n{stderr}");
                Assert.Contains("startup: first playable frame after", stdout);
                return stdout;
            }
            static (int Read, int Drawn) Cache(string log)
            {
                var m = Regex.Match(log, @"art cache: (\d+) rasters read, (\d+) drawn");
                Assert.True(m.Success, log);
                return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
            }

            var first = Cache(Start());
            var second = Cache(Start());

            Assert.Equal(0, first.Read);
            Assert.True(first.Drawn > 20, $"only {first.Drawn} rasters on the first start");
            // If the first start drew 30 rasters, the second must report (30, 0).
            Assert.Equal((first.Drawn, 0), second);
        }
        finally { dir.Delete(recursive: true); }
    }
}
