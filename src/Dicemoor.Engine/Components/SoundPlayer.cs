using Dicemoor.Engine.Audio;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Engine.Components;

/// <summary>Plays a sound of its object through the game's audio (and its master volume).</summary>
public sealed class SoundPlayer : Component
{
    public SoundClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;

    public void Play()
    {
        if (Clip != null) PlayOneShot(Clip);
    }

    public void PlayOneShot(SoundClip clip) => App.Audio.Play(clip, Volume);

    public void Stop()
    {
        if (Clip != null) App.Audio.Stop(Clip);
    }
}
