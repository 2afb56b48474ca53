/*
 * Turns a clip's samples into Raylib sounds on its first play and keeps them until disposal. Open
 * must run first: Play and Stop do nothing until it finds a device. Play takes a clip's voices in
 * turn, Stop silences them together, and Dispose unloads them before closing the device.
 */
using Dicemoor.Engine.Audio;
using Raylib_cs;

namespace Dicemoor.Engine.Hosts.Window;

/// <summary>Plays sounds through the machine's audio device; silent when there is none.</summary>
internal sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>
    /// Voice 0 holds the samples; the others are aliases that share them.
    /// </summary>
    private readonly Dictionary<SoundClip, Sound[]> _loaded = [];
    private readonly Dictionary<SoundClip, int> _next = [];
    private const int Voices = 3; // a clip may overlap itself, as hops do

    public bool Ready { get; private set; }

    /// <summary>Opens the device quietly: a machine without sound gets one line from the caller, not the driver's chatter.</summary>
    public void Open()
    {
        AlsaErrorSilencer.Apply();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Ready = Raylib.IsAudioDeviceReady();
    }

    public unsafe void Play(SoundClip clip, float volume)
    {
        if (!Ready || clip.Samples.Length == 0) return;
        if (!_loaded.TryGetValue(clip, out var voices))
        {
            fixed (short* data = clip.Samples)
            {
                // The wave borrows the pinned array, so it is used only inside this block, where
                // Raylib copies the samples. With one channel, the array length is also the frame
                // count.
                var wave = new Wave
                {
                    SampleCount = (uint)clip.Samples.Length,
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 16,
                    Channels = 1,
                    Data = data,
                };
                var sound = Raylib.LoadSoundFromWave(wave);
                voices = new Sound[Voices];
                voices[0] = sound;
                for (var i = 1; i < Voices; i++) voices[i] = Raylib.LoadSoundAlias(sound);
            }
            _loaded[clip] = voices;
        }
        // Plays use voices 0, 1, 2, then 0 again, so a fourth quick play restarts the first.
        var n = _next.GetValueOrDefault(clip);
        _next[clip] = (n + 1) % Voices;
        Raylib.SetSoundVolume(voices[n], volume);
        Raylib.PlaySound(voices[n]);
    }

    public void Stop(SoundClip clip)
    {
        if (!Ready || !_loaded.TryGetValue(clip, out var voices)) return;
        foreach (var voice in voices) Raylib.StopSound(voice);
    }

    public void Dispose()
    {
        if (!Ready) return;
        foreach (var voices in _loaded.Values)
        {
            // Aliases go first, because voice 0 owns the samples they share.
            for (var i = 1; i < voices.Length; i++) Raylib.UnloadSoundAlias(voices[i]);
            Raylib.UnloadSound(voices[0]);
        }
        _loaded.Clear();
        Raylib.CloseAudioDevice();
        Ready = false;
    }
}
