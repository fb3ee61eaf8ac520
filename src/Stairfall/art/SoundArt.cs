/*
 * Builds a sound from its name and a sample rate by arithmetic alone, with no recorded audio.
 * Synth picks a recipe method, which creates a Mixer of fixed length, layers tones, noise and
 * crackle into its float Buffer at offsets given in seconds, and ends with Finish, which scales
 * the mix and converts it to shorts. BreakLoop is the exception: it also writes to the Buffer
 * directly, then cuts a seamless loop and calls ToShorts itself. Length repeats the recipes'
 * durations in a table of its own, so a changed duration must be changed in both places. Noise
 * seeds are constants in the recipes, and no mix state is kept between calls.
 */
using static Stairfall.PaintKit;

namespace Stairfall;

/// <summary>
/// Game sounds, synthesised into mono 16-bit samples. Every note has a short attack and a
/// faded tail so nothing clicks, and each sound is scaled to its own peak below full scale.
/// </summary>
internal static class SoundArt
{
    /// <summary>
    /// These names are also the cases in Synth and Length; a name added here alone makes both throw
    /// ArgumentException.
    /// </summary>
    public static readonly string[] Names =
    {
        "topziplama", "gameoversound", "altintoplama", "winsound", "konfeti", "havaifisek1", "havaifisek2",
        "chestopeningsound", "oyunsonusesi", "kirma", "click", "countdown", "go", "buy", "nocoins",
    };

    public static short[] Synth(string name, int sampleRate)
    {
        if (sampleRate < 8000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate too low");
        // Only the delegate is chosen here; synthesis runs at the call below. The lambdas bind
        // pitch and length so that two names can share Beep.
        Func<int, short[]> make = name switch
        {
            "topziplama" => Bounce,
            "gameoversound" => GameOver,
            "altintoplama" => Coin,
            "winsound" => Win,
            "konfeti" => Confetti,
            "havaifisek1" => FireworkBoom,
            "havaifisek2" => FireworkWhistle,
            "chestopeningsound" => ChestOpen,
            "oyunsonusesi" => Fanfare,
            "kirma" => BreakLoop,
            "click" => Click,
            "countdown" => r => Beep(r, 880f, 0.15f),
            "go" => r => Beep(r, 1320f, 0.3f),
            "buy" => Buy,
            "nocoins" => NoCoins,
            _ => throw new ArgumentException($"unknown sound '{name}'", nameof(name)),
        };
        return make(sampleRate);
    }

    /// <summary>
    /// How many samples Synth makes for the sound, without making them: each sound's own length, as
    /// its mixer is given it (the break loop is its one-second loop). A run without an audio device
    /// times its sounds by this alone.
    /// </summary>
    public static int Length(string name, int sampleRate)
    {
        if (sampleRate < 8000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate too low");
        float seconds = name switch
        {
            "topziplama" => 0.15f,
            "gameoversound" => 0.8f,
            "altintoplama" => 0.25f,
            "winsound" => 1f,
            "konfeti" => 0.5f,
            "havaifisek1" => 1.2f,
            "havaifisek2" => 1.2f,
            "chestopeningsound" => 1f,
            "oyunsonusesi" => 1.5f,
            "kirma" => 1f,
            "click" => 0.05f,
            "countdown" => 0.15f,
            "go" => 0.3f,
            "buy" => 0.6f,
            "nocoins" => 0.36f,
            _ => throw new ArgumentException($"unknown sound '{name}'", nameof(name)),
        };
        // Must match the Mixer's buffer size formula, truncation included: 0.25 s at 22050 Hz is
        // 5512.5, so both give 5512 samples.
        return Math.Max(1, (int)(seconds * sampleRate));
    }

    // Partial sets: (frequency ratio, amplitude).
    static readonly (float, float)[] Pluck = [(1f, 1f), (2f, 0.3f), (3f, 0.1f)];
    /// <summary>
    /// The ratios 2.76 and 5.4 are not whole multiples of the note, which gives the metallic ring
    /// that the harmonic sets lack.
    /// </summary>
    static readonly (float, float)[] Bell = [(1f, 1f), (2f, 0.35f), (2.76f, 0.18f), (5.4f, 0.06f)];
    static readonly (float, float)[] Soft = [(1f, 1f), (2f, 0.25f), (3f, 0.1f), (5f, 0.03f)];
    static readonly (float, float)[] Brass = [(1f, 1f), (2f, 0.62f), (3f, 0.42f), (4f, 0.28f), (5f, 0.18f), (6f, 0.11f), (7f, 0.06f)];
    static readonly (float, float)[] Buzz = [(1f, 1f), (3f, 0.33f), (5f, 0.18f), (7f, 0.09f)];

    static short[] Bounce(int rate)
    {
        var m = new Mixer(0.15f, rate);
        // The pitch falls quickly at first: after one 0.035 s time constant it is 300 + 340/e,
        // about 425 Hz.
        m.Note(0f, 0.15f, 640f, 300f, 0.035f, 1f, 0.002f, 0.045f, Pluck);
        m.Note(0f, 0.1f, 190f, 110f, 0.03f, 0.5f, 0.002f, 0.03f, [(1f, 1f)]);
        m.Noise(0f, 0.012f, 0.15f, 0.0005f, 0.003f, 3000f, 200f, 1);
        return m.Finish(0.7f);
    }

    static short[] GameOver(int rate)
    {
        var m = new Mixer(0.8f, rate);
        m.Note(0.00f, 0.22f, 392f, 392f, 1f, 0.8f, 0.01f, 0.4f, Soft);
        m.Note(0.19f, 0.22f, 349f, 349f, 1f, 0.8f, 0.01f, 0.4f, Soft);
        // Each note starts 0.03 s before the previous one ends, so the releases overlap without a
        // gap. This last one slides down from 311 towards 262 Hz and ends exactly at 0.8 s, the
        // buffer's length.
        m.Note(0.38f, 0.42f, 311f, 262f, 0.25f, 0.9f, 0.01f, 0.35f, Soft, vibrato: 0.012f);
        return m.Finish(0.75f);
    }

    static short[] Coin(int rate)
    {
        var m = new Mixer(0.25f, rate);
        m.Note(0f, 0.08f, 1319f, 1319f, 1f, 0.7f, 0.001f, 0.05f, Bell);
        m.Note(0.06f, 0.19f, 1976f, 1976f, 1f, 1f, 0.001f, 0.08f, Bell);
        return m.Finish(0.75f);
    }

    static short[] Win(int rate)
    {
        var m = new Mixer(1f, rate);
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f };
        for (int i = 0; i < notes.Length; i++)
        {
            float at = i * 0.1f;
            bool last = i == notes.Length - 1;
            // Length 1 - at lets each note ring to the end of the buffer, so the arpeggio piles up
            // into a chord. The last note decays more slowly and carries the tail.
            m.Note(at, 1f - at, notes[i], notes[i], 1f, last ? 1f : 0.8f, 0.003f, last ? 0.35f : 0.18f, Pluck);
            // A copy tuned 0.4% sharp beats slowly against the note above, about 2 Hz at 523 Hz
            // and 4 Hz at 1046 Hz, which thickens the tone.
            m.Note(at, 1f - at, notes[i] * 1.004f, notes[i] * 1.004f, 1f, 0.3f, 0.003f, last ? 0.35f : 0.18f, Bell);
        }
        m.Note(0.42f, 0.58f, 1318.5f, 1318.5f, 1f, 0.35f, 0.002f, 0.2f, Bell);
        m.Note(0.48f, 0.52f, 1568f, 1568f, 1f, 0.3f, 0.002f, 0.2f, Bell);
        return m.Finish(0.8f);
    }

    static short[] Confetti(int rate)
    {
        var m = new Mixer(0.5f, rate);
        m.Noise(0f, 0.06f, 1f, 0.001f, 0.015f, 2500f, 120f, 11);
        m.Note(0f, 0.08f, 240f, 80f, 0.02f, 0.7f, 0.001f, 0.03f, [(1f, 1f)]);
        m.Crackle(0.03f, 0.45f, 45, 0.45f, 2000f, 7000f, 12);
        return m.Finish(0.8f);
    }

    static short[] FireworkBoom(int rate)
    {
        var m = new Mixer(1.2f, rate);
        m.Note(0f, 0.7f, 120f, 50f, 0.07f, 0.45f, 0.003f, 0.18f, [(1f, 1f), (2f, 0.3f)]);
        m.Noise(0f, 0.8f, 0.9f, 0.002f, 0.12f, 1500f, 60f, 21);
        m.Noise(0f, 0.06f, 0.5f, 0.0005f, 0.015f, 9000f, 2000f, 22);
        m.Noise(0.12f, 1.05f, 0.1f, 0.05f, 0.35f, 5000f, 1500f, 23);
        m.Crackle(0.2f, 0.95f, 170, 0.6f, 1500f, 5000f, 24);
        return m.Finish(0.85f);
    }

    static short[] FireworkWhistle(int rate)
    {
        var m = new Mixer(1.2f, rate);
        // The negative glide selects the linear sweep, and only its sign is used: 900 to 2700 Hz
        // over 0.3 s passes 1800 Hz at 0.15 s, before vibrato. The explosion layers start at 0.3
        // s, just as the whistle ends.
        m.Note(0f, 0.3f, 900f, 2700f, -0.12f, 0.22f, 0.04f, 2f, [(1f, 1f), (2f, 0.1f)], vibrato: 0.01f);
        m.Noise(0f, 0.3f, 0.06f, 0.1f, 2f, 8000f, 3000f, 31);
        m.Note(0.3f, 0.5f, 110f, 45f, 0.06f, 0.9f, 0.002f, 0.15f, [(1f, 1f)]);
        m.Noise(0.3f, 0.5f, 1f, 0.001f, 0.07f, 3200f, 60f, 32);
        m.Noise(0.34f, 0.86f, 0.12f, 0.04f, 0.3f, 10000f, 4500f, 33);
        m.Crackle(0.34f, 0.86f, 300, 0.22f, 3500f, 9000f, 34);
        return m.Finish(0.85f);
    }

    static short[] ChestOpen(int rate)
    {
        var m = new Mixer(1f, rate);
        // The creak runs from 0.02 to 0.44 s, so the lid's thud at 0.42 s lands on its fading end.
        m.Creak(0.02f, 0.42f, 35);
        m.Note(0.42f, 0.2f, 130f, 70f, 0.03f, 0.6f, 0.002f, 0.05f, [(1f, 1f), (2.3f, 0.3f)]);
        m.Noise(0.42f, 0.1f, 0.35f, 0.001f, 0.025f, 900f, 60f, 36);
        float[] sparkle = { 2093f, 2637f, 3136f, 2349f, 3520f, 4186f, 3136f, 4699f };
        for (int i = 0; i < sparkle.Length; i++)
        {
            float at = 0.47f + i * 0.045f;
            // Sparkles enter 45 ms apart and get quieter, from 0.2 down to 0.116 for the eighth,
            // and all of them ring to the end of the buffer.
            m.Note(at, 1f - at, sparkle[i], sparkle[i], 1f, 0.2f - i * 0.012f, 0.002f, 0.09f, Bell);
        }
        m.Noise(0.46f, 0.54f, 0.04f, 0.08f, 0.18f, 12000f, 6000f, 37);
        return m.Finish(0.8f);
    }

    static short[] Fanfare(int rate)
    {
        var m = new Mixer(1.5f, rate);
        (float at, float len, float f)[] lead = { (0f, 0.13f, 392f), (0.13f, 0.13f, 523.25f), (0.26f, 0.13f, 659.25f), (0.39f, 1.11f, 783.99f) };
        // Length tells the held final note from the three short pickups: above 0.5 s a note gets a
        // slow decay and vibrato. The chord and bass layers below start with it at 0.39 s.
        foreach (var (at, len, f) in lead)
            m.Note(at, len, f, f, 1f, 0.9f, 0.012f, len > 0.5f ? 0.9f : 0.2f, Brass, vibrato: len > 0.5f ? 0.006f : 0f);
        m.Note(0.39f, 1.11f, 523.25f, 523.25f, 1f, 0.45f, 0.02f, 0.8f, Brass);
        m.Note(0.39f, 1.11f, 659.25f, 659.25f, 1f, 0.4f, 0.02f, 0.8f, Brass);
        m.Note(0.39f, 1.11f, 130.81f, 130.81f, 1f, 0.55f, 0.01f, 0.6f, Soft);
        m.Note(0.39f, 0.6f, 98f, 88f, 0.1f, 0.7f, 0.002f, 0.22f, [(1f, 1f), (1.5f, 0.3f)]);
        m.Noise(0.39f, 0.3f, 0.25f, 0.001f, 0.06f, 1500f, 80f, 41);
        return m.Finish(0.85f);
    }

    /// <summary>Crunching, breaking rush that loops: built long, cross-faded into itself, then
    /// rotated so the loop point falls on a quiet zero crossing.</summary>
    static short[] BreakLoop(int rate)
    {
        const float len = 1f, fade = 0.12f;
        int n = (int)(len * rate), f = (int)(fade * rate);
        // The extra fade seconds are rendered past the loop's end so that the tail can be blended
        // into its start. At 44100 Hz, n is 44100 and f is 5292.
        var m = new Mixer(len + fade, rate);
        // Whoosh: band-passed noise swept by an LFO that repeats exactly once per loop.
        var rng = new Rng(51);
        var svf = new Svf();
        for (int i = 0; i < m.Buffer.Length; i++)
        {
            // ph makes one turn per loop and is used only at whole multiples, so pitch and
            // loudness in the tail match those at the start it is blended with. amp stays at or
            // above 0.55 - 0.25 - 0.15 = 0.15.
            float t = i / (float)rate, ph = Tau * t / len;
            float fc = 700f + 450f * MathF.Sin(ph) + 250f * MathF.Sin(2f * ph + 1f);
            float x = rng.Next() * 2f - 1f;
            float amp = 0.55f + 0.25f * MathF.Sin(2f * ph + 0.5f) + 0.15f * MathF.Sin(3f * ph);
            m.Buffer[i] += svf.Band(x, fc, 1.2f, rate) * amp * 0.9f;
        }
        m.Crackle(0f, len + fade, 70, 0.6f, 500f, 3500f, 52, grainMs: 14f);
        m.Crackle(0f, len + fade, 120, 0.25f, 2500f, 7000f, 53);

        var b = m.Buffer;
        var loop = new float[n];
        for (int i = 0; i < n; i++) loop[i] = b[i];
        // At i = 0 the result is b[n], the sample that naturally follows loop[n - 1], so the wrap
        // is continuous. The sine and cosine weights have squares that sum to 1, which keeps the
        // loudness of unrelated noise steady; linear weights would dip in the middle.
        for (int i = 0; i < f; i++)
        {
            float k = i / (float)f;
            loop[i] = b[i] * MathF.Sin(k * Pi / 2f) + b[n + i] * MathF.Cos(k * Pi / 2f);
        }
        // Start on the gentlest zero crossing among the parts at ordinary loudness, so the join
        // is click-free without sitting in a lull that would be heard on every repeat.
        var energy = new double[n + 1];
        for (int i = 0; i < n; i++) energy[i + 1] = energy[i] + loop[i] * loop[i];
        // win is 10 ms, so the window around a candidate is 20 ms, and the loop bounds keep it
        // inside the array. If no candidate qualifies, start stays 0, which still loops smoothly
        // thanks to the cross-fade.
        int win = rate / 100, start = 0;
        float bestScore = float.MaxValue;
        for (int i = win + 1; i < n - win; i++)
        {
            if ((loop[i - 1] < 0f) == (loop[i] < 0f)) continue;
            // Skips places whose mean square is under 60% of the whole loop's.
            if ((energy[i + win] - energy[i - win]) / (2 * win) < 0.6 * energy[n] / n) continue;
            // After rotation loop[i - 1] becomes the last sample and loop[i] the first, so a small
            // sum means both ends of the output lie near zero.
            float score = MathF.Abs(loop[i - 1]) + MathF.Abs(loop[i]);
            if (score < bestScore) { bestScore = score; start = i; }
        }
        var rotated = new float[n];
        for (int i = 0; i < n; i++) rotated[i] = loop[(start + i) % n];
        // Edge fades are off because they would put a short dip at every repeat.
        return Mixer.ToShorts(rotated, 0.7f, rate, fadeEdges: false);
    }

    static short[] Click(int rate)
    {
        var m = new Mixer(0.05f, rate);
        m.Note(0f, 0.05f, 2400f, 1800f, 0.01f, 0.8f, 0.0004f, 0.006f, [(1f, 1f)]);
        m.Note(0f, 0.05f, 950f, 900f, 0.01f, 0.5f, 0.0004f, 0.01f, [(1f, 1f)]);
        m.Noise(0f, 0.01f, 0.3f, 0.0002f, 0.002f, 10000f, 2500f, 61);
        return m.Finish(0.55f);
    }

    static short[] Beep(int rate, float freq, float len)
    {
        var m = new Mixer(len, rate);
        // A 2 s decay leaves the beep almost level (about 86% after 0.3 s), so the 30 ms release
        // does the real fading out.
        m.Note(0f, len, freq, freq, 1f, 1f, 0.004f, 2f, Soft, release: 0.03f);
        return m.Finish(0.6f);
    }

    static short[] Buy(int rate)
    {
        var m = new Mixer(0.6f, rate);
        m.Noise(0f, 0.03f, 0.25f, 0.0005f, 0.006f, 9000f, 3000f, 71);
        m.Note(0f, 0.6f, 1568f, 1568f, 1f, 0.8f, 0.002f, 0.18f, Bell);
        m.Note(0.09f, 0.51f, 2093f, 2093f, 1f, 1f, 0.002f, 0.25f, Bell);
        m.Note(0.09f, 0.51f, 1046.5f, 1046.5f, 1f, 0.3f, 0.004f, 0.25f, Pluck);
        return m.Finish(0.75f);
    }

    static short[] NoCoins(int rate)
    {
        var m = new Mixer(0.36f, rate);
        // Each of the two buzzes is a slightly detuned pair, 3 Hz apart here and 2.5 Hz apart in
        // the second, so it beats roughly. Silence from 0.13 to 0.17 s separates them.
        m.Note(0f, 0.13f, 150f, 150f, 1f, 1f, 0.01f, 0.5f, Buzz, release: 0.03f);
        m.Note(0f, 0.13f, 153f, 153f, 1f, 0.6f, 0.01f, 0.5f, Buzz, release: 0.03f);
        m.Note(0.17f, 0.19f, 120f, 120f, 1f, 1f, 0.01f, 0.4f, Buzz, release: 0.05f);
        m.Note(0.17f, 0.19f, 122.5f, 122.5f, 1f, 0.6f, 0.01f, 0.4f, Buzz, release: 0.05f);
        return m.Finish(0.5f, lowpass: 1800f);
    }

    /// <summary>Chamberlin state-variable filter; cheap and stable for the band-passes used here.</summary>
    struct Svf
    {
        float _low, _band;

        public float Band(float x, float freq, float q, int rate)
        {
            // The cutoff is capped at a fifth of the sample rate to keep the feedback loop stable:
            // at 44100 Hz a 9000 Hz request becomes 8820. A higher q means less damping and a
            // longer ring.
            float f = 2f * MathF.Sin(Pi * MathF.Min(freq, rate * 0.2f) / rate);
            _low += f * _band;
            float high = x - _low - _band / q;
            _band += f * high;
            return _band;
        }
    }

    /// <summary>Float mix buffer the sounds are written into.</summary>
    sealed class Mixer(float seconds, int rate)
    {
        public readonly float[] Buffer = new float[Math.Max(1, (int)(seconds * rate))];

        /// <summary>
        /// Adds a note. Pitch glides exponentially from f0 to f1 with time constant glide
        /// (negative glide: a linear sweep over the whole note). Envelope: linear attack,
        /// exponential decay, and a short release at the end of len.
        /// </summary>
        public void Note(float at, float len, float f0, float f1, float glide, float amp, float attack, float decay,
            (float ratio, float amp)[] partials, float vibrato = 0f, float release = 0.012f)
        {
            // Cuts a note that would run past the buffer; one starting beyond the end gets a
            // negative count and adds nothing. The start time must not be negative.
            int start = (int)(at * rate), count = Math.Min((int)(len * rate), Buffer.Length - start);
            // One running phase per partial, in cycles. Adding up frequency step by step keeps the
            // wave continuous while the pitch glides or wavers, which computing sin(freq * t)
            // directly would not.
            var phase = new double[partials.Length];
            for (int i = 0; i < count; i++)
            {
                float t = i / (float)rate;
                float freq = glide < 0f ? f0 + (f1 - f0) * t / len : f1 + (f0 - f1) * MathF.Exp(-t / glide);
                freq *= 1f + vibrato * MathF.Sin(Tau * 5.5f * t) * Smooth(0.05f, 0.25f, t);
                // Starts at zero, falls to about 37% per decay time, and the release factor brings
                // it to zero at len however much is still ringing.
                float env = MathF.Min(1f, t / attack) * MathF.Exp(-t / decay) * Clamp01((len - t) / release);
                float s = 0f;
                for (int k = 0; k < partials.Length; k++)
                {
                    float pf = freq * partials[k].ratio;
                    phase[k] += pf / rate;
                    // Partials near or above half the sample rate would alias into false lower
                    // tones, so they are left out: at 44100 Hz the limit is 19845 Hz, which drops
                    // the 5.4 partial of a 4699 Hz bell. Their phase still advances.
                    if (pf < rate * 0.45f) s += partials[k].amp * MathF.Sin((float)(phase[k] % 1.0) * Tau);
                }
                Buffer[start + i] += s * env * amp;
            }
        }

        /// <summary>Filtered noise burst (band between highpass and lowpass, one-pole each).</summary>
        public void Noise(float at, float len, float amp, float attack, float decay, float lowpass, float highpass, uint seed)
        {
            int start = (int)(at * rate), count = Math.Min((int)(len * rate), Buffer.Length - start);
            var rng = new Rng(seed);
            // Per-sample smoothing factors of one-pole filters; 3000 Hz at 44100 Hz gives about
            // 0.35.
            float lpA = 1f - MathF.Exp(-Tau * lowpass / rate), hpA = 1f - MathF.Exp(-Tau * highpass / rate);
            float lp = 0f, lp2 = 0f, hp = 0f;
            for (int i = 0; i < count; i++)
            {
                float t = i / (float)rate;
                float x = rng.Next() * 2f - 1f;
                // The low-pass runs twice in series for a steeper cut. hp then follows what lies
                // below the highpass frequency, and subtracting it from lp2 leaves the band
                // between.
                lp += (x - lp) * lpA;
                lp2 += (lp - lp2) * lpA;
                hp += (lp2 - hp) * hpA;
                // The release is fixed at 10 ms, so a burst of 10 ms or less is fading for its
                // whole length.
                float env = MathF.Min(1f, t / attack) * MathF.Exp(-t / decay) * Clamp01((len - t) / 0.01f);
                Buffer[start + i] += (lp2 - hp) * env * amp * 2f;
            }
        }

        /// <summary>Sparse crackle: short ringing noise grains, thinning out towards the end.</summary>
        public void Crackle(float at, float len, int count, float amp, float fLow, float fHigh, uint seed, float grainMs = 5f)
        {
            // One generator supplies timing, level, pitch and noise for all grains in turn, so
            // adding or removing a draw changes every grain after it.
            var rng = new Rng(seed);
            int grain = (int)(grainMs * 0.001f * rate);
            for (int g = 0; g < count; g++)
            {
                // The power crowds grains towards the start: a draw of 0.5 lands at 0.38 of the
                // span. The level factor below also drops with time, to 30% at the end.
                float when = MathF.Pow(rng.Next(), 1.4f);
                int start = (int)((at + when * len) * rate);
                float a = amp * (0.25f + 0.75f * rng.Next()) * (1f - 0.7f * when);
                float fc = rng.Range(fLow, fHigh);
                var svf = new Svf();
                // Noise feeds the filter for one grain length, then zeros let it ring for two
                // more. At 44100 Hz a 5 ms grain is 220 samples, 660 with its ring; the second
                // condition trims grains at the buffer's end.
                for (int i = 0; i < grain * 3 && start + i < Buffer.Length; i++)
                {
                    float x = i < grain ? (rng.Next() * 2f - 1f) * MathF.Exp(-i / (grain * 0.3f)) : 0f;
                    Buffer[start + i] += svf.Band(x, fc, 3f, rate) * a;
                }
            }
        }

        /// <summary>Stick-slip creak: an irregular pulse train ringing two wooden resonances.</summary>
        public void Creak(float at, float len, uint seed)
        {
            var rng = new Rng(seed);
            int start = (int)(at * rate), count = Math.Min((int)(len * rate), Buffer.Length - start);
            var r1 = new Svf(); var r2 = new Svf();
            float next = 0f;
            for (int i = 0; i < count; i++)
            {
                float t = i / (float)rate, k = t / len;
                float x = 0f;
                if (t >= next)
                {
                    x = 1f;
                    // The pulse rate rises towards the middle of the creak and wobbles. It cannot
                    // fall below 55 - 25 = 30 Hz, so the division below is well defined; the
                    // random factor makes the spacing uneven.
                    float pitch = 55f + 90f * MathF.Sin(k * Pi) + 25f * MathF.Sin(k * 23f);
                    next = t + 1f / pitch * rng.Range(0.8f, 1.25f);
                }
                float env = Smooth(0f, 0.15f, k) * Smooth(1f, 0.7f, k);
                // Each pulse is a single sample of 1; the sound comes from the two resonant
                // filters ringing after it.
                Buffer[start + i] += (r1.Band(x, 620f, 9f, rate) + 0.6f * r2.Band(x, 1350f, 7f, rate)) * env * 0.8f;
            }
        }

        public short[] Finish(float peak, float lowpass = 0f)
        {
            if (lowpass > 0f)
            {
                float a = 1f - MathF.Exp(-Tau * lowpass / rate), lp = 0f;
                // Filters Buffer in place, so a second Finish call would filter it again. It runs
                // before ToShorts because smoothing lowers the peak that the scaling measures.
                for (int i = 0; i < Buffer.Length; i++) Buffer[i] = lp += (Buffer[i] - lp) * a;
            }
            return ToShorts(Buffer, peak, rate, fadeEdges: true);
        }

        public static short[] ToShorts(float[] b, float peak, int rate, bool fadeEdges)
        {
            // The tiny floor avoids dividing by zero on a silent buffer, which then comes out as
            // zeros.
            float max = 1e-9f;
            foreach (float v in b) max = MathF.Max(max, MathF.Abs(v));
            float scale = peak / max;
            // Fade-in is 0.25 ms, short enough to keep attacks sharp. Fade-out is 20 ms or a
            // quarter of the sound, whichever is shorter: at 44100 Hz the 2205-sample click fades
            // over 551 samples, not 882.
            int fadeIn = Math.Max(1, rate / 4000), fade = Math.Min(b.Length / 4, rate / 50);
            var o = new short[b.Length];
            for (int i = 0; i < b.Length; i++)
            {
                float g = scale;
                if (fadeEdges) g *= Clamp01(i / (float)fadeIn) * Clamp01((b.Length - 1 - i) / (float)fade);
                // With peak 0.7 the loudest sample becomes about 22937, unless an edge fade lowers
                // it. The clamp keeps the cast within the range of a short.
                o[i] = (short)MathF.Round(Math.Clamp(b[i] * g, -1f, 1f) * 32767f);
            }
            return o;
        }
    }
}
