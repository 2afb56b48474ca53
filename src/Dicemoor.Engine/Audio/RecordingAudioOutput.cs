namespace Dicemoor.Engine.Audio;

/// <summary>Keeps the names of played sounds instead of playing them.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    public List<string> Played { get; } = [];
    public void Play(SoundClip clip, float volume) => Played.Add(clip.Name);
}
