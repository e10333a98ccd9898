/*
 * Checks the preference store against real files: values survive reopening, absent or mismatched
 * keys give the caller's default, and a damaged file is moved aside for a fresh one. Each test
 * gets its own temporary folder and a current engine context, whose logger the damage test
 * inspects.
 */
using Engine;

namespace Engine.Tests;

public sealed class StorageTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so no test sees another's save.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("store-test-").FullName;
    private readonly EngineContext _ctx = new EngineContext(Path.GetTempPath()).MakeCurrent();

    public void Dispose()
    {
        _ctx.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Values_of_each_kind_round_trip_and_survive_reopening()
    {
        using (var s = new PreferenceStore(_dir))
        {
            s.SetInt("level", 12);
            s.SetFloat("speed", 1.5f);
            s.SetString("record", "{\"a\":[1,2]} 'quoted' \"; DROP TABLE prefs; --");
            // A second write to the same key must replace the first, so 13 is expected after
            // reopening.
            s.SetInt("level", 13);
        }
        // The first store is already disposed here, so these values can only come from the disk.
        using var again = new PreferenceStore(_dir);
        Assert.Equal(13, again.GetInt("level"));
        Assert.Equal(1.5f, again.GetFloat("speed"));
        Assert.Equal("{\"a\":[1,2]} 'quoted' \"; DROP TABLE prefs; --", again.GetString("record"));
        Assert.Null(again.MovedAside);
    }

    [Fact]
    public void Absent_keys_and_keys_of_another_kind_read_the_default()
    {
        using var s = new PreferenceStore(_dir);
        Assert.Equal(150, s.GetInt("missing", 150));
        s.SetString("k", "text");
        // The key exists but holds text; the number getters return the default instead of
        // converting or throwing.
        Assert.Equal(7, s.GetInt("k", 7));
        Assert.Equal(2f, s.GetFloat("k", 2f));
        Assert.True(s.HasKey("k"));
        Assert.False(s.HasKey("missing"));
    }

    [Theory]
    [InlineData("this is not a database at all, just some words written by hand")]
    [InlineData("SQLite format 3\0 but then garbage garbage garbage garbage garbage garbage garbage")]
    public void A_damaged_file_is_kept_aside_and_a_fresh_store_starts(string garbage)
    {
        var path = Path.Combine(_dir, "save.db");
        // The second sample begins like a real database header, so a check of the first bytes
        // alone would not catch it.
        File.WriteAllText(path, garbage + new string('x', 5000));
        using var s = new PreferenceStore(_dir);
        Assert.NotNull(s.MovedAside);
        Assert.True(File.Exists(s.MovedAside));
        // Comparing the first ten characters shows that the damaged content itself was kept, not
        // merely a file of that name.
        Assert.StartsWith(garbage[..10], File.ReadAllText(s.MovedAside!));
        Assert.Equal(1, _ctx.Logger.Count("could not be opened"));
        Assert.Contains(s.MovedAside!, string.Join("\n", _ctx.Logger.Recent.Select(e => e.Message)));
        s.SetInt("a", 1);
        Assert.Equal(1, s.GetInt("a"));
    }
}
