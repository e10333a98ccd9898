/*
 * Checks how texts are looked up, filled and validated for each language. Most tests share a small
 * table of three languages with deliberate gaps and mistakes, and add languages where a case needs
 * them. They cover the fallback order, the choice of language at first start, reports about faulty
 * translations, and tables loaded ahead of use. The last test connects a table to the engine
 * context and shows that text components follow changes of language and of table.
 */
using Engine;

namespace Engine.Tests;

public sealed class StringTableTests
{
    /// <summary>
    /// The faults are intended: German lacks win.title and reverses the chest.keys placeholders,
    /// while French misnames a placeholder and has a key unknown to English. Correcting them would
    /// empty the tests of their cases.
    /// </summary>
    private static StringTable Table()
    {
        var t = new StringTable();
        t.Add("en", """{ "hud.level": "Level {level}", "win.title": "Well done!", "chest.keys": "{have} of {need} keys" }""", "strings/en.json");
        t.Add("de", """{ "hud.level": "Level {level}", "chest.keys": "{need} Schlüssel, {have} da" }""", "strings/de.json");
        t.Add("fr", """{ "hud.level": "Niveau {niveau}", "extra": "x" }""", "strings/fr.json");
        return t;
    }

    [Fact]
    public void A_text_comes_from_the_language_then_from_English_then_shows_its_key()
    {
        var t = Table();
        t.SetLanguage("de");
        Assert.Equal("Level 12", t.Format("hud.level", ("level", 12)));
        Assert.Equal("Well done!", t.Get("win.title"));              // German lacks it: English
        // The second argument is used only when neither the language nor English has the key.
        Assert.Equal("Bring him his bone", t.Get("prompt.Level1", "Bring him his bone")); // the author's own text
        Assert.Equal("nothing.here", t.Get("nothing.here"));         // seen on screen, never blank
        Assert.Equal("3 Schlüssel, 1 da", t.Format("chest.keys", ("have", 1), ("need", 3))); // placeholders move with the language
    }

    [Fact]
    public void The_check_lists_missing_keys_mismatched_placeholders_and_strays()
    {
        // The passed key is in none of the tables; naming it here makes the check demand it from
        // the translations too.
        var problems = Table().Check(new[] { "prompt.Level1" });
        Assert.Contains("de: missing 'win.title'", problems);
        Assert.Contains("de: missing 'prompt.Level1'", problems);
        Assert.Contains(problems, p => p.StartsWith("fr: 'hud.level' has placeholders {niveau}", StringComparison.Ordinal));
        Assert.Contains("fr: 'extra' is no English key", problems);
        Assert.DoesNotContain(problems, p => p.StartsWith("de: 'chest.keys'", StringComparison.Ordinal)); // same names, other order
    }

    [Theory]
    [InlineData(new[] { "pt_BR.UTF-8" }, "pt-BR")]
    [InlineData(new[] { "pt_PT.UTF-8" }, "pt-BR")]   // the base language finds its one variant
    [InlineData(new[] { "de_AT.UTF-8" }, "de")]
    [InlineData(new[] { "C.UTF-8", "fr_CA" }, "fr")] // C says nothing; the next preference counts
    [InlineData(new[] { "ja_JP.UTF-8" }, "en")]
    [InlineData(new string[0], "en")]
    public void The_first_start_follows_the_system_language(string[] preferred, string expected)
    {
        var t = Table();
        // An empty table is enough, because Pick looks at which languages exist and not at their
        // texts.
        t.Add("pt-BR", "{}", "strings/pt-BR.json");
        // Encoding and region are dropped as needed: "de_AT.UTF-8" has no table of its own and
        // ends at "de". With no match, or no preference at all, the result is English.
        Assert.Equal(expected, t.Pick(preferred));
    }

    [Fact]
    public async Task A_reading_started_ahead_is_taken_once_and_only_for_its_own_content()
    {
        var root = Directory.CreateTempSubdirectory("strings-ahead-");
        try
        {
            Directory.CreateDirectory(Path.Combine(root.FullName, "strings"));
            var en = Path.Combine(root.FullName, "strings", "en.json");
            File.WriteAllText(en, """{ "win.title": "Well done!" }""");
            using var assets = new Assets(root.FullName);
            // Same folder but another instance, which shows that a reading belongs to the Assets
            // object it was made for and not to the path.
            using var other = new Assets(root.FullName);
            // Must finish before the file is rewritten, so that the old text is the one held in
            // memory.
            await StringTable.LoadAhead(assets);
            File.WriteAllText(en, """{ "win.title": "Changed" }""");
            // Comes first on purpose: loading for the other instance must not use up the waiting
            // reading, which the next line still expects.
            Assert.Equal("Changed", StringTable.Load(other).Get("win.title"));    // other content reads its files
            Assert.Equal("Well done!", StringTable.Load(assets).Get("win.title")); // the reading made ahead
            Assert.Equal("Changed", StringTable.Load(assets).Get("win.title"));   // once only: then the files again
        }
        finally { root.Delete(recursive: true); }
    }

    [Fact]
    public void A_broken_file_is_reported_and_the_game_keeps_English()
    {
        var t = Table();
        // Both samples are valid JSON of the wrong shape: a list instead of an object, then a
        // number where a text belongs. The reported path names the exact place.
        t.Add("es", "[1, 2]", "strings/es.json");
        t.Add("it", "{ \"hud.level\": 5 }", "strings/it.json");
        // Spanish gave no usable table, so the request leaves the language at English.
        t.SetLanguage("es");
        Assert.Equal("en", t.Language);
        Assert.Contains("strings/es.json: $: expected an object of texts by key", t.Errors);
        Assert.Contains("strings/it.json: $.hud.level: expected a text", t.Errors);
    }

    [Fact]
    public void Placeholders_are_filled_by_name_and_unknown_ones_stay_visible()
    {
        Assert.Equal("+15 brains", StringTable.Fill("+{amount} brains", new (string, object)[] { ("amount", 15) }));
        Assert.Equal("x{factor}", StringTable.Fill("x{factor}", new (string, object)[] { ("amount", 2) }));
        // The number is expected with a decimal point.
        Assert.Equal("1.5 s", StringTable.Fill("{t} s", new (string, object)[] { ("t", 1.5) }));
        // "have" appears twice in the text but is listed once.
        Assert.Equal(new[] { "have", "need" }, StringTable.Placeholders("{have} of {need} ({have})"));
    }

    [Fact]
    public void A_keyed_text_follows_the_language_with_its_placeholders_and_named_texts()
    {
        using var ctx = new EngineContext().MakeCurrent();
        var t = Table();
        t.Add("en", """{ "hud.level": "Level {level}", "end": "{title} is complete", "title.1": "Moon Mouse" }""", "strings/en.json");
        t.Add("de", """{ "hud.level": "Level {level}", "end": "{title}: geschafft!", "title.1": "Mondmaus", "prompt.Level3": "Fütter den Fisch" }""", "strings/de.json");
        // Set before the texts are created, since they find their words through the current
        // context.
        ctx.Strings = t;
        var level = new SceneObject("Level", ui: true).AddComponent<Text>().SetKey("hud.level", ("level", 12));
        // A TextRef is looked up by key again for each language, so the title inside the sentence
        // is translated too; a plain string would stay as given.
        var end = new SceneObject("End", ui: true).AddComponent<Text>().SetKey("end", ("title", new TextRef("title.1")));
        // English has no such key, so the author's text shows there, while German replaces it with
        // its own entry.
        var prompt = new SceneObject("Prompt", ui: true).AddComponent<Text>().SetKey("prompt.Level3", "Feed the fish");
        var fixedText = new SceneObject("Fixed", ui: true).AddComponent<Text>();
        fixedText.Value = "150";
        Assert.Equal(("Level 12", "Moon Mouse is complete", "Feed the fish"), (level.Value, end.Value, prompt.Value));
        // Only the table is told; no text component is touched, yet each keyed one must show
        // German when read next.
        t.SetLanguage("de");
        Assert.Equal(("Level 12", "Mondmaus: geschafft!", "Fütter den Fisch"), (level.Value, end.Value, prompt.Value));
        Assert.Equal("150", fixedText.Value);
        // a fixed text given later ends the key
        level.Value = "Bonus";
        t.SetLanguage("en");
        Assert.Equal(("Bonus", "Moon Mouse is complete", "Feed the fish"), (level.Value, end.Value, prompt.Value));
        // Assigning Value removed the key, which is why "Bonus" survived the language change
        // above.
        Assert.Null(level.Key);
        // a new table (F5, another content folder) is read too
        var fresh = new StringTable();
        fresh.Add("en", """{ "end": "{title} done", "title.1": "Moon Mouse" }""", "strings/en.json");
        // Replaces the whole table without setting the text's key again, so the text must notice
        // the new object and not only a new language.
        ctx.Strings = fresh;
        Assert.Equal("Moon Mouse done", end.Value);
    }
}
