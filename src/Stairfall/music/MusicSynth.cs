using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>
/// The soundtrack's synthesiser and sequencer. In play one beat is one row, laid on the game clock
/// (61 fixed steps), so the tempo follows the time scale while every note keeps its pitch (notes run
/// on real time). Before the tap and in the menus the loop runs on real time. Everything the game asks
/// for arrives as a cue and is taken at the start of the next block, on the thread that renders.
/// </summary>
public sealed class MusicSynth : IMusicSource
{
    const int Rate = MusicOut.Rate;
    const float Pi2 = MathF.PI * 2f;
    /// <summary>A beat in game seconds: the fixed steps between two landings.</summary>
    public const double BeatSeconds = Rhythm.StepsPerBeat * (double)Rhythm.FixedStep;
    /// <summary>The intro's beats a real second: the tempo of the start speed.</summary>
    public const double IntroBeatsPerSecond = taptostart.StartSpeed / BeatSeconds;
    const double MenuBeatsPerSecond = 88 / 60.0;
    const int MaxVoices = 40, TableSize = 4096;
    /// <summary>The music's own level in the mix, under the effects.</summary>
    const float Master = 0.42f;

    static readonly float[] sine = MakeSine();
    static float[] MakeSine()
    {
        var t = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) t[i] = MathF.Sin(Pi2 * i / TableSize);
        return t;
    }

    enum Mode : byte { Silent, Loop, Play, Fall, Waiting, Ending }
    enum Kind : byte { Free, Kick, Snare, Hat, Bass, Pad, Pluck, Lead, Bell }
    public enum CueKind : byte { Menu, Level, Tap, Landed, Failed, Continued, Super, Finish, Stop }

    struct Voice
    {
        public Kind Kind;
        public float Freq, Phase, Phase2, Level, Env, Sustain, Decay, Release, AttackStep, Drop, Lp;
        public int Gate;
        public bool Attacking;
        public uint Noise;
    }

    public readonly record struct Cue(CueKind Kind, double Time, int A, TrackPlan? Plan);

    readonly Voice[] voices = new Voice[MaxVoices];
    readonly Cue[] cues = new Cue[64];
    int cueHead, cueCount;
    readonly object cueGate = new();

    TrackPlan? plan;
    Mode mode;
    // Real-time loop clock (menu, intro, ending).
    double loopBeat, loopBeatsPerSecond;
    // The play grid: beat anchorBeat falls at game time anchorGame.
    double anchorGame, anchorBeat;
    long lastStep = long.MinValue, landedBeat = -1;
    int landings, rows;
    bool super, rowsKnown;
    // Bus: the loudness the sections ask for, reached smoothly, and the still-world fade.
    float bus, busTarget, busStep = 1f / (0.05f * Rate), still = 1f, stillTarget = 1f;
    int fallLeft, endingAt = -1;
    float fallPitch = 1f;
    uint noiseSeed = 0x1234567u;
    volatile TrackPlan? soundingPlan;
    volatile int soundingBar;

    /// <summary>Tone k (0 root, 1 third, 2 fifth) of the chord sounding now, in Hz, in the bass octave; 0 with none.</summary>
    public float ChordTone(int k) => soundingPlan is { } p ? p.ChordTone(soundingBar, k, 0) : 0f;

    /// <summary>
    /// Landings that came off the beat laid at the tap and moved it. In the window the music runs ahead
    /// of the game, so only a beat laid right from the tap is heard on every landing.
    /// </summary>
    public int GridMoves { get; private set; }

    /// <summary>Asks for something at the start of the next block (any thread).</summary>
    public void Post(in Cue cue)
    {
        lock (cueGate)
        {
            if (cueCount == cues.Length) { cueHead = (cueHead + 1) % cues.Length; cueCount--; }
            cues[(cueHead + cueCount) % cues.Length] = cue;
            cueCount++;
        }
    }

    void TakeCues()
    {
        while (true)
        {
            Cue c;
            lock (cueGate)
            {
                if (cueCount == 0) return;
                c = cues[cueHead];
                cues[cueHead] = default;
                cueHead = (cueHead + 1) % cues.Length;
                cueCount--;
            }
            Take(c);
        }
    }

    void Take(in Cue c)
    {
        switch (c.Kind)
        {
            case CueKind.Menu:
                if (mode == Mode.Loop && plan?.Mood == Mood.Menu) return;
                StartLoop(TrackPlan.Menu(), MenuBeatsPerSecond, 0.55f, fadeSeconds: 1.2f);
                break;
            case CueKind.Level:
                rows = c.A; rowsKnown = c.A > 0; landings = 0; super = false;
                StartLoop(c.Plan!, IntroBeatsPerSecond, 0.5f, fadeSeconds: 1f);
                break;
            case CueKind.Tap:
                // Beat 0 falls on the first landing; the loop's sounds ring out under it.
                mode = Mode.Play;
                anchorGame = c.Time; anchorBeat = 0;
                lastStep = -1;
                landings = 0;
                Fade(0.9f, 0.05f);
                break;
            case CueKind.Landed:
                if (mode != Mode.Play) return;
                landings++;
                Reanchor(c.Time);
                break;
            case CueKind.Failed:
                if (mode != Mode.Play) return;
                mode = Mode.Fall;
                fallLeft = (int)(0.7f * Rate);
                fallPitch = 1f;
                break;
            case CueKind.Continued:
                if (mode is not (Mode.Waiting or Mode.Fall)) return;
                ClearVoices();
                mode = Mode.Play;
                bus = 0; Fade(0.9f, 0.3f);
                break;
            case CueKind.Super:
                super = c.A != 0;
                break;
            case CueKind.Finish:
                if (mode != Mode.Play) return;
                mode = Mode.Ending;
                endingAt = 0;
                ReleaseAll(0.12f);
                Fade(0.9f, 0.05f);
                break;
            case CueKind.Stop:
                ReleaseAll(0.3f);
                mode = Mode.Silent;
                Fade(0f, 0.5f);
                break;
        }
    }

    void StartLoop(TrackPlan p, double beatsPerSecond, float level, float fadeSeconds)
    {
        ReleaseAll(0.6f);
        plan = p;
        mode = Mode.Loop;
        loopBeat = 0;
        loopBeatsPerSecond = beatsPerSecond;
        lastStep = -1;
        // Cross-fade: what rang goes out on its release while the new loop comes up.
        bus = Math.Min(bus, 0.15f);
        Fade(level, fadeSeconds);
        soundingBar = 0; soundingPlan = p;
    }

    void Fade(float to, float seconds)
    {
        busTarget = to;
        busStep = 1f / Math.Max(1f, seconds * Rate);
    }

    // A landing off the grid (after super mode, after a continue) moves the grid onto it; the beat
    // counts on, never back.
    void Reanchor(double t)
    {
        double pos = anchorBeat + (t - anchorGame) / BeatSeconds;
        double n = Math.Round(pos);
        if (Math.Abs(pos - n) * BeatSeconds >= 0.0005)
        {
            if (4 * (long)n <= lastStep) n = Math.Floor(lastStep / 4.0) + 1;
            anchorBeat = n;
            anchorGame = t;
            GridMoves++;
        }
        landedBeat = (long)n;
    }

    public void Render(Span<float> into, double gameStart, double gamePerSample)
    {
        TakeCues();
        if (mode == Mode.Silent && bus <= 0f && !AnyVoice()) return;
        int at = 0, n = into.Length;
        while (at < n)
        {
            int end = n;
            switch (mode)
            {
                case Mode.Loop:
                {
                    double perSample = loopBeatsPerSecond / Rate;
                    long step = lastStep + 1;
                    int hit = SampleOfStep(step, loopBeat, perSample, at);
                    if (hit < n)
                    {
                        end = Math.Max(hit, at);
                        Voices(into, at, end, 1f);
                        loopBeat += perSample * (end - at);
                        lastStep = step;
                        Step(step);
                        at = end;
                        continue;
                    }
                    loopBeat += perSample * (n - at);
                    break;
                }
                case Mode.Play:
                {
                    double perSample = gamePerSample / BeatSeconds;
                    if (perSample <= 0)
                    {
                        // The world stands still (pause, the countdown): the music stops with it and
                        // holds its notes for when time comes back.
                        stillTarget = 0f;
                        if (still > 0f) Voices(into, at, n, 1f);
                        at = n;
                        continue;
                    }
                    stillTarget = 1f;
                    beatSamples = (float)(BeatSeconds / gamePerSample);
                    double beat0 = anchorBeat + (gameStart + at * gamePerSample - anchorGame) / BeatSeconds;
                    long step = lastStep + 1;
                    if (step < 0) step = 0;
                    int hit = SampleOfStep(step, beat0, perSample, at);
                    if (hit < n)
                    {
                        end = Math.Max(hit, at);
                        Voices(into, at, end, 1f);
                        lastStep = step;
                        Step(step);
                        at = end;
                        continue;
                    }
                    break;
                }
                case Mode.Fall:
                {
                    // A tape stop: everything slides down and out.
                    end = Math.Min(n, at + fallLeft);
                    fallPitch = MathF.Max(0.3f, fallPitch * MathF.Pow(0.5f, (end - at) / (0.5f * Rate)));
                    Fade(0f, fallLeft / (float)Rate);
                    Voices(into, at, end, fallPitch);
                    fallLeft -= end - at;
                    at = end;
                    if (fallLeft <= 0) { ClearVoices(); mode = Mode.Waiting; bus = 0; }
                    continue;
                }
                case Mode.Ending:
                    end = Math.Min(n, at + 256);
                    Ending();
                    Voices(into, at, end, 1f);
                    endingAt += end - at;
                    at = end;
                    continue;
            }
            Voices(into, at, end, 1f);
            at = end;
        }
    }

    /// <summary>Voices sounding now, by kind (the benchmark reads it).</summary>
    public string VoicesByKind()
    {
        var counts = new int[9];
        foreach (ref var v in voices.AsSpan()) counts[(int)v.Kind]++;
        return string.Join(" ", Enum.GetNames<Kind>().Select((n, i) => $"{n} {counts[i]}"));
    }

    bool AnyVoice()
    {
        foreach (ref var v in voices.AsSpan()) if (v.Kind != Kind.Free) return true;
        return false;
    }

    // The first sample at or after `from` where the step's time comes, or past the block.
    int SampleOfStep(long step, double beatAtFrom, double beatsPerSample, int from)
    {
        float swing = plan?.Swing ?? 0f;
        double stepBeat = step / 4.0 + ((step & 1) == 1 ? swing * 0.25 : 0);
        double wait = (stepBeat - beatAtFrom) / beatsPerSample;
        if (wait <= 0) return from;
        return wait >= int.MaxValue / 2 ? int.MaxValue : from + (int)Math.Ceiling(wait - 1e-7);
    }

    // A sixteenth of the loop or of play: what each layer plays on it.
    void Step(long step)
    {
        var p = plan;
        if (p is null) return;
        int s = (int)(step % TrackPlan.StepsPerBar);
        int bar = (int)(step / TrackPlan.StepsPerBar);
        bool beat = (s & 3) == 0;
        bool menu = p.Mood == Mood.Menu;
        float beatSamples = mode == Mode.Loop ? (float)(Rate / loopBeatsPerSecond) : this.beatSamples;

        if (mode == Mode.Loop)
        {
            // The loops: pads, a soft arpeggio, and (in the menus) a heartbeat.
            if (s == 0) { Pad(p, bar, beatSamples * 4f * 0.97f, 2.6f); Bass(p.ChordTone(bar, 0, 0), beatSamples * 2f, menu ? 0.9f : 0.6f); }
            if (p.Arp[s] >= 0 && (s & 1) == 0) Pluck(p.ChordTone(bar, p.Arp[s], 2), 1.4f, p.Bright * 0.6f);
            if (menu && (p.Kick >> s & 1) != 0) Kick(0.5f);
            if ((p.Hat >> s & 1) != 0) Hat(menu ? 0.6f : 0.4f, false);
            return;
        }

        int layer = Layer();
        bool ending = rowsKnown && rows - landings <= 6;
        if (super)
        {
            // Half time, brighter: kick and snare on alternate beats, the arpeggio an octave up.
            // A touch while hovering still gets its downbeat.
            if (s == 0 || s == 8 || (beat && step / 4 == landedBeat)) Kick(1f);
            if (s == 4 || s == 12) Snare(0.9f);
            if ((s & 1) == 0) Hat(0.9f, (s & 3) == 2);
            if (s == 0) Pad(p, bar, beatSamples * 4f * 0.97f, 0.9f);
            if (s % 8 == 0) Bass(p.ChordTone(bar, 0, 0), beatSamples * 1.8f, 1f);
            if (p.Arp[s] >= 0) Pluck(p.ChordTone(bar, p.Arp[s], 3), 0.7f, 1f);
            return;
        }
        if (beat) Kick(ending ? 0.8f : 1f);
        if (s == 0) Pad(p, bar, beatSamples * 4f * 0.97f, ending ? 1.2f : 1f);
        if (p.Bass[s] >= 0) Bass(BassNote(p, bar, p.Bass[s]), beatSamples * 0.45f, ending ? 0.8f : 1f);
        if (ending) return;
        if (layer >= 1 && (p.Hat >> s & 1) != 0) Hat(1f, false);
        if (layer >= 2 && p.Arp[s] >= 0) Pluck(p.ChordTone(bar, p.Arp[s], 2), 0.8f, p.Bright);
        if (layer >= 3 && (p.Snare >> s & 1) != 0) Snare(1f);
        if (layer >= 4 && (s & 1) == 0 && p.Lead[(bar & 1) * 8 + s / 2] is var d and >= 0)
            Lead(p.Degree(d, 2), beatSamples * 0.45f);
    }

    /// <summary>Layers in play: kick, bass and pads from the first row, then hats, arpeggio, snare and lead as the landings and the speed climb.</summary>
    int Layer()
    {
        int byLandings = landings >= 24 ? 4 : landings >= 16 ? 3 : landings >= 8 ? 2 : landings >= 4 ? 1 : 0;
        return byLandings;
    }

    static float BassNote(TrackPlan p, int bar, int tone) => tone >= 3 ? p.ChordTone(bar, tone - 3, 1) : p.ChordTone(bar, tone, 0);

    // Samples a beat of play lasts at the speed of the last block (for note lengths).
    float beatSamples = (float)(Rate / IntroBeatsPerSecond);

    void Ending()
    {
        var p = plan;
        if (p is null) return;
        // A cadence on the tonic, in real time, under the fanfare.
        var at = EndingNotes;
        for (int i = 0; i < at.Length; i++)
        {
            if (endingAt > at[i] || endingAt + 256 <= at[i]) continue;
            if (i == 0)
            {
                Kick(0.8f);
                Bass(p.Degree(0), 2.4f * Rate, 1f);
                for (int k = 0; k < 3; k++) Add(Kind.Pad, p.Degree(2 * k, 2), 0.08f, 0.04f, 3.5f, 0.7f, 1.2f, (int)(2.2f * Rate));
            }
            Add(Kind.Bell, p.Degree(2 * i, 3), 0.12f, 0.002f, 1.2f, 0f, 0.5f, (int)(1.5f * Rate));
        }
        if (endingAt > 4 * Rate) { mode = Mode.Silent; }
    }

    static readonly int[] EndingNotes = [0, (int)(0.16f * Rate), (int)(0.32f * Rate), (int)(0.48f * Rate)];

    void Pad(TrackPlan p, int bar, float length, float level)
    {
        soundingBar = bar; soundingPlan = p;
        for (int k = 0; k < 3; k++)
            Add(Kind.Pad, p.ChordTone(bar, k, 2), 0.055f * level, 0.06f, 1.5f, 0.6f, 0.12f, (int)MathF.Min(length, 4f * Rate));
    }

    // Each voice's gate ends where its decay has made it quiet: a short life keeps the voice count low.
    void Kick(float level) => Add(Kind.Kick, 48f, 0.62f * level, 0.0006f, 0.32f, 0f, 0.04f, Rate * 3 / 10, drop: 1f);
    void Snare(float level) => Add(Kind.Snare, 185f, 0.2f * level, 0.001f, 0.11f, 0f, 0.04f, Rate / 5);
    void Hat(float level, bool open) => Add(Kind.Hat, 0f, 0.07f * level, 0.0005f, open ? 0.09f : 0.03f, 0f, 0.02f, open ? Rate / 6 : Rate / 16);
    void Bass(float hz, float length, float level) => Add(Kind.Bass, hz, 0.24f * level, 0.004f, 0.5f, 0.55f, 0.06f, (int)MathF.Min(length, 3f * Rate));
    void Pluck(float hz, float level, float bright) => Add(Kind.Pluck, hz, 0.09f * level, 0.002f, 0.16f + 0.1f * bright, 0f, 0.04f, Rate / 4, drop: bright);
    void Lead(float hz, float length) => Add(Kind.Lead, hz, 0.07f, 0.012f, 0.6f, 0.7f, 0.08f, (int)MathF.Min(length, 2f * Rate));

    void Add(Kind kind, float hz, float level, float attack, float decay, float sustain, float release, int gate, float drop = 0f)
    {
        int slot = -1;
        float quietest = float.MaxValue;
        for (int i = 0; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            if (v.Kind == Kind.Free) { slot = i; break; }
            // A voice still coming up counts at its full height: a note just started is never the one taken.
            float loud = (v.Attacking ? 1f : v.Env) * v.Level * (v.Gate > 0 ? 1f : 0.3f);
            if (loud < quietest) { quietest = loud; slot = i; }
        }
        noiseSeed = noiseSeed * 1664525u + 1013904223u;
        voices[slot] = new Voice
        {
            Kind = kind, Freq = hz, Level = level, Env = 0f, Attacking = true,
            AttackStep = 1f / MathF.Max(1f, attack * Rate),
            Decay = MathF.Exp(-1f / (decay * Rate)), Sustain = sustain,
            Release = MathF.Exp(-1f / (release * Rate)), Gate = gate, Drop = drop, Noise = noiseSeed | 1u,
        };
    }

    void ReleaseAll(float seconds)
    {
        float r = MathF.Exp(-1f / (seconds * Rate));
        foreach (ref var v in voices.AsSpan())
            if (v.Kind != Kind.Free) { v.Gate = 0; v.Release = MathF.Min(v.Release, r); }
    }

    void ClearVoices()
    {
        foreach (ref var v in voices.AsSpan()) v = default;
    }

    readonly float[] scratch = new float[1024];

    // Renders every voice from `from` to `to`, times the bus and the still-world fade: both ramp
    // sample by sample toward their targets, so no section change or pause clicks.
    void Voices(Span<float> into, int from, int to, float pitch)
    {
        if (mode != Mode.Play) stillTarget = 1f;
        while (from < to)
        {
            int count = Math.Min(to - from, scratch.Length);
            var outSpan = into.Slice(from, count);
            var mix = scratch.AsSpan(0, count);
            mix.Clear();
            float inv = pitch / Rate;
            for (int i = 0; i < voices.Length; i++)
            {
                ref var v = ref voices[i];
                if (v.Kind == Kind.Free) continue;
                RenderVoice(ref v, mix, inv);
            }
            float g = bus, target = busTarget, step = busStep, st = still, stTarget = stillTarget;
            const float stillStep = 1f / (0.03f * Rate);
            for (int i = 0; i < count; i++)
            {
                if (g < target) g = MathF.Min(target, g + step); else if (g > target) g = MathF.Max(target, g - step);
                if (st < stTarget) st = MathF.Min(stTarget, st + stillStep); else if (st > stTarget) st = MathF.Max(stTarget, st - stillStep);
                outSpan[i] += mix[i] * g * st * Master;
            }
            bus = g; still = st;
            from += count;
        }
    }

    // A voice's envelope runs in segments (attack, the gate's decay toward the sustain, the release),
    // each one step of env = env × a + b a sample, so the sound loops carry no branches.
    void RenderVoice(ref Voice v, Span<float> mix, float pitchPerSample)
    {
        int at = 0;
        while (at < mix.Length)
        {
            int len;
            float a, b;
            if (v.Attacking) { len = Math.Max(1, (int)MathF.Ceiling((1f - v.Env) / v.AttackStep)); a = 1f; b = v.AttackStep; }
            else if (v.Gate > 0) { len = v.Gate; a = v.Decay; b = v.Sustain * (1f - v.Decay); }
            else { len = int.MaxValue; a = v.Release; b = 0f; }
            len = Math.Min(len, mix.Length - at);
            Sound(ref v, mix.Slice(at, len), pitchPerSample, a, b);
            if (v.Attacking && v.Env >= 1f - 1e-6f) { v.Env = 1f; v.Attacking = false; }
            if (v.Gate > 0) v.Gate = Math.Max(0, v.Gate - len);
            at += len;
            if (!v.Attacking && v.Gate <= 0 && v.Env < 0.004f) { v.Kind = Kind.Free; return; }
        }
    }

    void Sound(ref Voice v, Span<float> mix, float pitchPerSample, float ea, float eb)
    {
        float env = v.Env, level = v.Level, phase = v.Phase, phase2 = v.Phase2;
        float lp = v.Lp, drop = v.Drop;
        uint noise = v.Noise;
        float inc = v.Freq * pitchPerSample;
        ref float t0 = ref MemoryMarshal.GetArrayDataReference(sine);
        ref float m0 = ref MemoryMarshal.GetReference(mix);
        int n = mix.Length;
        switch (v.Kind)
        {
            case Kind.Kick:
                for (int i = 0; i < n; i++)
                {
                    env = env * ea + eb;
                    // The pitch drops from 150 Hz to the body's 48 in a few tens of milliseconds.
                    drop *= 0.99915f;
                    phase += inc * (1f + 2.2f * drop);
                    if (phase >= 1f) phase -= 1f;
                    Unsafe.Add(ref m0, i) += Unsafe.Add(ref t0, (int)(phase * TableSize)) * env * level;
                }
                break;
            case Kind.Snare:
                for (int i = 0; i < n; i++)
                {
                    env = env * ea + eb;
                    noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
                    float x = (int)noise * (1f / int.MaxValue);
                    lp += (x - lp) * 0.35f;
                    phase += inc; if (phase >= 1f) phase -= 1f;
                    Unsafe.Add(ref m0, i) += ((x - lp) * 0.8f + Unsafe.Add(ref t0, (int)(phase * TableSize)) * 0.5f * env) * env * level;
                }
                break;
            case Kind.Hat:
                for (int i = 0; i < n; i++)
                {
                    env = env * ea + eb;
                    noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
                    float x = (int)noise * (1f / int.MaxValue);
                    lp += (x - lp) * 0.55f;
                    Unsafe.Add(ref m0, i) += (x - lp) * env * level;
                }
                break;
            case Kind.Bass:
                for (int i = 0; i < n; i++)
                {
                    env = env * ea + eb;
                    phase += inc; if (phase >= 1f) phase -= 1f;
                    // A soft saw, low-passed, over its own sine.
                    lp += (2f * phase - 1f - lp) * 0.06f;
                    Unsafe.Add(ref m0, i) += (lp * 0.7f + Unsafe.Add(ref t0, (int)(phase * TableSize)) * 0.6f) * env * level;
                }
                break;
            case Kind.Pad:
                for (int i = 0; i < n; i++)
                {
                    env = env * ea + eb;
                    phase += inc; if (phase >= 1f) phase -= 1f;
                    phase2 += inc * 1.0046f; if (phase2 >= 1f) phase2 -= 1f;
                    Unsafe.Add(ref m0, i) += (2f - 4f * (MathF.Abs(phase - 0.5f) + MathF.Abs(phase2 - 0.5f))) * 0.5f * env * level;
                }
                break;
            case Kind.Pluck:
            case Kind.Bell:
            {
                float ratio = v.Kind == Kind.Bell ? 2.76f : 2f, over = v.Kind == Kind.Bell ? 0.3f : 0.45f * drop;
                for (int i = 0; i < n; i++)
                {
                    env = env * ea + eb;
                    phase += inc; if (phase >= 1f) phase -= 1f;
                    phase2 += inc * ratio; phase2 -= (int)phase2;
                    Unsafe.Add(ref m0, i) += (Unsafe.Add(ref t0, (int)(phase * TableSize)) + over * env * Unsafe.Add(ref t0, (int)(phase2 * TableSize))) * env * level;
                }
                break;
            }
            case Kind.Lead:
                for (int i = 0; i < n; i++)
                {
                    env = env * ea + eb;
                    phase2 += 5.2f / Rate; if (phase2 >= 1f) phase2 -= 1f;
                    phase += inc * (1f + 0.004f * Unsafe.Add(ref t0, (int)(phase2 * TableSize))); if (phase >= 1f) phase -= 1f;
                    float tri = 1f - 4f * MathF.Abs(phase - 0.5f);
                    lp += (tri - lp) * 0.5f;
                    Unsafe.Add(ref m0, i) += (lp + 0.25f * Unsafe.Add(ref t0, (int)(phase * TableSize))) * env * level;
                }
                break;
        }
        v.Env = env; v.Phase = phase; v.Phase2 = phase2; v.Lp = lp; v.Drop = drop; v.Noise = noise;
    }
}
