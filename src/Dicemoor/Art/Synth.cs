namespace Dicemoor.Art;

/// <summary>Tiny synthesiser for the game's sounds: tones, sweeps, seeded noise and envelopes, as floats in −1..1.</summary>
internal static class Synth
{
    public enum Wave { Sine, Square, Triangle }

    /// <summary>A tone sweeping from <paramref name="from"/> to <paramref name="to"/> Hz with a quick attack and an exponential tail.</summary>
    public static float[] Tone(int rate, float seconds, float from, float to, float gain, Wave wave, float attack = 0.005f)
    {
        var n = (int)(seconds * rate);
        var samples = new float[n];
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)n;
            var freq = from * MathF.Pow(to / from, t);
            phase += freq / rate;
            samples[i] = Oscillator(wave, phase) * gain * Envelope(i / (float)rate, seconds, attack);
        }
        return samples;
    }

    /// <summary>Notes one after another, each with its own short envelope, plus a soft fifth above for body.</summary>
    public static float[] Sequence(int rate, IReadOnlyList<(float Freq, float Seconds)> notes, float gain, Wave wave)
    {
        var parts = new List<float>();
        foreach (var (freq, seconds) in notes)
        {
            var main = Tone(rate, seconds, freq, freq, gain, wave, 0.006f);
            var octave = Tone(rate, seconds, freq * 2f, freq * 2f, gain * 0.2f, Wave.Sine, 0.006f);
            for (var i = 0; i < main.Length; i++) parts.Add(main[i] + octave[i]);
        }
        return parts.ToArray();
    }

    public static float[] Noise(int rate, float seconds, float gain, uint seed)
    {
        var n = (int)(seconds * rate);
        var samples = new float[n];
        var state = seed | 1u;
        for (var i = 0; i < n; i++) samples[i] = NextNoise(ref state) * gain * Envelope(i / (float)rate, seconds, 0.001f);
        return samples;
    }

    /// <summary>A die rattling in a cup: a burst of short filtered clicks, denser at first, then settling.</summary>
    public static float[] DiceRattle(int rate, uint seed)
    {
        const float seconds = 0.45f;
        var n = (int)(seconds * rate);
        var samples = new float[n];
        var state = seed | 1u;
        var t = 0.004f;
        while (t < seconds - 0.03f)
        {
            var start = (int)(t * rate);
            var length = (int)(0.012f * rate);
            var pitch = 1800f + 1400f * (NextNoise(ref state) * 0.5f + 0.5f);
            var loud = 0.55f * (1f - t / seconds * 0.6f) * (0.6f + 0.4f * MathF.Abs(NextNoise(ref state)));
            var low = 0f;
            for (var i = 0; i < length && start + i < n; i++)
            {
                var k = i / (float)rate;
                // A click is a damped ring plus a little low-passed noise for the wooden knock.
                low += (NextNoise(ref state) - low) * 0.35f;
                samples[start + i] += (MathF.Sin(2 * MathF.PI * pitch * k) * 0.6f + low * 0.8f) * loud * MathF.Exp(-k * 420f);
            }
            t += 0.018f + 0.05f * (t / seconds) + 0.02f * MathF.Abs(NextNoise(ref state));
        }
        return samples;
    }

    public static float[] Mix(params float[][] parts)
    {
        var n = parts.Max(p => p.Length);
        var mix = new float[n];
        foreach (var p in parts)
            for (var i = 0; i < p.Length; i++) mix[i] += p[i];
        return mix;
    }

    /// <summary>Scales to <paramref name="level"/> of full scale and clips into 16 bits.</summary>
    public static short[] ToPcm(float[] signal, float level)
    {
        var pcm = new short[signal.Length];
        for (var i = 0; i < signal.Length; i++)
            pcm[i] = (short)Math.Clamp(MathF.Round(signal[i] * level * short.MaxValue), short.MinValue, short.MaxValue);
        return pcm;
    }

    private static float Envelope(float t, float total, float attack)
    {
        var a = attack > 0 ? MathF.Min(1f, t / attack) : 1f;
        var release = MathF.Min(1f, (total - t) / 0.01f);
        return a * MathF.Exp(-t * 4f / total) * MathF.Max(0f, release);
    }

    private static float Oscillator(Wave wave, double phase)
    {
        var p = (float)(phase - Math.Floor(phase));
        return wave switch
        {
            Wave.Square => p < 0.5f ? 0.7f : -0.7f,
            Wave.Triangle => 4f * MathF.Abs(p - 0.5f) - 1f,
            _ => MathF.Sin(2f * MathF.PI * p),
        };
    }

    private static float NextNoise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / (float)uint.MaxValue * 2f - 1f;
    }
}
