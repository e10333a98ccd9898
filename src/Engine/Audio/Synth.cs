namespace Engine;

public enum Wave { Sine, Square, Triangle, Saw, Noise }

/// <summary>One note of a recipe: a wave, a pitch glide, an envelope and a start time.</summary>
public sealed record Note(
    float Start, float Duration, float Frequency, float EndFrequency = 0, Wave Wave = Wave.Sine,
    float Volume = 0.5f, float Attack = 0.01f, float Release = 0.05f, float Vibrato = 0, float Decay = 0);

/// <summary>A sound made from notes; rendered once into a clip.</summary>
public sealed record SoundRecipe(string Name, IReadOnlyList<Note> Notes, float Tail = 0.02f);

/// <summary>Renders recipes into clips: small tones, sweeps and noise bursts with envelopes.</summary>
public static class Synth
{
    public const int Rate = 44100;

    public static AudioClip Render(SoundRecipe recipe, int seed = 1)
    {
        float length = 0;
        foreach (var n in recipe.Notes) length = MathF.Max(length, n.Start + n.Duration);
        length += recipe.Tail;
        int count = Math.Max(1, (int)(length * Rate));
        var buf = new float[count];
        var rng = new Random(seed);
        foreach (var n in recipe.Notes) Mix(buf, n, rng, wrap: false);
        return AudioClip.FromFloats(recipe.Name, Normalise(buf));
    }

    /// <summary>
    /// Renders notes into a clip of exactly <paramref name="length"/> seconds that loops without a
    /// seam: whatever rings past the end is mixed into the start, where the loop brings it back.
    /// </summary>
    public static AudioClip RenderLoop(string name, IReadOnlyList<Note> notes, float length, int seed = 1)
    {
        var buf = new float[Math.Max(1, (int)Math.Round(length * Rate))];
        var rng = new Random(seed);
        foreach (var n in notes) Mix(buf, n, rng, wrap: true);
        return AudioClip.FromFloats(name, Normalise(buf));
    }

    private static float[] Normalise(float[] buf)
    {
        float peak = 0;
        foreach (var s in buf) peak = MathF.Max(peak, MathF.Abs(s));
        if (peak > 0.95f) for (int i = 0; i < buf.Length; i++) buf[i] *= 0.95f / peak;
        return buf;
    }

    private static void Mix(float[] buf, Note n, Random rng, bool wrap)
    {
        int start = (int)(n.Start * Rate);
        int len = (int)(n.Duration * Rate);
        if (wrap) len = Math.Min(len, buf.Length);
        double phase = 0;
        float endF = n.EndFrequency > 0 ? n.EndFrequency : n.Frequency;
        // a decayed note stops where it can no longer be heard (long pieces render many of them)
        if (n.Decay > 0) len = Math.Min(len, (int)(MathF.Log(1e4f) / n.Decay * Rate) + 1);
        float decay = 1f, decayStep = n.Decay > 0 ? MathF.Exp(-n.Decay / Rate) : 1f;
        for (int i = 0; i < len && (wrap || start + i < buf.Length); i++)
        {
            float t = i / (float)Rate;
            float k = len <= 1 ? 0 : i / (float)(len - 1);
            float f = n.Frequency + (endF - n.Frequency) * k;
            if (n.Vibrato > 0) f *= 1f + 0.02f * MathF.Sin(2 * MathF.PI * n.Vibrato * t);
            phase += f / Rate;
            phase -= Math.Floor(phase);
            float p = (float)phase;
            float v = n.Wave switch
            {
                Wave.Sine => MathF.Sin(2 * MathF.PI * p),
                Wave.Square => p < 0.5f ? 0.6f : -0.6f,
                Wave.Triangle => 4 * MathF.Abs(p - 0.5f) - 1,
                Wave.Saw => (2 * p - 1) * 0.7f,
                _ => (float)(rng.NextDouble() * 2 - 1),
            };
            float env = 1f;
            if (t < n.Attack) env = t / MathF.Max(n.Attack, 1e-4f);
            float remain = n.Duration - t;
            if (remain < n.Release) env *= MathF.Max(0, remain / MathF.Max(n.Release, 1e-4f));
            // a plucked or struck note fades from its attack on
            env *= decay;
            decay *= decayStep;
            int at = start + i;
            if (wrap) at %= buf.Length;
            buf[at] += v * env * n.Volume;
        }
    }
}
