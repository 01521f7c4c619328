/*
 * Checks generated sounds by measuring their samples, and WAV encoding by reading the bytes back.
 * The builder tests lay a tone on a SoundBuilder, let Build bring it to a target loudness, and
 * then look at edges, peak and the loudest 50 ms window. The encoder test passes a clip made by
 * hand to Wav.Encode.
 */
using TumbleRun.Platform.Audio;

namespace TumbleRun.Platform.Tests.Audio;

public class SoundBuilderTests
{
    [Fact]
    public void A_one_shot_starts_and_ends_in_silence_and_meets_its_loudness_under_the_peak()
    {
        // A square wave cut off hard at both ends: the builder must still fade it.
        var clip = new SoundBuilder(0.2f).Tone(0, 0.2f, 440f, 1f, Waveform.Square, attack: 0, release: 0).Build("sq", 0.2f, 0.5f);
        Assert.Equal(0f, clip.Samples[0]);
        Assert.Equal(0f, clip.Samples[^1], 3);
        Assert.True(clip.Samples.Max(MathF.Abs) <= 0.5f + 1e-5f);
        // Loud enough, the peak ceiling is what limited it.
        Assert.InRange(SoundBuilder.LoudestWindowRms(clip.Samples, clip.SampleRate / 20), 0.195f, 0.205f);

        var quiet = new SoundBuilder(0.2f).Tone(0, 0.2f, 440f, 1f).Build("sine", 0.1f);
        Assert.InRange(SoundBuilder.LoudestWindowRms(quiet.Samples, quiet.SampleRate / 20), 0.099f, 0.101f);
    }

    [Fact]
    public void A_loop_wraps_a_voice_that_runs_past_its_end_onto_its_start()
    {
        var b = new SoundBuilder(1f, loop: true);
        // The tone lasts from 0.9 s to 1.2 s in a loop of 1 s, so its last 0.2 s must land at the
        // start.
        b.Tone(0.9f, 0.3f, 220f, 0.5f, attack: 0.01f, release: 0.05f);
        var clip = b.Build("loop", 0.1f);
        Assert.True(clip.Loop);
        // The tail sounds in the first 0.2 s, and the seam is no jump.
        Assert.True(clip.Samples.Take(clip.SampleRate / 10).Max(MathF.Abs) > 0.05f);
        // In a loop the first sample follows the last, so this is a step like those inside the
        // clip.
        float seam = MathF.Abs(clip.Samples[0] - clip.Samples[^1]);
        float maxStep = 0;
        for (int i = 1; i < clip.Samples.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(clip.Samples[i] - clip.Samples[i - 1]));
        Assert.True(seam <= maxStep * 1.01f, $"seam {seam} vs largest step {maxStep}");
    }

    [Fact]
    public void Wav_files_are_16_bit_mono_pcm_and_hold_full_scale_at_the_rails()
    {
        var clip = new SoundClip("x", new[] { 0f, 0.5f, -1f, 1.5f, float.NaN }, 22050);
        var bytes = Wav.Encode(clip);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(44 + 10, bytes.Length);
        Assert.Equal(22050, BitConverter.ToInt32(bytes, 24));
        var pcm = Enumerable.Range(0, 5).Select(i => BitConverter.ToInt16(bytes, 44 + 2 * i)).ToArray();
        // 0.5 × 32767 = 16383.5 is rounded to 16384, 1.5 is held at 32767, and NaN is written as
        // 0.
        Assert.Equal(new short[] { 0, 16384, -32767, 32767, 0 }, pcm);
    }
}
