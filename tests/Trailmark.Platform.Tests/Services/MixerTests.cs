/*
 * Renders sine clips through SoftwareMixer and checks the output sample by sample, with no sound
 * device involved. Tone builds a clip at the mixer's own rate, so at pitch 1 one clip sample
 * answers to one output frame. Render pulls the mix out in blocks and returns interleaved stereo,
 * where frame i has its left sample at 2 * i and its right one at 2 * i + 1. The tests set Loop,
 * gain, pitch and pan on a voice, start it, render, and only then read the mixer's counters.
 */
using Trailmark.Platform.Audio;

namespace Trailmark.Platform.Tests.Services;

public class MixerTests
{
    private const int Rate = 8000;

    private static AudioClip Tone(float hz, float seconds, float amplitude) =>
        new("tone", Rate, Enumerable.Range(0, (int)(seconds * Rate)).Select(i => amplitude * MathF.Sin(2 * MathF.PI * hz * i / Rate)).ToArray());

    /// <summary>
    /// Asks for the mix block by block, the last one cut to what remains: 3200 frames in blocks of
    /// 97 end with one of 96. Voices keep their position between calls, so the blocks join into one
    /// signal.
    /// </summary>
    private static float[] Render(SoftwareMixer m, int frames, int block = 256)
    {
        var all = new float[frames * 2];
        for (int at = 0; at < frames; at += block)
            m.Render(all.AsSpan(2 * at, 2 * Math.Min(block, frames - at)));
        return all;
    }

    [Fact]
    public void The_limiter_holds_any_pile_of_loud_voices_under_its_ceiling_and_leaves_a_quiet_mix_untouched()
    {
        var loud = new SoftwareMixer(Rate);
        foreach (float hz in new[] { 50f, 80f, 125f, 200f, 310f, 440f })
        {
            MixerVoice v = loud.CreateVoice(Tone(hz, 1f, 0.9f));
            v.Loop = true;
            v.Set(1f, 1f, 0.5f);
            v.Play();
        }
        float[] out1 = Render(loud, Rate);
        Assert.True(out1.Max(MathF.Abs) <= SoftwareMixer.Ceiling, $"peak {out1.Max(MathF.Abs)}");
        // Six tones of amplitude 0.9 can add up to 5.4. Without this check the ceiling would also
        // hold for a mix that never got loud.
        Assert.True(loud.PeakBeforeLimiter > 3f && loud.DeepestGain < 0.3f); // it had real work to do
        // The ceiling must lie at least 1 dB below full scale: 10^(-1/20) is about 0.891.
        Assert.True(SoftwareMixer.Ceiling <= MathF.Pow(10f, -1f / 20f));

        var quiet = new SoftwareMixer(Rate);
        AudioClip clip = Tone(100f, 1f, 0.5f);
        MixerVoice q = quiet.CreateVoice(clip);
        q.Set(0.8f, 1f, 0.5f);
        q.Play();
        float[] out2 = Render(quiet, Rate / 2);
        for (int i = 0; i < Rate / 2; i++)
        {
            Assert.Equal(clip.Samples[i] * 0.8f, out2[2 * i], 5);
            Assert.Equal(out2[2 * i], out2[2 * i + 1]); // the centre plays at the same gain both sides
        }
        // A gain of 1 at its deepest means the limiter never turned this mix down.
        Assert.Equal(1f, quiet.DeepestGain);
    }

    [Fact]
    public void A_loop_wraps_sample_exact_a_one_shot_ends_on_its_own_and_pitch_sets_the_speed()
    {
        var m = new SoftwareMixer(Rate);
        // 0.1 s of whole cycles: played four times over, the loop must read as one unbroken tone.
        AudioClip tone = Tone(50f, 0.1f, 0.5f);
        MixerVoice loop = m.CreateVoice(tone);
        loop.Loop = true;
        loop.Set(1f, 1f, 0.5f);
        loop.Play();
        // 97 does not divide the 800-sample clip, so the wraps fall inside blocks and not only at
        // their edges.
        float[] o = Render(m, 4 * tone.Samples.Length, block: 97);
        for (int i = 0; i < 4 * tone.Samples.Length; i++)
            Assert.Equal(tone.Samples[i % tone.Samples.Length], o[2 * i], 5);
        loop.Dispose();
        Assert.Equal(0, m.VoiceCount);

        MixerVoice once = m.CreateVoice(tone);
        once.Set(1f, 2f, 0f); // twice the speed, hard right
        once.Play();
        float[] p = Render(m, tone.Samples.Length);
        Assert.False(once.IsPlaying);
        Assert.All(Enumerable.Range(0, tone.Samples.Length), i => Assert.Equal(0f, p[2 * i]));
        int last = Enumerable.Range(0, tone.Samples.Length).Last(i => p[2 * i + 1] != 0f);
        // At twice the speed 800 clip samples last about 400 frames, so the last sound on the
        // right must fall between frames 397 and 400. The small margin allows for samples at or
        // near zero at the clip's end.
        Assert.InRange(last, tone.Samples.Length / 2 - 3, tone.Samples.Length / 2);
    }
}
