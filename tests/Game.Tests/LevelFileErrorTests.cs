/*
 * Boots the whole game on a small content folder whose level order begins with a faulty or absent
 * file and goes on with a good one. The loader meets the fault first, records one error and moves
 * on to Level961. The harness waits for a current level, so a loader that stopped at the fault
 * would show up as a timeout in its constructor, not as a failed assertion.
 */
using QuorlaneStudio.Scripts.Data;

namespace Game.Tests;

/// <summary>A broken level file names itself and the place of the fault, and the game plays the next level instead.</summary>
public sealed class LevelFileErrorTests
{
    /// <summary>
    /// A small level that loads: a prompt, and a hint reference that leads to a child carrying a
    /// HintBehaviour. Without that reference or that component it would become one of the faulty
    /// cases below.
    /// </summary>
    private const string Good = """
        { "components": [ { "type": "LevelBehaviour", "fields": { "_levelPrompt": "ok", "_hintBehaviour": "@Hint", "_levelMechanics": [] } } ],
          "children": [ { "name": "Hint", "components": [ { "type": "HintBehaviour" } ] } ] }
        """;

    /// <summary>
    /// The expected path names the narrowest place at fault: the field for a bad value, the fields
    /// object for a missing one, and "$" when the file as a whole is wrong. A bare "@" does find an
    /// object, so that case fails on the absent component.
    /// </summary>
    [Theory]
    [InlineData("""{ "components": [ { "type": "NoSuchThing" } ] }""", "$.components[0].type", "unknown component type 'NoSuchThing'")]
    [InlineData("""{ "components": [ { "type": "LevelBehaviour", "fields": { "_levelPrompt": "x", "_colour": 3, "_hintBehaviour": "@" } } ] }""", "$.components[0].fields._colour", "unknown field '_colour'")]
    [InlineData("""{ "components": [ { "type": "LevelBehaviour", "fields": { "_levelPrompt": "x", "_hintBehaviour": "@Nobody/Here" } } ] }""", "$.components[0].fields._hintBehaviour", "no object at 'Nobody/Here'")]
    [InlineData("""{ "children": [ { "name": "A", "position": "left" } ] }""", "$.children[0].position", "expected an array")]
    [InlineData("""{ "components": [ { "type": "LevelBehaviour", "fields": { "_levelPrompt": 42, "_hintBehaviour": "@" } } ] }""", "$.components[0].fields._levelPrompt", "expected a text")]
    [InlineData("""{ "components": [ { "type": "LevelBehaviour", "fields": { "_levelPrompt": "no hint" } } ] }""", "$.components[0].fields", "needs the field '_hintBehaviour'")]
    [InlineData("""{ "components": [ { "type": "LevelBehaviour", "fields": { "_levelPrompt": "x", "_hintBehaviour": "@" } } ] }""", "$.components[0].fields._hintBehaviour", "has no HintBehaviour")]
    [InlineData("""{ "children": [ { "name": "Just art" } ] }""", "$", "needs a LevelBehaviour")]
    [InlineData("""{ "children": [ ] """, "$", "not valid JSON")]
    public void A_bad_file_is_reported_with_its_path_and_the_next_level_is_played(string json, string path, string message)
    {
        using var content = new FixtureContent(new[] { 960, 961 }, (960, json), (961, Good));
        using var h = new LevelHarness(content.Root);
        Assert.Equal("Level961", h.Level.SceneObject.Name);
        // Single also proves that the good file added no error of its own.
        var error = Assert.Single(h.Levels.LoadErrors);
        Assert.Contains("levels/Level960.json", error, StringComparison.Ordinal);
        Assert.Contains(path, error, StringComparison.Ordinal);
        Assert.Contains(message, error, StringComparison.Ordinal);
        // The same fault must reach the log, with its path in the same entry as the notice.
        Assert.Contains(h.Context.Logger.Recent, e => e.Message.Contains("level not loaded", StringComparison.Ordinal) && e.Message.Contains(path, StringComparison.Ordinal));
        Assert.Equal(1, PlayerData.CurrentLevelId); // the position does not move; only another file is played
        Assert.Empty(h.Context.Exceptions);
    }

    [Fact]
    public void A_missing_file_is_passed_over_too()
    {
        // 970 stands in the order but is given no file, so the fault is found before any JSON is
        // read.
        using var content = new FixtureContent(new[] { 970, 961 }, (961, Good));
        using var h = new LevelHarness(content.Root);
        Assert.Equal("Level961", h.Level.SceneObject.Name);
        Assert.Contains("levels/Level970.json", Assert.Single(h.Levels.LoadErrors), StringComparison.Ordinal);
    }
}
