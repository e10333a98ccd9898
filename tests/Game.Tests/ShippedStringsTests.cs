/*
 * Tests the string tables in the content folder and how the running game shows them. Some tests
 * load a StringTable straight from the content root; others boot a LevelHarness and read its Text
 * components, which look their keys up through the context made current. The glyph and fit tests
 * gather their findings in a list and assert once at the end, so a single run names every bad
 * text. Shipped is the expected set of languages, and PathOf tells which scene object a misfit
 * belongs to.
 */
using Engine;
using QuorlaneStudio.Scripts.Scene;

namespace Game.Tests;

/// <summary>The shipped string tables: every language complete, every letter in the font, every text fitting its box.</summary>
public sealed class ShippedStringsTests
{
    /// <summary>
    /// Kept in ordinal order, because the loaded languages are sorted that way and compared element
    /// by element. The fit test repeats the same codes in its InlineData, so a language has to be
    /// added in both places.
    /// </summary>
    private static readonly string[] Shipped = { "de", "en", "es", "fr", "pt-BR" };

    [Fact]
    public void Every_language_has_every_key_with_matching_placeholders()
    {
        using var assets = new Assets(Assets.FindContentRoot());
        var strings = StringTable.Load(assets);
        // level prompts are written in English in the level files themselves
        var prompts = ShippedStrings.LevelPrompts(assets.ContentRoot);
        // Check sees only the keys it is handed, so a level file that yields no prompt would go
        // unnoticed there. Comparing the counts first catches it.
        Assert.Equal(Directory.GetFiles(System.IO.Path.Combine(assets.ContentRoot, "levels"), "*.json").Length, prompts.Count);
        Assert.Empty(strings.Check(prompts.Keys));
        Assert.Equal(Shipped, strings.Languages.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_missing_text_or_prompt_translation_is_listed_per_language()
    {
        using var dir = new TempDir();
        // the tables and the level files are all the check reads
        foreach (var folder in new[] { "strings", "levels" })
        {
            var to = System.IO.Path.Combine(dir.Path, folder);
            Directory.CreateDirectory(to);
            // The files are copied so that the edits below change the temporary folder and not the
            // shipped content. Subfolders are not copied.
            foreach (var f in Directory.GetFiles(System.IO.Path.Combine(Assets.FindContentRoot(), folder)))
                File.Copy(f, System.IO.Path.Combine(to, System.IO.Path.GetFileName(f)));
        }
        var de = System.IO.Path.Combine(dir.Path, "strings", "de.json");
        // Renaming a key gives two problems at once: the old key is missing and the new one is
        // unknown. The quotes are part of the search, so "prompt.Level7" does not also match
        // "prompt.Level70".
        File.WriteAllText(de, File.ReadAllText(de).Replace("\"win.title\"", "\"win.titel\"").Replace("\"prompt.Level7\"", "\"prompt.Level7x\""));
        var fr = System.IO.Path.Combine(dir.Path, "strings", "fr.json");
        // This changes the placeholder in every French text that has it, while the keys stay
        // intact, so the table is complete but its placeholders no longer match the English ones.
        File.WriteAllText(fr, File.ReadAllText(fr).Replace("{level}", "{niveau}"));
        var problems = ShippedStrings.Check(dir.Path);
        Assert.Contains("de: missing 'win.title'", problems);
        Assert.Contains("de: missing 'prompt.Level7'", problems);
        Assert.Contains("de: 'win.titel' is no English key", problems);
        Assert.Contains(problems, p => p.StartsWith("fr: 'hud.level' has placeholders {niveau}", StringComparison.Ordinal));
        // Spanish was copied unedited, so a line for it would mean that one language's errors are
        // blamed on another.
        Assert.DoesNotContain(problems, p => p.StartsWith("es:", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_font_has_every_letter_of_every_language()
    {
        using var font = SkiaFontMetrics.FromFile(Assets.FindFont());
        Assert.NotNull(font);
        using var assets = new Assets(Assets.FindContentRoot());
        var strings = StringTable.Load(assets);
        var missing = new List<string>();
        // Line breaks are taken out before the lookup, since they split a text and are not drawn
        // as letters. A null or empty result from MissingGlyphs counts as fully covered.
        foreach (var code in Shipped)
            foreach (var (key, text) in strings.TextsOf(code))
                if (font.MissingGlyphs(text.Replace("\n", "")) is { Length: > 0 } m) missing.Add($"{code} {key}: {m}");
        Assert.Empty(missing);
    }

    [Theory]
    [InlineData("de")]
    [InlineData("en")]
    [InlineData("es")]
    [InlineData("fr")]
    [InlineData("pt-BR")]
    public void Every_text_of_the_built_screens_fits_its_box_in_each_language(string code)
    {
        using var font = SkiaFontMetrics.FromFile(Assets.FindFont());
        Assert.NotNull(font);
        using var h = new LevelHarness();
        h.Context.MakeCurrent(); // texts ask the running engine for their language
        var strings = h.Context.Strings;
        strings.SetLanguage(code);
        Assert.Equal(code, strings.Language);
        // A text without a key does not take its words from the tables, so changing the language
        // says nothing about it.
        var texts = h.Context.Scene.FindAll<Text>().Where(t => t.Key is not null).ToList();
        // Keeps the test from passing on nothing: if the search found few texts, the loop below
        // would have little to complain about.
        Assert.True(texts.Count > 80, $"{texts.Count} texts by key");
        var misfits = new List<string>();
        foreach (var t in texts)
        {
            // A value equal to its own key means that no text was found for it. That is reported
            // instead of the fit, because measuring a key tells nothing about the translation.
            var value = t.Value;
            if (value == t.Key) misfits.Add($"{PathOf(t)}: shows its key '{t.Key}'");
            else if (!t.FitsWith(font)) misfits.Add($"{PathOf(t)} '{t.Key}': \"{value}\" in {t.RectTransform.Size} ({t.Lines.Count} lines at {t.UsedFontSize})");
        }
        // every level's prompt, in its band
        var prompt = h.Root.UIManager!.InGamePanel!.LevelPromptText!;
        foreach (var (key, english) in ShippedStrings.LevelPrompts(h.Context.Assets.ContentRoot))
        {
            prompt.SetKey(key, english);
            if (!prompt.FitsWith(font)) misfits.Add($"{key}: \"{prompt.Value}\" ({prompt.Lines.Count} lines at {prompt.UsedFontSize})");
        }
        Assert.True(misfits.Count == 0, string.Join("\n", misfits));
    }

    [Fact]
    public void A_shown_text_follows_the_language_and_the_choice_is_stored()
    {
        using var h = new LevelHarness();
        h.Context.MakeCurrent();
        var settings = h.Root.UIManager!.SettingsPanel!;
        // Found by its path below the panel, so renaming the Card or Title object breaks this
        // test.
        var title = settings.SceneObject.Transform.Find("Card/Title")!.SceneObject.GetComponent<Text>()!;
        var strings = h.Context.Strings;
        strings.SetLanguage("en");
        Assert.Equal("Settings", title.Value);
        var seen = new List<string> { strings.Language };
        // One step for each shipped language leads back to the start: from "en" the steps give es,
        // fr, pt-BR, de and en again. The order is that of Shipped, wrapping from the last entry
        // to the first.
        for (int i = 0; i < Shipped.Length; i++)
        {
            settings.NextLanguage();
            seen.Add(strings.Language);
            Assert.Equal(strings.Language, QuorlaneStudio.Scripts.Data.PlayerData.Language);
            // The same Text object is read after each step, so this also shows that an existing
            // text changes without being built again.
            Assert.Equal(strings.TextsOf(strings.Language)["settings.title"], title.Value);
        }
        Assert.Equal(new[] { "en", "es", "fr", "pt-BR", "de", "en" }, seen);
    }

    [Theory]
    [InlineData(null, "en")]   // the first start follows the system (the headless one says English), stored from then on
    [InlineData("fr", "fr")]   // a stored choice wins over the system's
    [InlineData("xx", "en")]   // a language no longer shipped falls back to English
    public void The_stored_language_is_used_at_the_start(string? stored, string expected)
    {
        // The preference is written in the configure callback, so that it is already there when
        // the starting game picks its language.
        using var h = new LevelHarness(configure: ctx => { if (stored is not null) ctx.Prefs!.SetString("Language", stored); });
        Assert.Equal(expected, h.Context.Strings.Language);
        // For "xx" the game speaks English but the stored value stays "xx": the fallback does not
        // overwrite the choice. Only the null case expects "en" to have been written.
        Assert.Equal(stored ?? "en", QuorlaneStudio.Scripts.Data.PlayerData.Language);
        Assert.Equal(h.Context.Strings.TextsOf(expected)["hud.level"].Replace("{level}", "1"), h.Root.UIManager!.InGamePanel!.LevelCountText?.Value ?? "");
    }

    [Fact]
    public void A_notice_keeps_its_english_details_and_is_said_in_the_players_language()
    {
        using var assets = new Assets(Assets.FindContentRoot());
        var strings = StringTable.Load(assets);
        const string english = "Progress will not be saved: save.db in the data folder is a folder.";
        // In English the posted text comes back word for word, with its file name and cause. After
        // the switch to German the table's own notice text is returned instead, so those details
        // appear only in the English version.
        Assert.Equal(english, QuorlaneStudio.Scripts.UI.NoticeBanner.Say(strings, "save-folder", english));
        strings.SetLanguage("de");
        Assert.Equal(strings.TextsOf("de")["notice.save-folder"], QuorlaneStudio.Scripts.UI.NoticeBanner.Say(strings, "save-folder", english));
        // a kind no table knows yet is shown as posted
        Assert.Equal("something new", QuorlaneStudio.Scripts.UI.NoticeBanner.Say(strings, "save-new-kind", "something new"));
    }

    /// <summary>
    /// Collects names from the component's own object up to the root, then reverses them, so the
    /// path reads from the root down, as in "Card/Title".
    /// </summary>
    private static string PathOf(Component c)
    {
        var parts = new List<string>();
        for (var t = c.SceneObject.Transform; t is not null; t = t.Parent) parts.Add(t.SceneObject.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }
}
