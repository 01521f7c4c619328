/*
 * Synthesises the game's sound clips from layered tones and filtered noise, without audio files.
 * The first read of All, directly or through MakeInBackground, runs MakeAll, which calls the sound
 * methods in parallel and keeps the results in the listed order. Each method fills a SoundBuilder
 * of its own and shares only the read-only chord tables, which is what lets them run side by side.
 * Effects finish through Fx at one loudness, while the two loops call Build themselves at the
 * lower music level. A new sound needs both a method and an entry in MakeAll's array.
 */
using TumbleRun.Platform.Audio;
using static TumbleRun.Platform.Audio.Waveform;

namespace TumbleRun.Game.Scene;

/// <summary>
/// Every sound of the game, made in code at start-up: short effects with soft edges, all brought
/// to one loudness so that the cue volumes alone set the mix, and two music loops in C major
/// that run end to start without a seam. Made once per process.
/// </summary>
public static class SoundBank
{
    /// <summary>Loudness of an effect's loudest 50 ms (RMS, fraction of full scale): about −14 dBFS.</summary>
    public const float EffectLoudness = 0.2f;

    /// <summary>Loudness of a music loop as a whole: about −19 dBFS, under the effects.</summary>
    public const float MusicLoudness = 0.11f;

    /// <summary>
    /// Lazy's default mode lets one thread run MakeAll while others wait, so a background start and
    /// a direct read of All share one result; an exception would be kept and rethrown on later
    /// reads. Deferring the work also matters because Roots and Triads are initialised further
    /// down, after this field.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<SoundClip>> Made = new(MakeAll);

    /// <summary>
    /// Blocks the caller until the clips are ready if they are still being made.
    /// </summary>
    public static IReadOnlyList<SoundClip> All => Made.Value;

    /// <summary>Makes them all on the thread pool, so the window can open meanwhile.</summary>
    public static Task<IReadOnlyList<SoundClip>> MakeInBackground() => Task.Run(() => All);

    // Each sound is made on its own, so they are made side by side, and listed in this order.
    private static IReadOnlyList<SoundClip> MakeAll() => new Func<SoundClip>[]
    {
        Coin, GiantMode, CarLanding, Explosion, Crash, FailTick, LevelUp, Claim,
        WheelTick, WheelWin, Button, Purchase,
        PickupSlowMo, PickupClearMap, PickupFreeSpin, PickupGiant, PickupGoldRain, PickupMagnet,
        MenuLoop, RunLoop,
    }.AsParallel().AsOrdered().Select(make => make()).ToArray();

    /// <summary>The frequency of a MIDI note (69 = A4 = 440 Hz).</summary>
    private static float N(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>
    /// Because the whole clip is brought to EffectLoudness, the gains inside an effect only balance
    /// its layers against each other; doubling all of them would not be the way to make it louder.
    /// </summary>
    private static SoundClip Fx(SoundBuilder b, string name) => b.Build(name, EffectLoudness);

    // ---- effects ----

    private static SoundClip Coin()
    {
        // Two notes a fourth apart, B5 (83, about 988 Hz) then E6 (88, about 1319 Hz), each with a
        // faint sine an octave up. The second starts at 0.065 s, 10 ms before the first ends, so
        // no gap opens between them.
        var b = new SoundBuilder(0.36f);
        b.Tone(0, 0.075f, N(83), 0.6f, Triangle, release: 0.012f);
        b.Tone(0, 0.075f, N(95), 0.12f, release: 0.012f);
        b.Tone(0.065f, 0.29f, N(88), 0.6f, Triangle, decay: 0.09f, release: 0.06f);
        b.Tone(0.065f, 0.29f, N(100), 0.12f, decay: 0.06f, release: 0.06f);
        return Fx(b, "coin");
    }

    private static SoundClip GiantMode()
    {
        // The builders that add noise are the ones given a seed, and each has a different number,
        // so no two sounds start from the same seed.
        var b = new SoundBuilder(0.95f, seed: 3);
        // Rises two octaves, 70 to 280 Hz. The second saw runs slightly sharp of it, so the pair
        // beats and sounds thicker, while a sine below climbs one octave.
        b.Tone(0, 0.7f, 70f, 0.5f, Saw, freqEnd: 280f, attack: 0.04f, release: 0.15f, cutoff: 900f);
        b.Tone(0, 0.7f, 70.5f, 0.4f, Saw, freqEnd: 281f, attack: 0.04f, release: 0.15f, cutoff: 900f, detuneCents: 9f);
        b.Tone(0, 0.8f, 45f, 0.6f, freqEnd: 90f, attack: 0.05f, release: 0.2f);
        b.Noise(0, 0.6f, 0.15f, 300f, 3000f, attack: 0.4f, release: 0.15f);
        // C3, G3 and C4 land at 0.6 s, as the sweep is ending, and last exactly to the clip's 0.95
        // s; a longer chord needs a longer builder.
        foreach (int m in new[] { 48, 55, 60 })
            b.Tone(0.6f, 0.35f, N(m), 0.25f, Square, attack: 0.01f, decay: 0.15f, release: 0.1f, cutoff: 1800f);
        return Fx(b, "giant");
    }

    private static SoundClip CarLanding()
    {
        var b = new SoundBuilder(0.4f, seed: 5);
        // The fast fall from 110 to 40 Hz gives the thump; the noise above it darkens and is gone
        // by 0.2 s, leaving only the low tail.
        b.Tone(0, 0.38f, 110f, 1f, freqEnd: 40f, attack: 0.003f, decay: 0.1f, release: 0.08f);
        b.Noise(0, 0.2f, 0.6f, 900f, 200f, decay: 0.05f, release: 0.05f);
        return Fx(b, "car-landing");
    }

    private static SoundClip Explosion()
    {
        var b = new SoundBuilder(1.2f, seed: 7);
        // The body: noise whose filter closes from 3500 to 120 Hz, over a sine sinking to 30 Hz.
        // The two high-passed bursts add the initial crack and a longer hiss that starts at 0.08
        // s, before the crack has ended.
        b.Noise(0, 1.18f, 1f, 3500f, 120f, attack: 0.004f, decay: 0.3f, release: 0.3f);
        b.Tone(0, 0.9f, 75f, 0.9f, freqEnd: 30f, attack: 0.004f, decay: 0.25f, release: 0.2f);
        b.Noise(0, 0.12f, 0.4f, 2500f, highPass: true, decay: 0.04f, release: 0.04f);
        b.Noise(0.08f, 0.5f, 0.15f, 1800f, highPass: true, decay: 0.12f, release: 0.1f);
        return Fx(b, "explosion");
    }

    private static SoundClip Crash()
    {
        var b = new SoundBuilder(0.75f, seed: 11);
        b.Noise(0, 0.35f, 0.8f, 6000f, 700f, decay: 0.07f, release: 0.08f);
        b.Tone(0, 0.4f, 130f, 0.9f, freqEnd: 50f, decay: 0.1f, release: 0.1f);
        // These are not whole multiples of one pitch (519 / 317 is about 1.64), so they ring like
        // metal instead of a note. Higher ones are quieter and die sooner: the gain goes from 0.28
        // to about 0.11 and the decay from 0.28 to 0.12 s. The decay would reach zero at an eighth
        // entry.
        float[] partials = { 317f, 519f, 838f, 1253f, 1771f };
        for (int i = 0; i < partials.Length; i++)
            b.Tone(0.003f, 0.72f, partials[i], 0.28f / (1 + i * 0.4f), decay: 0.28f - i * 0.04f, release: 0.2f);
        return Fx(b, "crash");
    }

    private static SoundClip FailTick()
    {
        var b = new SoundBuilder(0.09f, seed: 13);
        // A tone and its lower octave, both with very short decays; the 10 ms of noise only
        // sharpens the onset.
        b.Tone(0, 0.085f, 1250f, 0.8f, decay: 0.018f, release: 0.03f);
        b.Tone(0, 0.085f, 625f, 0.4f, Triangle, decay: 0.025f, release: 0.03f);
        b.Noise(0, 0.01f, 0.2f, 3000f, highPass: true, release: 0.005f);
        return Fx(b, "fail-tick");
    }

    private static SoundClip LevelUp()
    {
        var b = new SoundBuilder(1.05f);
        // The run's notes start at 0, 0.09 and 0.18 s, and the chord takes the next step at 0.27
        // s. Adding a note here means moving the chord and lengthening the clip, which has only
        // 0.02 s to spare.
        int[] run = { 72, 76, 79 };
        for (int i = 0; i < run.Length; i++)
        {
            b.Tone(i * 0.09f, 0.2f, N(run[i]), 0.45f, Triangle, decay: 0.1f, release: 0.05f);
            b.Tone(i * 0.09f, 0.2f, N(run[i]), 0.12f, Square, decay: 0.08f, release: 0.05f, cutoff: 2500f);
        }
        foreach (int m in new[] { 72, 76, 79, 84 })
        {
            b.Tone(0.27f, 0.76f, N(m), 0.3f, Triangle, attack: 0.01f, decay: 0.35f, release: 0.25f, vibratoRate: 5.5f, vibratoSemitones: 0.08f);
            b.Tone(0.27f, 0.76f, N(m), 0.07f, Square, attack: 0.01f, decay: 0.25f, release: 0.25f, cutoff: 2200f);
        }
        return Fx(b, "level-up");
    }

    /// <summary>A struck bell: a sine with a quieter inharmonic partial that dies faster.</summary>
    private static void Bell(SoundBuilder b, float start, float length, float freq, float gain, float decay)
    {
        // The upper partials sit at 2.76 and 5.4 times the pitch and keep 35% and 15% of the
        // decay: with 0.22 s here they get about 0.077 and 0.033 s. The strike is therefore bright
        // and the tail nearly pure.
        b.Tone(start, length, freq, gain, attack: 0.002f, decay: decay, release: 0.1f);
        b.Tone(start, length, freq * 2.76f, gain * 0.3f, attack: 0.002f, decay: decay * 0.35f, release: 0.1f);
        b.Tone(start, length, freq * 5.4f, gain * 0.1f, attack: 0.002f, decay: decay * 0.15f, release: 0.1f);
    }

    private static SoundClip Claim()
    {
        var b = new SoundBuilder(0.8f);
        // Two bells a fifth apart (79 to 86); the first is still ringing when the second enters.
        Bell(b, 0, 0.5f, N(79), 0.5f, 0.22f);
        Bell(b, 0.11f, 0.68f, N(86), 0.5f, 0.28f);
        return Fx(b, "claim");
    }

    private static SoundClip WheelTick()
    {
        // Very short decays, 5 and 7 ms, leave a click with a hint of pitch and almost no tail.
        var b = new SoundBuilder(0.045f, seed: 17);
        b.Noise(0, 0.04f, 0.6f, 2500f, highPass: true, decay: 0.005f, release: 0.015f);
        b.Tone(0, 0.04f, 2300f, 0.5f, decay: 0.007f, release: 0.015f);
        return Fx(b, "wheel-tick");
    }

    private static SoundClip WheelWin()
    {
        var b = new SoundBuilder(1.3f);
        int[] run = { 67, 72, 76, 79 };
        for (int i = 0; i < run.Length; i++)
            b.Tone(i * 0.08f, 0.22f, N(run[i]), 0.45f, Triangle, decay: 0.1f, release: 0.05f);
        foreach (int m in new[] { 72, 76, 79, 84 })
        {
            // The chord enters at 0.34 s, just after the run's last note at 0.24 s has begun, and
            // ends 0.02 s before the clip does. The saw layer is tuned 0.3% sharp, about 5 cents,
            // to shimmer against the triangles.
            b.Tone(0.34f, 0.94f, N(m), 0.28f, Triangle, attack: 0.01f, decay: 0.45f, release: 0.3f, vibratoRate: 6f, vibratoSemitones: 0.1f);
            b.Tone(0.34f, 0.94f, N(m) * 1.003f, 0.1f, Saw, attack: 0.01f, decay: 0.3f, release: 0.3f, cutoff: 1800f);
        }
        // Six quiet bells cycle through notes 91, 93 and 95 over the held chord; the last starts
        // at 0.85 s.
        for (int i = 0; i < 6; i++) Bell(b, 0.4f + i * 0.09f, 0.3f, N(91 + (i % 3) * 2), 0.08f, 0.08f);
        return Fx(b, "wheel-win");
    }

    private static SoundClip Button()
    {
        var b = new SoundBuilder(0.09f);
        // Both layers rise by the same ratio, 520 to 820 and 260 to 410 Hz, so they stay an octave
        // apart throughout.
        b.Tone(0, 0.085f, 520f, 0.7f, freqEnd: 820f, decay: 0.03f, release: 0.03f);
        b.Tone(0, 0.085f, 260f, 0.25f, Triangle, freqEnd: 410f, decay: 0.025f, release: 0.03f);
        return Fx(b, "button");
    }

    private static SoundClip Purchase()
    {
        var b = new SoundBuilder(0.7f, seed: 19);
        // A noise and square click fills the first 0.06 s, then two bells a fifth apart follow it.
        b.Noise(0, 0.05f, 0.35f, 4000f, highPass: true, decay: 0.015f, release: 0.02f);
        b.Tone(0, 0.06f, 900f, 0.3f, Square, decay: 0.02f, release: 0.02f, cutoff: 2500f);
        Bell(b, 0.06f, 0.62f, N(88), 0.4f, 0.2f);
        Bell(b, 0.13f, 0.56f, N(95), 0.35f, 0.18f);
        return Fx(b, "purchase");
    }

    // ---- pickups: one colour for each boost ----

    private static SoundClip PickupSlowMo()
    {
        var b = new SoundBuilder(0.7f);
        // Falls almost two octaves with a slow wobble; the sine an octave below falls in step but
        // without vibrato, which keeps the bottom steady.
        b.Tone(0, 0.68f, 1100f, 0.5f, Triangle, freqEnd: 280f, attack: 0.01f, release: 0.2f, vibratoRate: 6f, vibratoSemitones: 0.4f);
        b.Tone(0, 0.68f, 550f, 0.35f, freqEnd: 140f, attack: 0.01f, release: 0.2f);
        return Fx(b, "pickup-slowmo");
    }

    private static SoundClip PickupClearMap()
    {
        var b = new SoundBuilder(0.6f, seed: 23);
        // The filter opens from 400 to 7000 Hz while the level swells for 0.2 s, so the whoosh
        // grows towards the two notes that answer it at 0.3 and 0.36 s.
        b.Noise(0, 0.4f, 0.5f, 400f, 7000f, attack: 0.2f, release: 0.15f);
        b.Tone(0.3f, 0.28f, N(84), 0.35f, Triangle, decay: 0.1f, release: 0.08f);
        b.Tone(0.36f, 0.23f, N(91), 0.3f, Triangle, decay: 0.09f, release: 0.08f);
        return Fx(b, "pickup-clearmap");
    }

    private static SoundClip PickupFreeSpin()
    {
        var b = new SoundBuilder(0.55f);
        int[] run = { 72, 76, 79, 84, 88 };
        // Notes start every 0.05 s but last 0.25 s, so the arpeggio piles up into a chord.
        for (int i = 0; i < run.Length; i++)
            b.Tone(i * 0.05f, 0.25f, N(run[i]), 0.4f, Triangle, decay: 0.08f, release: 0.06f);
        return Fx(b, "pickup-freespin");
    }

    private static SoundClip PickupGiant()
    {
        var b = new SoundBuilder(0.5f);
        // The square climbs two octaves and the sine only one, so the gap between them widens from
        // one octave to two.
        b.Tone(0, 0.45f, 110f, 0.5f, Square, freqEnd: 440f, attack: 0.01f, release: 0.12f, cutoff: 1500f);
        b.Tone(0, 0.45f, 55f, 0.5f, freqEnd: 110f, attack: 0.01f, release: 0.12f);
        return Fx(b, "pickup-giant");
    }

    private static SoundClip PickupGoldRain()
    {
        var b = new SoundBuilder(0.7f);
        // Deliberately uneven steps, so the bells scatter instead of forming a scale. They start
        // 0.045 s apart and last 0.3 s, so up to seven overlap, and the last ends at 0.615 s.
        int[] notes = { 84, 88, 91, 86, 93, 89, 96, 91 };
        for (int i = 0; i < notes.Length; i++)
            Bell(b, i * 0.045f, 0.3f, N(notes[i]), 0.25f, 0.07f);
        return Fx(b, "pickup-goldrain");
    }

    private static SoundClip PickupMagnet()
    {
        var b = new SoundBuilder(0.55f);
        // The two layers hold a 3:2 ratio at both ends of the glide and share one vibrato, so the
        // fifth between them wobbles as a unit.
        b.Tone(0, 0.5f, 440f, 0.45f, Triangle, freqEnd: 660f, attack: 0.02f, release: 0.15f, vibratoRate: 14f, vibratoSemitones: 1.5f);
        b.Tone(0, 0.5f, 660f, 0.25f, freqEnd: 990f, attack: 0.02f, release: 0.15f, vibratoRate: 14f, vibratoSemitones: 1.5f);
        return Fx(b, "pickup-magnet");
    }

    // ---- music ----

    // I – vi – IV – V, one bar each, twice over: roots and the triads above them.
    private static readonly int[] Roots = { 48, 45, 41, 43 };
    /// <summary>
    /// Parallel to Roots: index c selects a bass note and its chord in both loops. The inversions
    /// keep the voices close, as in C (60, 64, 67) to A minor (57, 60, 64), which share two notes.
    /// </summary>
    private static readonly int[][] Triads = { new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 57, 60, 65 }, new[] { 55, 59, 62 } };

    private static SoundClip MenuLoop()
    {
        // At 96 beats a minute a beat is 0.625 s and a bar 2.5 s, so the eight bars last 20 s.
        const float beat = 60f / 96f, bar = 4 * beat;
        var b = new SoundBuilder(8 * bar, loop: true, seed: 29);
        for (int barIndex = 0; barIndex < 8; barIndex++)
        {
            int c = barIndex % 4;
            float t0 = barIndex * bar;
            foreach (int m in Triads[c])
            {
                // Each chord note is doubled at 6 cents below and above pitch for a slow chorus.
                // Pads outlast the bar by 0.3 s to overlap the next chord; in the last bar that
                // tail passes the end of the clip, so it depends on the builder's loop mode.
                b.Tone(t0, bar + 0.3f, N(m), 0.12f, Triangle, attack: 0.25f, release: 0.45f, cutoff: 1800f, detuneCents: -6f);
                b.Tone(t0, bar + 0.3f, N(m), 0.12f, Triangle, attack: 0.25f, release: 0.45f, cutoff: 1800f, detuneCents: 6f);
            }
            for (int k = 0; k < 2; k++)
                b.Tone(t0 + k * 2 * beat, 2 * beat, N(Roots[c]), 0.45f, Triangle, attack: 0.01f, decay: 0.5f, release: 0.15f, cutoff: 700f);
            // A plucked arpeggio up and down the chord, an octave above, in eighths.
            int[] arp = { 0, 1, 2, 1, 0, 1, 2, 1 };
            for (int k = 0; k < 8; k++)
            {
                // The third and seventh eighths, both the top chord note, go up a further octave.
                // Over C the bar runs 72, 76, 91, 76 and repeats.
                int m = Triads[c][arp[k]] + 12 + (k == 2 || k == 6 ? 12 : 0);
                b.Tone(t0 + k * beat / 2, 0.35f, N(m), 0.13f, Triangle, attack: 0.004f, decay: 0.11f, release: 0.1f);
            }
            // A soft drum on beats one and three, the second quieter, with faint noise ticks
            // halfway between beats.
            b.Tone(t0, 0.3f, 110f, 0.35f, freqEnd: 50f, decay: 0.07f, release: 0.08f);
            b.Tone(t0 + 2 * beat, 0.3f, 110f, 0.25f, freqEnd: 50f, decay: 0.07f, release: 0.08f);
            for (int k = 0; k < 4; k++)
                b.Noise(t0 + (k + 0.5f) * beat, 0.06f, 0.05f, 6000f, highPass: true, decay: 0.015f, release: 0.02f);
        }
        // Passes MusicLoudness instead of going through Fx, which would bring the loop up to
        // effect level.
        return b.Build(SoundTable.MenuMusic, MusicLoudness, 0.7f);
    }

    private static SoundClip RunLoop()
    {
        // At 132 beats a minute a bar lasts about 1.82 s and the eight bars about 14.5 s.
        const float beat = 60f / 132f, bar = 4 * beat, eighth = beat / 2, sixteenth = beat / 4;
        // The run turns the progression to start on the minor chord: vi – IV – I – V.
        int[] order = { 1, 2, 0, 3 };
        var b = new SoundBuilder(8 * bar, loop: true, seed: 31);
        for (int barIndex = 0; barIndex < 8; barIndex++)
        {
            // Maps the bar to a chord index, so bar 0 uses entry 1, A minor, and bar 4 starts the
            // cycle again.
            int c = order[barIndex % 4];
            float t0 = barIndex * bar;
            foreach (int m in Triads[c])
                b.Tone(t0, bar + 0.1f, N(m), 0.06f, Saw, attack: 0.05f, release: 0.2f, cutoff: 1100f, detuneCents: 5f);
            for (int k = 0; k < 8; k++)
            {
                // The bass alternates the root with its octave on each eighth: 45, 57, 45, 57 in
                // the first bar.
                int m = Roots[c] + (k % 2 == 1 ? 12 : 0);
                b.Tone(t0 + k * eighth, eighth, N(m), 0.35f, Saw, attack: 0.004f, decay: 0.09f, release: 0.03f, cutoff: 650f);
            }
            int[] arp = { 0, 1, 2, 1 };
            for (int k = 0; k < 16; k++)
            {
                // The second half of every other bar jumps an octave: in bar 1 the figure starts
                // at 57 + 12 = 69 and restarts at 81 when k reaches 8.
                int m = Triads[c][arp[k % 4]] + 12 + (barIndex % 2 == 1 && k >= 8 ? 12 : 0);
                b.Tone(t0 + k * sixteenth, 0.16f, N(m), 0.09f, Square, attack: 0.003f, decay: 0.05f, release: 0.04f, cutoff: 2600f);
            }
            for (int k = 0; k < 4; k++)
            {
                float t = t0 + k * beat;
                b.Tone(t, 0.28f, 130f, 0.6f, freqEnd: 45f, attack: 0.002f, decay: 0.06f, release: 0.08f);
                // True for k = 1 and 3, so the snare falls on beats two and four, on top of the
                // drum that sounds on each beat.
                if (k % 2 == 1)
                {
                    b.Noise(t, 0.18f, 0.35f, 5000f, 1500f, decay: 0.05f, release: 0.06f);
                    b.Tone(t, 0.12f, 200f, 0.2f, freqEnd: 160f, decay: 0.04f, release: 0.04f);
                }
                // The tick between beats is louder than the one on the beat, 0.09 against 0.04,
                // which pushes the rhythm forward.
                b.Noise(t + eighth, 0.05f, 0.09f, 7000f, highPass: true, decay: 0.012f, release: 0.02f);
                b.Noise(t, 0.04f, 0.04f, 7000f, highPass: true, decay: 0.008f, release: 0.02f);
            }
        }
        return b.Build(SoundTable.RunMusic, MusicLoudness, 0.7f);
    }
}
