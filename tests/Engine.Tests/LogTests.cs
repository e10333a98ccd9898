/*
 * Checks that one failing output cannot stop the logger: the console and the first subscriber both
 * throw, and the second subscriber must still get both messages.
 */
using Engine;

namespace Engine.Tests;

public sealed class LogTests
{
    private sealed class BrokenWriter : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        public override void WriteLine(string? value) => throw new IOException("No space left on device");
    }

    [Fact]
    public void A_log_that_cannot_be_written_is_simply_not_written_and_the_others_go_on()
    {
        var logger = new Logger { Console = new BrokenWriter() };
        var full = new BrokenWriter();
        var seen = new List<string>();
        logger.Written += e => full.WriteLine(e.Message);
        logger.Written += e => seen.Add(e.Message);
        logger.Write(LogLevel.Error, "first");
        logger.Write(LogLevel.Error, "second");
        Assert.Equal(new[] { "first", "second" }, seen);
        // The logger drops a console that throws, so the second write no longer tries it.
        Assert.Null(logger.Console);
        Assert.Equal(1, logger.SinkFailures);
        Assert.True(logger.Contains("second"));
    }
}
