/*
 * Follows music from its JSON text to the piece a player hears. SongParser turns a piece into
 * notes and a length, and Synth.RenderLoop turns those into samples, so the first tests check
 * content, loop length and the wrapped tail without booting a game. The error and pitch tests call
 * the parser alone. The last test boots a game and watches the MusicDirector change pieces as the
 * player's place changes.
 */
using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Scene;
using QuorlaneStudio.Scripts.Services;

namespace Game.Tests;

/// <summary>The pieces of music: how they are written, rendered into seamless loops, and chosen for where the player is.</summary>
public sealed class MusicTests
{
    [Theory]
    [InlineData("play")]
    [InlineData("mansion")]
    [InlineData("chapters")]
    public void Each_shipped_piece_lasts_a_minute_with_melody_bass_and_drums(string name)
    {
        using var assets = new Assets(Assets.FindContentRoot());
        var (notes, length) = SongParser.Parse(assets.ReadText($"music/{name}.json"), name);
        Assert.True(length >= 60f, $"{name} lasts {length:0.0} s");
        Assert.Contains(notes, n => n.Wave == Wave.Noise); // the kit's snare and hats
        // Noise is left out of both pitch checks because a drum's frequency would say nothing
        // about bass or melody.
        Assert.Contains(notes, n => n.Frequency < 150f && n.Wave != Wave.Noise); // a bass line
        Assert.Contains(notes, n => n.Frequency > 500f && n.Wave != Wave.Noise); // a melody above it
        var clip = Synth.RenderLoop(name, notes, length);
        Assert.Equal((int)Math.Round(length * Synth.Rate), clip.Samples.Length); // exactly its bars: the loop keeps the beat
    }

    [Fact]
    public void What_rings_past_the_end_of_a_loop_is_heard_at_its_start()
    {
        // Sounds from 0.9 s to 1.2 s in a 1 s loop, so its last 0.2 s must wrap round to the
        // start.
        var ringing = new Note(Start: 0.9f, Duration: 0.3f, Frequency: 440f, Volume: 0.5f, Attack: 0.001f, Release: 0.001f);
        var clip = Synth.RenderLoop("loop", new[] { ringing }, 1f);
        Assert.Equal(Synth.Rate, clip.Samples.Length);
        Assert.Contains(clip.Samples.AsSpan(0, Synth.Rate / 10).ToArray(), s => Math.Abs((int)s) > 1000);
        // This span starts at 0.25 s and is half a second long, between the end of the wrapped
        // tail and the note's own start, so it must be silent.
        Assert.DoesNotContain(clip.Samples.AsSpan(Synth.Rate / 4, Synth.Rate / 2).ToArray(), s => s != 0);
    }

    /// <summary>
    /// Each row breaks one rule and expects the JSON path of the spot. In the first, "C4 D4" fills
    /// only two of the bar's four beats; in the fifth, part a has two bars and part b only one.
    /// </summary>
    [Theory]
    [InlineData("""{"tempo":120,"instruments":{"lead":{}},"sections":{"A":{"lead":"C4 D4 | E4 F4 G4"}},"form":["A"]}""", "$.sections.A.lead", "bar 1 holds 2 beats, not 4")]
    [InlineData("""{"tempo":120,"instruments":{"lead":{}},"sections":{"A":{"lead":"C4:4","bass":"C2:4"}},"form":["A"]}""", "$.sections.A.bass", "no instrument")]
    [InlineData("""{"tempo":120,"instruments":{"lead":{}},"sections":{"A":{"lead":"H4:4"}},"form":["A"]}""", "$.sections.A.lead", "'H4:4' is no note")]
    [InlineData("""{"tempo":120,"instruments":{"lead":{}},"sections":{"A":{"lead":"C4:4"}},"form":["B"]}""", "$.form[0]", "names no section")]
    [InlineData("""{"tempo":120,"instruments":{"a":{},"b":{}},"sections":{"A":{"a":"C4:4 | C4:4","b":"C4:4"}},"form":["A"]}""", "$.sections.A.b", "1 bars where")]
    [InlineData("""{"tempo":0,"instruments":{},"sections":{},"form":["A"]}""", "$.tempo", "a tempo between")]
    [InlineData("""{"tempo":120,"instruments":{"d":{"kit":{"k":{}}}},"sections":{"A":{"d":"k s k k"}},"form":["A"]}""", "$.sections.A.d", "'s' is no drum")]
    [InlineData("""[1, 2]""", "$", "a piece is an object")]
    [InlineData("""{"tempo":120,"tempi":90}""", "$.tempi", "unknown key")]
    public void A_faulty_piece_names_its_file_and_the_place_of_the_fault(string json, string path, string message)
    {
        // The JSON is passed as text; the file name only labels the error, so no such file has to
        // exist.
        var e = Assert.Throws<TemplateException>(() => SongParser.Parse(json, "music/bad.json"));
        Assert.Equal("music/bad.json", e.File);
        Assert.Equal(path, e.JsonPath);
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Each semitone multiplies by the twelfth root of 2: F#5 is nine above A4, so 440 * 2^(9/12) =
    /// 739.99, and C4 is nine below, giving 261.63.
    /// </summary>
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("C4", 261.63f)]
    [InlineData("F#5", 739.99f)]
    [InlineData("Bb1", 58.27f)]
    public void Pitches_are_equal_tempered_from_A440(string pitch, float hz) =>
        Assert.Equal(hz, SongParser.Frequency(pitch)!.Value, 0.05f);

    [Fact]
    public void The_music_follows_the_player_from_the_levels_to_the_mansion_and_into_a_chapter()
    {
        using var h = ChapterRig.Boot(6);
        var director = h.Root.AudioManager!.musicAudioSource!.SceneObject.GetComponent<MusicDirector>()!;
        director.RenderWithoutDevice = true;
        foreach (var piece in MusicDirector.Pieces) director.Library!.RenderNow(piece); // a headless frame outruns the background render
        var source = director.Source!;

        string Playing(float seconds = 3f)
        {
            // Without this step the theme would still be the old one, and the wait below would be
            // satisfied at once by the old piece.
            h.Game.Step(); // the director looks at where the player is once a frame
            // Waits for the clip and the volume together, so a piece that has been swapped in but
            // is still fading does not count as playing.
            h.Game.Host.RunUntil(() => source.Clip?.Name == MusicDirector.PieceOf(director.Theme) && source.Volume >= 0.35f - 1e-3f, seconds);
            return source.Clip!.Name;
        }

        Assert.Equal("play", Playing());
        Assert.True(source.IsPlaying);

        h.Root.MansionManager!.ActivateMansionCamera();
        Assert.Equal("mansion", Playing());
        h.Root.MansionManager.DeactivateMansionCamera();
        Assert.Equal("play", Playing());

        // Changing the type of the loaded level is enough to move the theme; no chapter has to be
        // started.
        h.Level.LevelType = LevelType.SpecialLevel;
        Assert.Equal("chapters", Playing());
        Assert.Equal(MusicTheme.Chapter, director.Theme);
    }
}
