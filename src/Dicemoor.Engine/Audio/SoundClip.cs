namespace Dicemoor.Engine.Audio;

/// <summary>A short mono sound as 16-bit samples, synthesised by the game at start-up.</summary>
public sealed class SoundClip(string name, short[] samples, int sampleRate = 44100)
{
    public string Name { get; } = name;
    public short[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public float Duration => Samples.Length / (float)SampleRate;
    public override string ToString() => Name;
}

/// <summary>Where played sounds go: the speakers, or a list in tests.</summary>
public interface IAudioOutput
{
    void Play(SoundClip clip, float volume);

    /// <summary>Stops every playing copy of the clip; nothing happens when none plays.</summary>
    void Stop(SoundClip clip);
}

/// <summary>The process's audio with one master volume; a muted game plays nothing.</summary>
public sealed class AudioSystem(IAudioOutput output)
{
    private float _volume = 1f;

    public float MasterVolume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    public void Play(SoundClip clip, float volume = 1f)
    {
        var v = _volume * Math.Clamp(volume, 0f, 1f);
        if (v > 0f) output.Play(clip, v);
    }

    public void Stop(SoundClip clip) => output.Stop(clip);
}
