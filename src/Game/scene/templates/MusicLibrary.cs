/*
 * Turns songs written as note names into looping audio clips. Load reads one JSON file per name
 * and has SongParser.Parse work out start times, lengths and frequencies; the result is kept as a
 * Piece, with no audio made yet. Request then starts a background render whose task stays on the
 * Piece, Ready polls that task without waiting, and RenderNow blocks on it. The parser reports bad
 * content by throwing TemplateException with the file and the JSON path, and Load logs it and
 * leaves that piece out, so the other songs still load.
 */
using System.Globalization;
using System.Text.Json;
using Engine;

namespace QuorlaneStudio.Scripts.Scene;

/// <summary>
/// The game's pieces of music, written as bars of note names in content/music/*.json and
/// rendered by the synthesiser into seamless loops off the frame, on first request.
/// </summary>
public sealed class MusicLibrary
{
    private sealed class Piece(IReadOnlyList<Note> notes, float length)
    {
        public readonly IReadOnlyList<Note> Notes = notes;
        public readonly float Length = length;
        /// <summary>
        /// Null until the first Request. The task doubles as the cache of the clip, and a failed
        /// task also counts as requested, so Ready goes on giving null for it.
        /// </summary>
        public Task<AudioClip>? Render;
    }

    /// <summary>
    /// Ordinal comparison makes names case-sensitive: "Menu" and "menu" are two pieces.
    /// </summary>
    private readonly Dictionary<string, Piece> _pieces = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Names => _pieces.Keys;

    public static MusicLibrary Load(Assets assets, IEnumerable<string> names)
    {
        var lib = new MusicLibrary();
        foreach (var name in names)
        {
            string file = $"music/{name}.json";
            // A missing song is skipped rather than stored empty, so Has answers false and callers
            // can tell it from one that is still rendering.
            if (!assets.Exists(file)) { Log.Warning($"music: {file} missing; that music falls back to the short loop"); continue; }
            // The try sits inside the loop so that a fault costs only this song. Exceptions that
            // IsContentFault does not accept still leave Load.
            try { lib.Add(name, SongParser.Parse(ContentFile.ReadText(assets, file), file)); }
            catch (TemplateException e) { Log.Error($"music: {e.Message}"); }
            catch (Exception e) when (ContentFile.IsContentFault(e)) { Log.Error($"music: {file}: $: {e.Message}"); }
        }
        return lib;
    }

    /// <summary>
    /// Replaces any piece of that name with a fresh one whose Render is null, so the next Request
    /// renders the new notes. A render already running on the old piece finishes, but its clip can
    /// no longer be reached here.
    /// </summary>
    public void Add(string name, (IReadOnlyList<Note> Notes, float Length) song) => _pieces[name] = new Piece(song.Notes, song.Length);

    public bool Has(string name) => _pieces.ContainsKey(name);

    /// <summary>Starts rendering a piece in the background (once).</summary>
    public void Request(string name)
    {
        // Unknown names are ignored without a log. A piece with a task, running or finished, is
        // left alone, which is what keeps it to one render.
        if (!_pieces.TryGetValue(name, out var p) || p.Render is not null) return;
        p.Render = Task.Run(() => Synth.RenderLoop(name, p.Notes, p.Length));
    }

    /// <summary>The rendered piece, or null while it renders (or when there is none).</summary>
    public AudioClip? Ready(string name) =>
        _pieces.TryGetValue(name, out var p) && p.Render is { IsCompletedSuccessfully: true } t ? t.Result : null;

    /// <summary>Renders a piece now, on this thread (tests, tools).</summary>
    public AudioClip? RenderNow(string name)
    {
        // Request leaves a task on every known piece, which is why the null-forgiving access below
        // holds. If a background render is already under way, the caller waits for that one;
        // GetResult rethrows a render's own exception unwrapped.
        Request(name);
        return _pieces.TryGetValue(name, out var p) ? p.Render!.GetAwaiter().GetResult() : null;
    }
}

/// <summary>
/// Reads a piece: a tempo, instruments, sections of bars per track and the form (the order of
/// the sections). A bar is a run of tokens: a pitch (C4, F#5, Bb3), a chord (C4+E4+G4), a rest (r)
/// or a drum of the kit (k, s, h), each with an optional length in beats (E5:2, r:1/2).
/// </summary>
public static class SongParser
{
    /// <summary>
    /// Root keys outside this list are refused, so a typing slip is reported instead of ignored.
    /// "comment" is accepted but not read; a new root key must be added here as well as read in
    /// Parse.
    /// </summary>
    private static readonly string[] s_keys = { "comment", "tempo", "beatsPerBar", "instruments", "sections", "form" };

    /// <summary>
    /// A null Kit means a pitched instrument. With a Kit, ReadTrack takes the sound wholly from the
    /// drum's note, and the other values here go unused.
    /// </summary>
    private sealed record Instrument(Wave Wave, float Volume, float Attack, float Release, float Decay, float Vibrato, float Legato, Dictionary<string, Note>? Kit);

    /// <summary>
    /// Returns the notes in form and track order, not sorted by start. Length is the sum of the
    /// sections' bars in seconds, so a note held long by legato can end after it.
    /// </summary>
    public static (IReadOnlyList<Note> Notes, float Length) Parse(string json, string file)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new TemplateException(file, "$", $"not valid JSON ({e.Message})"); }
        // Elements are readable only until the document is disposed, so everything needed is
        // turned into Note values inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new TemplateException(file, "$", "a piece is an object");
            foreach (var p in root.EnumerateObject())
                if (Array.IndexOf(s_keys, p.Name) < 0) throw new TemplateException(file, $"$.{p.Name}", "unknown key");
            // The fallback of 0 fails the range check below, which makes tempo a required key.
            float tempo = Number(root, "tempo", file, "$", 0);
            if (tempo is < 30 or > 300) throw new TemplateException(file, "$.tempo", "a tempo between 30 and 300 beats a minute");
            // The cast drops a fraction before the check: 0.9 becomes 0 and is refused.
            int beatsPerBar = (int)Number(root, "beatsPerBar", file, "$", 4);
            if (beatsPerBar is < 1 or > 16) throw new TemplateException(file, "$.beatsPerBar", "between 1 and 16 beats");
            // Seconds per beat: a tempo of 120 gives 0.5.
            float beat = 60f / tempo;

            var instruments = new Dictionary<string, Instrument>(StringComparer.Ordinal);
            foreach (var p in Object(root, "instruments", file, "$").EnumerateObject())
                instruments[p.Name] = ReadInstrument(p.Value, file, $"$.instruments.{p.Name}");

            var sections = Object(root, "sections", file, "$");
            if (!root.TryGetProperty("form", out var form) || form.ValueKind != JsonValueKind.Array || form.GetArrayLength() == 0)
                throw new TemplateException(file, "$.form", "a list of section names");

            var notes = new List<Note>();
            float at = 0;
            int fi = 0;
            foreach (var s in form.EnumerateArray())
            {
                string fpath = $"$.form[{fi++}]";
                // The form may name a section more than once; its tracks are then read again with
                // a later start time.
                if (s.ValueKind != JsonValueKind.String || !sections.TryGetProperty(s.GetString()!, out var section) || section.ValueKind != JsonValueKind.Object)
                    throw new TemplateException(file, fpath, "names no section");
                string spath = $"$.sections.{s.GetString()}";
                // -1 means no track read yet. The first track sets the count and the others must
                // match it, or the tracks would drift apart in the next section.
                int bars = -1;
                foreach (var track in section.EnumerateObject())
                {
                    string tpath = $"{spath}.{track.Name}";
                    if (!instruments.TryGetValue(track.Name, out var inst)) throw new TemplateException(file, tpath, "no instrument of that name");
                    if (track.Value.ValueKind != JsonValueKind.String) throw new TemplateException(file, tpath, "bars as text");
                    int n = ReadTrack(track.Value.GetString()!, inst, at, beat, beatsPerBar, notes, file, tpath);
                    if (bars >= 0 && n != bars) throw new TemplateException(file, tpath, $"{n} bars where the section's other tracks have {bars}");
                    bars = n;
                }
                // Catches both a section without tracks (-1) and one whose tracks hold only bar
                // lines (0).
                if (bars <= 0) throw new TemplateException(file, spath, "a section needs at least one bar");
                // Two bars of 4 beats at 0.5 seconds a beat move the next section's start on by 4
                // seconds.
                at += bars * beatsPerBar * beat;
            }
            return (notes, at);
        }
    }

    /// <summary>
    /// Appends one track's notes to the shared list and returns its number of bars, which Parse
    /// compares across tracks.
    /// </summary>
    private static int ReadTrack(string text, Instrument inst, float start, float beat, int beatsPerBar, List<Note> notes, string file, string path)
    {
        var bars = text.Split('|', StringSplitOptions.TrimEntries);
        int count = 0;
        float barStart = start;
        foreach (var bar in bars)
        {
            // An empty entry between two bar lines is skipped too and not counted, so a silent bar
            // has to be written with rests, such as r:4 in a bar of 4 beats.
            if (bar.Length == 0) continue; // a leading or trailing bar line
            float pos = 0;
            foreach (var token in bar.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var (what, beats) = SplitLength(token, file, path);
                float t = barStart + pos * beat;
                float length = beats * beat;
                if (what != "r")
                {
                    if (inst.Kit is { } kit)
                    {
                        if (!kit.TryGetValue(what, out var drum)) throw new TemplateException(file, path, $"'{token}' is no drum of the kit");
                        // A drum keeps the duration from its kit; the written length only moves
                        // the position of the next token.
                        notes.Add(drum with { Start = t });
                    }
                    else
                    {
                        // The notes of a chord share one start and length, and a single pitch is a
                        // chord of one.
                        foreach (var pitch in what.Split('+'))
                        {
                            float f = Frequency(pitch) ?? throw new TemplateException(file, path, $"'{token}' is no note (C4, F#5, Bb3, r)");
                            // Legato scales only the sounding time: a beat of 0.5 seconds at 0.9
                            // sounds for 0.45, while the next token still starts after the full
                            // beat.
                            notes.Add(new Note(t, length * inst.Legato, f, 0, inst.Wave, inst.Volume, inst.Attack, inst.Release, inst.Vibrato, inst.Decay));
                        }
                    }
                }
                pos += beats;
            }
            // The tolerance lets lengths such as three times 1/3 add up to a beat despite float
            // rounding. A short or overfull bar is refused, not padded or cut.
            if (Math.Abs(pos - beatsPerBar) > 1e-3f)
                throw new TemplateException(file, path, $"bar {count + 1} holds {pos.ToString(CultureInfo.InvariantCulture)} beats, not {beatsPerBar}");
            count++;
            // Steps by the nominal bar rather than by pos, so rounding inside a bar does not carry
            // over into the next.
            barStart += beatsPerBar * beat;
        }
        return count;
    }

    /// <summary>
    /// Splits "E5:1/2" into "E5" and 0.5; a token without a colon lasts one beat.
    /// </summary>
    private static (string What, float Beats) SplitLength(string token, string file, string path)
    {
        int colon = token.IndexOf(':');
        if (colon < 0) return (token, 1);
        string len = token[(colon + 1)..];
        float beats;
        int slash = len.IndexOf('/');
        bool ok = slash < 0
            ? float.TryParse(len, NumberStyles.Float, CultureInfo.InvariantCulture, out beats)
            : Fraction(len, slash, out beats);
        // A length of zero or less would leave the position standing or move it back, so it is
        // refused along with lengths above 64 beats.
        if (!ok || beats <= 0 || beats > 64) throw new TemplateException(file, path, $"'{token}' has no length in beats");
        return (token[..colon], beats);
    }

    private static bool Fraction(string s, int slash, out float value)
    {
        value = 0;
        if (!float.TryParse(s[..slash], NumberStyles.Float, CultureInfo.InvariantCulture, out var a)) return false;
        // A zero divisor counts as a failed parse, so SplitLength reports the token instead of
        // getting an infinite length.
        if (!float.TryParse(s[(slash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var b) || b == 0) return false;
        value = a / b;
        return true;
    }

    /// <summary>Equal temperament from A4 = 440 Hz; null when the text is no note.</summary>
    public static float? Frequency(string pitch)
    {
        // A note needs a letter and an octave; the check also keeps the read of the second
        // character in range.
        if (pitch.Length < 2) return null;
        int semitone = char.ToUpperInvariant(pitch[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => -1,
        };
        if (semitone < 0) return null;
        int i = 1;
        // Only the second character can be an accidental, so "b4" is the note B and "bb3" is B
        // flat. If nothing follows the accidental, the octave parse below fails and gives null.
        if (pitch[i] == '#') { semitone++; i++; }
        else if (pitch[i] == 'b') { semitone--; i++; }
        // NumberStyles.None refuses signs and spaces, which leaves octaves 0 to 8.
        if (!int.TryParse(pitch.AsSpan(i), NumberStyles.None, CultureInfo.InvariantCulture, out int octave) || octave > 8) return null;
        // C4 gives 5 * 12 + 0 = 60 and A4 gives 69, the 440 Hz reference. An accidental may cross
        // the octave: Cb4 gives 59, the same as B3.
        int midi = (octave + 1) * 12 + semitone;
        return 440f * MathF.Pow(2f, (midi - 69) / 12f);
    }

    private static Instrument ReadInstrument(JsonElement e, string file, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new TemplateException(file, path, "an instrument is an object");
        Dictionary<string, Note>? kit = null;
        if (e.TryGetProperty("kit", out var k))
        {
            if (k.ValueKind != JsonValueKind.Object) throw new TemplateException(file, $"{path}.kit", "drums by name");
            kit = new Dictionary<string, Note>(StringComparer.Ordinal);
            foreach (var d in k.EnumerateObject())
            {
                string dp = $"{path}.kit.{d.Name}";
                // ReadTrack tests for the rest before it looks in the kit, so a drum named "r"
                // could never sound.
                if (d.Name == "r") throw new TemplateException(file, dp, "'r' is the rest");
                // The start of 0 is a placeholder that ReadTrack replaces for each hit.
                kit[d.Name] = new Note(0, Number(d.Value, "duration", file, dp, 0.1f), Number(d.Value, "freq", file, dp, 440), Number(d.Value, "endFreq", file, dp, 0),
                    ReadWave(d.Value, file, dp), Number(d.Value, "volume", file, dp, 0.5f), Number(d.Value, "attack", file, dp, 0.002f),
                    Number(d.Value, "release", file, dp, 0.03f), Number(d.Value, "vibrato", file, dp, 0), Number(d.Value, "decay", file, dp, 0));
            }
        }
        // Above 1 a note rings on into the ones after it; 4 is the longest stretch allowed.
        float legato = Number(e, "legato", file, path, 0.9f);
        if (legato is <= 0 or > 4) throw new TemplateException(file, $"{path}.legato", "a share of the written length, above 0");
        return new Instrument(ReadWave(e, file, path), Number(e, "volume", file, path, 0.2f), Number(e, "attack", file, path, 0.01f),
            Number(e, "release", file, path, 0.06f), Number(e, "decay", file, path, 0), Number(e, "vibrato", file, path, 0), legato, kit);
    }

    private static Wave ReadWave(JsonElement e, string file, string path)
    {
        if (!e.TryGetProperty("wave", out var w)) return Wave.Sine;
        if (w.ValueKind != JsonValueKind.String || !Enum.TryParse(w.GetString(), true, out Wave wave))
            throw new TemplateException(file, $"{path}.wave", "expected sine, square, triangle, saw or noise");
        return wave;
    }

    private static JsonElement Object(JsonElement e, string key, string file, string path)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Object) throw new TemplateException(file, $"{path}.{key}", "expected an object");
        return v;
    }

    /// <summary>
    /// Only an absent key gives the fallback; a null or a text is an error. The finite check
    /// refuses numbers too large for a float.
    /// </summary>
    private static float Number(JsonElement e, string key, string file, string path, float fallback)
    {
        if (!e.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !float.IsFinite(v.GetSingle())) throw new TemplateException(file, $"{path}.{key}", "expected a number");
        return v.GetSingle();
    }
}
