/*
 * Checks the generated sound clips for length, loudness, a soft end, distinct names and repeatable
 * samples. One shared set is made for the class and only read; the theory takes clip names from it
 * and looks each clip up again.
 */
using Dicemoor.Art;

namespace Dicemoor.Tests.Art;

public class SoundArtTests
{
    private static readonly SoundArt Sounds = SoundArt.Create();

    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        foreach (var clip in Sounds.All) data.Add(clip.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_sound_is_short_audible_and_quiet(string name)
    {
        var clip = Sounds.All.Single(c => c.Name == name);
        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Duration, 0.01f, 1.5f);
        // Widened to int first, because Math.Abs on the lowest short value throws an overflow.
        var peak = clip.Samples.Max(s => Math.Abs((int)s));
        Assert.True(peak > 1500, $"{name} is nearly silent (peak {peak})");
        // 85 percent of 32767 is about 27852, so the peak must lie between 1501 and 27851.
        Assert.True(peak < short.MaxValue * 0.85, $"{name} is too loud (peak {peak})");
        // A clip must fade out, not stop on a loud sample that clicks.
        Assert.True(Math.Abs((int)clip.Samples[^1]) < 500, $"{name} ends with a click");
    }

    [Fact]
    public void All_the_game_sounds_exist_with_distinct_names()
    {
        Assert.Equal(10, Sounds.All.Count);
        Assert.Equal(Sounds.All.Count, Sounds.All.Select(c => c.Name).Distinct().Count());
    }

    [Fact]
    public void Synthesis_is_deterministic()
    {
        var again = SoundArt.Create();
        // Compares sample by sample with a second, separate synthesis, so unseeded randomness in a
        // clip would fail here.
        for (var i = 0; i < Sounds.All.Count; i++) Assert.Equal(Sounds.All[i].Samples, again.All[i].Samples);
    }
}
