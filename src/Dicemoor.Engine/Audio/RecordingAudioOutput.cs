namespace Dicemoor.Engine.Audio;

/// <summary>Keeps the names of played and stopped sounds instead of playing them.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    public List<string> Played { get; } = [];
    public List<string> Stopped { get; } = [];
    public void Play(SoundClip clip, float volume) => Played.Add(clip.Name);
    public void Stop(SoundClip clip) => Stopped.Add(clip.Name);
}
