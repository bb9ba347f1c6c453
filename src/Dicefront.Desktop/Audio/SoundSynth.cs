/*
 * Synthesizes the whole sound bank in memory, with no audio assets. Generators fill float buffers
 * sample by sample from an oscillator or noise, shaped by an envelope; helpers mix, join or add
 * these buffers, and a last step converts them to 16-bit bytes. Music loops are built by adding
 * tones into a buffer of exact loop length. The only mutable state is the noise seed, which
 * advances with each noise sample, so the order in which sounds are built affects how the noisy
 * ones come out.
 */
namespace Dicefront.Desktop.Audio;

/// <summary>
/// Makes the game's sound effects and music loops from oscillators, noise and envelopes, as
/// 16-bit mono PCM. Deterministic: the same start-up always makes the same sounds.
/// </summary>
public static class SoundSynth
{
    /// <summary>
    /// Samples per second for synthesis and for playback: the audio host passes the same constant
    /// when it loads the bytes, so changing it keeps pitch and duration intact.
    /// </summary>
    public const int SampleRate = 22050;

    /// <summary>Every named sound the game can play, as 16-bit little-endian PCM.</summary>
    public static IReadOnlyDictionary<string, byte[]> BuildAll()
    {
        // Resetting the seed makes repeated builds identical. The entries below are evaluated in
        // order and draw from one noise sequence, so inserting or moving a noisy sound changes the
        // noise in those after it.
        _noiseSeed = 22222;
        var s = new Dictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["click"] = Pcm(Click()),
            ["drop"] = Pcm(Drop()),
            ["wrong"] = Pcm(Wrong()),
            ["summon"] = Pcm(Arpeggio([523.25f, 659.25f, 783.99f], 0.05f, 0.12f, Wave.Triangle, 0.5f)),
            ["merge"] = Pcm(Arpeggio([523.25f, 659.25f, 783.99f, 1046.5f], 0.055f, 0.18f, Wave.Square, 0.28f)),
            ["shot"] = Pcm(Shot()),
            ["damage"] = Pcm(Hit(0.05f, 0.35f, 2400f)),
            ["crit"] = Pcm(Crit()),
            ["destroy"] = Pcm(Crunch(0.24f)),
            ["explosion"] = Pcm(Boom(0.6f, 0.8f)),
            ["explosionBig"] = Pcm(Boom(0.95f, 1f)),
            ["ice"] = Pcm(Ice()),
            ["generatorDestroy"] = Pcm(Mix(Boom(0.7f, 0.8f), Sweep(600f, 120f, 0.7f, Wave.Square, 0.2f))),
            ["bossDead"] = Pcm(Mix(Sweep(220f, 40f, 1.1f, Wave.Saw, 0.35f), Boom(0.9f, 0.6f))),
            ["wakeUp"] = Pcm(Sweep(70f, 180f, 0.55f, Wave.Saw, 0.35f)),
            ["fireworks"] = Pcm(Fireworks()),
            ["fanfare"] = Pcm(Melody([(523.25f, 0.12f), (659.25f, 0.12f), (783.99f, 0.12f), (1046.5f, 0.42f)], Wave.Square, 0.25f)),
            ["defeat"] = Pcm(Melody([(392f, 0.2f), (349.23f, 0.2f), (311.13f, 0.2f), (261.63f, 0.5f)], Wave.Triangle, 0.45f)),
            ["craft"] = Pcm(Arpeggio([783.99f, 987.77f, 1174.66f, 1567.98f], 0.045f, 0.2f, Wave.Sine, 0.5f)),
            ["gainFail"] = Pcm(Melody([(330f, 0.14f), (247f, 0.3f)], Wave.Square, 0.25f)),
            ["gainLucky"] = Pcm(Arpeggio([659.25f, 830.61f, 987.77f, 1318.5f, 1661.2f], 0.05f, 0.25f, Wave.Square, 0.22f)),
            ["gainProgress"] = Pcm(Blip(880f, 0.05f, 0.35f)),
            ["fortuneClick"] = Pcm(Blip(1800f, 0.02f, 0.3f)),
            ["coin"] = Pcm(Melody([(987.77f, 0.05f), (1318.5f, 0.14f)], Wave.Square, 0.2f)),
            ["swoosh"] = Pcm(Swoosh(0.3f)),
            ["thunder"] = Pcm(Mix(Boom(1.2f, 0.9f), Hit(0.25f, 0.5f, 6000f))),
            ["countdown"] = Pcm(Blip(880f, 0.09f, 0.45f)),
            ["battleEnd"] = Pcm(Gong()),
            ["switch"] = Pcm(Concat(Blip(1300f, 0.03f, 0.35f), Silence(0.03f), Blip(1700f, 0.035f, 0.35f))),
            ["stone"] = Pcm(Mix(Hit(0.3f, 0.6f, 700f), Sweep(140f, 70f, 0.3f, Wave.Triangle, 0.3f))),
            ["newwave"] = Pcm(Melody([(392f, 0.14f), (523.25f, 0.14f), (659.25f, 0.34f)], Wave.Saw, 0.18f)),
            ["bossShot"] = Pcm(Mix(Sweep(500f, 160f, 0.18f, Wave.Square, 0.18f), Hit(0.12f, 0.35f, 1500f))),
            ["firefall"] = Pcm(Concat(Swoosh(0.45f), Boom(0.7f, 0.9f))),
            ["MusicDuel"] = Pcm(DuelMusic()),
            ["MusicLobby"] = Pcm(LobbyMusic()),
            ["MusicBattle"] = Pcm(BattleMusic()),
        };
        return s;
    }

    public enum Wave
    {
        Sine,
        Square,
        Triangle,
        Saw,
    }

    private static float Osc(Wave w, float phase)
    {
        // Phase is counted in cycles, not radians; only its fraction matters, so it may grow
        // without limit. At f = 0 the triangle is at 1 and it reaches -1 at 0.5, while the saw
        // climbs from -1 towards 1.
        var f = phase - MathF.Floor(phase);
        return w switch
        {
            Wave.Sine => MathF.Sin(f * MathF.Tau),
            Wave.Square => f < 0.5f ? 1f : -1f,
            Wave.Triangle => 4f * MathF.Abs(f - 0.5f) - 1f,
            _ => 2f * f - 1f,
        };
    }

    /// <summary>
    /// At least one sample is allocated, so even a zero length gives a non-empty buffer. For
    /// example, 0.05 s becomes 1102 samples, the fraction being cut off.
    /// </summary>
    private static float[] Buffer(float seconds) => new float[Math.Max(1, (int)(seconds * SampleRate))];

    /// <summary>Attack-decay envelope: a quick rise, then an exponential fall to silence at the end.</summary>
    private static float Env(float t, float length, float attack = 0.005f)
    {
        if (t < attack) return t / attack;
        // k runs from 0 after the attack to 1 at the end. The exponential alone would still be at
        // about 0.018 there; the factor (1 - k) brings it to exactly zero, so the sound does not
        // end with a click. The floor guards against a length no longer than the attack.
        var k = (t - attack) / MathF.Max(1e-4f, length - attack);
        return MathF.Max(0f, MathF.Exp(-4f * k) * (1f - k));
    }

    /// <summary>
    /// Each thread has its own seed, so building the bank on one thread is not disturbed by a build
    /// on another.
    /// </summary>
    [ThreadStatic]
    private static uint _noiseSeed;

    private static float Noise()
    {
        // A linear congruential step that relies on uint overflow wrapping around. The low 8 bits
        // are dropped, and the remaining 24-bit value, 0 to 16777215, is scaled to the range -1 to
        // 1.
        _noiseSeed = _noiseSeed * 1664525u + 1013904223u;
        return (_noiseSeed >> 8) / 8388607.5f - 1f;
    }

    private static float[] Blip(float freq, float length, float volume)
    {
        var b = Buffer(length);
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            b[i] = Osc(Wave.Sine, freq * t) * Env(t, length, 0.002f) * volume;
        }

        return b;
    }

    private static float[] Click() => Mix(Blip(1400f, 0.045f, 0.45f), Hit(0.02f, 0.15f, 5000f));

    private static float[] Drop() => Mix(Sweep(320f, 110f, 0.13f, Wave.Sine, 0.7f), Hit(0.04f, 0.2f, 1500f));

    private static float[] Wrong()
    {
        // Two falling buzzes, the second lower and longer, with 0.03 s of silence between them.
        var a = Sweep(220f, 200f, 0.12f, Wave.Square, 0.22f);
        var b = Sweep(180f, 160f, 0.2f, Wave.Square, 0.22f);
        return Concat(a, Silence(0.03f), b);
    }

    private static float[] Shot() => Mix(Sweep(1100f, 500f, 0.08f, Wave.Square, 0.12f), Hit(0.05f, 0.25f, 4000f));

    private static float[] Crit() => Mix(Hit(0.08f, 0.45f, 3000f), Sweep(1600f, 1200f, 0.12f, Wave.Square, 0.15f));

    /// <summary>A filtered noise burst: lower cut-offs sound duller.</summary>
    private static float[] Hit(float length, float volume, float cutoff)
    {
        var b = Buffer(length);
        // One-pole low-pass filter: each output moves the fraction alpha towards the new noise
        // sample. At a cut-off of 2400 Hz, rc is about 0.000066 s and alpha about 0.41; a smaller
        // alpha follows the noise more slowly and removes more of the treble.
        var rc = 1f / (MathF.Tau * cutoff);
        var alpha = (1f / SampleRate) / (rc + 1f / SampleRate);
        var y = 0f;
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            y += alpha * (Noise() - y);
            // Filtering lowers the noise level, and the factor 2.2 raises it again. Peaks that
            // still pass 1 are clamped in the PCM step.
            b[i] = y * Env(t, length, 0.001f) * volume * 2.2f;
        }

        return b;
    }

    private static float[] Crunch(float length) => Mix(Hit(length, 0.6f, 1800f), Sweep(240f, 80f, length, Wave.Square, 0.12f));

    private static float[] Boom(float length, float volume)
    {
        var b = Buffer(length);
        var y = 0f;
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            // The cut-off falls from 1320 Hz towards 120 Hz, so the blast begins bright and turns
            // into a rumble. Alpha here is the simpler approximation of the filter coefficient,
            // hence the cap at 1 where it is applied, which keeps the filter from overshooting.
            var cutoff = 1200f * MathF.Exp(-t * 5f) + 120f;
            var alpha = MathF.Tau * cutoff / SampleRate;
            y += MathF.Min(1f, alpha) * (Noise() - y);
            // A sine under the noise that starts near 140 Hz and drops quickly. It fades by its
            // own exponential as well as by the envelope, so the tail is mostly noise.
            var thump = Osc(Wave.Sine, (60f + 80f * MathF.Exp(-t * 12f)) * t) * MathF.Exp(-t * 7f);
            b[i] = (y * 1.8f + thump * 0.8f) * Env(t, length, 0.002f) * volume;
        }

        return b;
    }

    private static float[] Ice()
    {
        var b = Buffer(0.35f);
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            // The frequency wobbles around 2200 Hz and is multiplied by t, so the swing in pitch
            // grows as the sound goes on.
            var shimmer = Osc(Wave.Sine, (2200f + 900f * MathF.Sin(t * 60f)) * t) * 0.25f;
            b[i] = (shimmer + Noise() * 0.15f) * Env(t, 0.35f, 0.003f);
        }

        return b;
    }

    private static float[] Fireworks()
    {
        var b = Buffer(0.9f);
        for (var k = 0; k < 6; k++)
        {
            // Six pops begin 0.13 s apart, from 0.05 s to 0.70 s, with rising pitch. As each lasts
            // 0.12 s, the last one ends at about 0.82 s, inside the 0.9 s buffer; the bounds check
            // below matters if these numbers change.
            var start = (int)((0.05f + k * 0.13f) * SampleRate);
            var pop = Mix(Hit(0.12f, 0.5f, 3500f), Blip(1200f + k * 180f, 0.08f, 0.15f));
            for (var i = 0; i < pop.Length && start + i < b.Length; i++) b[start + i] += pop[i];
        }

        return b;
    }

    private static float[] Swoosh(float length)
    {
        var b = Buffer(length);
        var y = 0f;
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            var k = t / length;
            // The half sine opens the filter from 300 Hz to 3800 Hz at the middle and closes it
            // again. The same curve shapes the loudness, so the sound starts and ends near silence
            // without the usual envelope.
            var cutoff = 300f + 3500f * MathF.Sin(MathF.PI * k);
            var alpha = MathF.Min(1f, MathF.Tau * cutoff / SampleRate);
            y += alpha * (Noise() - y);
            b[i] = y * MathF.Sin(MathF.PI * k) * 0.8f;
        }

        return b;
    }

    private static float[] Gong()
    {
        var b = Buffer(1.4f);
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            // The partials are not whole multiples of 110 Hz (277 is about 2.52 times, 415 about
            // 3.77 times), which gives the metallic, bell-like tone.
            var v = Osc(Wave.Sine, 110f * t) * 0.5f + Osc(Wave.Sine, 277f * t) * 0.25f + Osc(Wave.Sine, 415f * t) * 0.15f;
            b[i] = v * MathF.Exp(-t * 2.4f) * MathF.Min(1f, t / 0.005f) * 0.6f;
        }

        return b;
    }

    private static float[] Sweep(float from, float to, float length, Wave w, float volume)
    {
        var b = Buffer(length);
        var phase = 0f;
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            // The pitch glides by equal ratios in equal times, so both frequencies must be above
            // zero. From 600 to 120 Hz, the halfway point is about 268 Hz, not 360.
            var f = from * MathF.Pow(to / from, t / length);
            // Phase is accumulated instead of computed as f * t, so the changing frequency does
            // not distort the glide.
            phase += f / SampleRate;
            b[i] = Osc(w, phase) * Env(t, length) * volume;
        }

        return b;
    }

    private static float[] Arpeggio(float[] notes, float step, float tail, Wave w, float volume)
    {
        var parts = new List<(float, float)>();
        // All notes but the last take the short step; the last rings for tail. The merge sound
        // thus has three notes of 0.055 s and one of 0.18 s.
        for (var i = 0; i < notes.Length; i++) parts.Add((notes[i], i == notes.Length - 1 ? tail : step));
        return Melody(parts.ToArray(), w, volume);
    }

    private static float[] Melody((float Freq, float Length)[] notes, Wave w, float volume)
    {
        var total = 0f;
        foreach (var n in notes) total += n.Length;
        var b = Buffer(total + 0.05f);
        var at = 0;
        foreach (var (freq, length) in notes)
        {
            var count = (int)(length * SampleRate);
            // A note sounds 0.05 s longer than its slot and overlaps the start of the next, which
            // is why samples are added rather than assigned. The buffer has the same 0.05 s extra
            // for the last note.
            var ring = (int)((length + 0.05f) * SampleRate);
            for (var i = 0; i < ring && at + i < b.Length; i++)
            {
                var t = i / (float)SampleRate;
                b[at + i] += Osc(w, freq * t) * Env(t, length + 0.05f, 0.004f) * volume;
            }

            at += count;
        }

        return b;
    }

    /// <summary>
    /// Frequencies in Hz of a major pentatonic scale from C4; entries 5 to 7 repeat the first three
    /// an octave higher. The lobby and battle loops refer to notes by index into this array.
    /// </summary>
    private static readonly float[] Scale = [261.63f, 293.66f, 329.63f, 392f, 440f, 523.25f, 587.33f, 659.25f];

    private static float[] LobbyMusic()
    {
        // 16 beats at 96 bpm: soft chords under a pentatonic tune.
        const float beat = 60f / 96f;
        // 16 beats of 0.625 s make a loop of exactly 10 s. The four chords last four beats each,
        // and the tune must have 16 notes to fill the loop.
        var b = Buffer(beat * 16);
        int[][] chords = [[0, 2, 3], [4, 0, 2], [3, 5, 0], [1, 3, 4]];
        int[] tune = [5, 4, 3, 4, 5, 7, 5, 4, 3, 2, 0, 2, 3, 4, 3, 2];
        for (var bar = 0; bar < 4; bar++)
        {
            foreach (var note in chords[bar])
            {
                // Halving the frequency puts the chords an octave below the tune. The slow 0.08 s
                // attack softens the chord changes.
                AddTone(b, bar * 4 * beat, beat * 4, Scale[note] / 2f, Wave.Sine, 0.17f, 0.08f);
            }
        }

        for (var i = 0; i < tune.Length; i++)
        {
            AddTone(b, i * beat, beat * 0.9f, Scale[tune[i]], Wave.Triangle, 0.24f, 0.01f);
        }

        return b;
    }

    private static float[] BattleMusic()
    {
        // 32 eighth notes at 128 bpm: a driving bass, an arpeggio and a light hat.
        const float eighth = 60f / 128f / 2f;
        var b = Buffer(eighth * 32);
        int[] bass = [0, 0, 4, 4, 3, 3, 1, 1];
        for (var i = 0; i < 32; i++)
        {
            // Each bass entry holds for four eighths, so eight entries cover the 32 steps.
            // Dividing the frequency by 4 lowers the note two octaves.
            var root = bass[i / 4];
            AddTone(b, i * eighth, eighth * 0.8f, Scale[root] / 4f, Wave.Saw, 0.1f, 0.005f);
            // Steps through every second scale note, wrapping at the end: root 4 gives indices 4,
            // 6 and 0. The cycle of three runs against the groups of four, so the pattern starts
            // at a different point in successive groups.
            var arp = Scale[(root + (i % 3) * 2) % Scale.Length];
            AddTone(b, i * eighth, eighth * 0.6f, arp, Wave.Square, 0.035f, 0.002f);
            // A fresh burst is made on each step, so the hats differ slightly and advance the
            // shared noise sequence.
            var hat = Hit(0.03f, 0.08f, 7000f);
            var at = (int)(i * eighth * SampleRate);
            for (var k = 0; k < hat.Length && at + k < b.Length; k++) b[at + k] += hat[k];
        }

        return b;
    }

    private static float[] DuelMusic()
    {
        // The battle loop's drive in a minor key, a little faster, for duels.
        const float eighth = 60f / 140f / 2f;
        var b = Buffer(eighth * 32);
        float[] minor = [220f, 246.94f, 261.63f, 293.66f, 329.63f, 349.23f, 392f, 440f];
        int[] bass = [0, 0, 5, 5, 3, 3, 4, 4];
        for (var i = 0; i < 32; i++)
        {
            var root = bass[i / 4];
            AddTone(b, i * eighth, eighth * 0.8f, minor[root] / 4f, Wave.Saw, 0.1f, 0.005f);
            // Here the cycle has four notes and lines up with the bass groups: root 5 gives
            // indices 5, 7, 1 and 3 of the minor scale.
            AddTone(b, i * eighth, eighth * 0.55f, minor[(root + (i % 4) * 2) % minor.Length], Wave.Square, 0.03f, 0.002f);
            // Even eighths are the beats, so the kick lands once per beat, 16 times in the loop.
            if (i % 2 == 0)
            {
                var kick = Sweep(120f, 45f, 0.12f, Wave.Sine, 0.35f);
                var at = (int)(i * eighth * SampleRate);
                for (var k = 0; k < kick.Length && at + k < b.Length; k++) b[at + k] += kick[k];
            }
        }

        return b;
    }

    /// <summary>
    /// Adds one note to a loop buffer, with start and length in seconds. Existing samples are kept,
    /// so layers can be written in any order.
    /// </summary>
    private static void AddTone(float[] b, float start, float length, float freq, Wave w, float volume, float attack)
    {
        var at = (int)(start * SampleRate);
        var count = (int)(length * SampleRate);
        for (var i = 0; i < count; i++)
        {
            var idx = (at + i) % b.Length; // wraps so loops join without a click
            var t = i / (float)SampleRate;
            b[idx] += Osc(w, freq * t) * Env(t, length, attack) * volume;
        }
    }

    private static float[] Mix(float[] a, float[] b)
    {
        // The result is as long as the longer input, and levels are summed without scaling. Loud
        // mixes can exceed 1 and rely on the clamp in the PCM step.
        var r = new float[Math.Max(a.Length, b.Length)];
        for (var i = 0; i < a.Length; i++) r[i] += a[i];
        for (var i = 0; i < b.Length; i++) r[i] += b[i];
        return r;
    }

    private static float[] Concat(params float[][] parts)
    {
        var r = new float[parts.Sum(p => p.Length)];
        var at = 0;
        foreach (var p in parts)
        {
            p.CopyTo(r, at);
            at += p.Length;
        }

        return r;
    }

    private static float[] Silence(float seconds) => Buffer(seconds);

    /// <summary>Clamps and converts to 16-bit little-endian PCM.</summary>
    public static byte[] Pcm(float[] samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            // Scaling by 32000 stays within the range of a short. A sample of 1 becomes 32000,
            // stored as bytes 0x00 0x7D; -1 becomes -32000, stored as 0x00 0x83.
            var v = (short)(Math.Clamp(samples[i], -1f, 1f) * 32000f);
            bytes[2 * i] = (byte)(v & 0xFF);
            bytes[2 * i + 1] = (byte)((v >> 8) & 0xFF);
        }

        return bytes;
    }
}
