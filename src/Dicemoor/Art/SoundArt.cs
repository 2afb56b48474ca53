using Dicemoor.Engine.Audio;

namespace Dicemoor.Art;

/// <summary>
/// The game's sounds, synthesised once: short, quiet and the same on every run (seeded noise).
/// The clips are immutable, so one process shares one set: <see cref="Shared"/>.
/// </summary>
public sealed class SoundArt
{
    public const int SampleRate = 44100;

    public SoundClip DiceRoll { get; }
    public SoundClip Hop { get; }
    public SoundClip Capture { get; }
    public SoundClip Home { get; }
    public SoundClip Turn { get; }
    public SoundClip WarningTick { get; }
    public SoundClip Win { get; }
    public SoundClip Join { get; }
    public SoundClip Leave { get; }
    public SoundClip Click { get; }

    public IReadOnlyList<SoundClip> All => [DiceRoll, Hop, Capture, Home, Turn, WarningTick, Win, Join, Leave, Click];

    private SoundArt()
    {
        DiceRoll = Clip("dice-roll", Synth.DiceRattle(SampleRate, seed: 11));
        Hop = Clip("hop", Synth.Tone(SampleRate, 0.07f, 520f, 780f, 0.45f, Synth.Wave.Sine, attack: 0.004f));
        Capture = Clip("capture", Synth.Mix(
            Synth.Tone(SampleRate, 0.32f, 420f, 110f, 0.5f, Synth.Wave.Square, attack: 0.005f),
            Synth.Noise(SampleRate, 0.12f, 0.25f, seed: 5)));
        Home = Clip("home", Synth.Sequence(SampleRate, [(660f, 0.08f), (880f, 0.08f), (1320f, 0.18f)], 0.4f, Synth.Wave.Triangle));
        Turn = Clip("turn", Synth.Sequence(SampleRate, [(784f, 0.09f), (1047f, 0.16f)], 0.35f, Synth.Wave.Sine));
        WarningTick = Clip("warning-tick", Synth.Tone(SampleRate, 0.05f, 1800f, 1500f, 0.4f, Synth.Wave.Square, attack: 0.001f));
        Win = Clip("win", Synth.Sequence(SampleRate, [(523f, 0.11f), (659f, 0.11f), (784f, 0.11f), (1047f, 0.14f), (784f, 0.09f), (1047f, 0.38f)],
            0.4f, Synth.Wave.Triangle));
        Join = Clip("join", Synth.Tone(SampleRate, 0.18f, 440f, 880f, 0.35f, Synth.Wave.Sine, attack: 0.01f));
        Leave = Clip("leave", Synth.Tone(SampleRate, 0.2f, 660f, 300f, 0.35f, Synth.Wave.Sine, attack: 0.01f));
        Click = Clip("click", Synth.Mix(
            Synth.Tone(SampleRate, 0.03f, 1400f, 900f, 0.3f, Synth.Wave.Sine, attack: 0.0005f),
            Synth.Noise(SampleRate, 0.012f, 0.12f, seed: 3)));
    }

    private static readonly Lazy<SoundArt> SharedSet = new(Create);

    /// <summary>The process's sounds, synthesised on first use; every game and every match of a process plays these.</summary>
    public static SoundArt Shared => SharedSet.Value;

    /// <summary>A fresh synthesis, for comparing with the shared set.</summary>
    public static SoundArt Create() => new();

    // Default level: sounds sit well below full scale so they never startle.
    private const float Level = 0.5f;

    private static SoundClip Clip(string name, float[] signal) => new(name, Synth.ToPcm(signal, Level), SampleRate);
}
