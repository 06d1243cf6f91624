/*
 * Builds the sound files from arithmetic alone, as mono float buffers that become 16-bit WAV
 * files. SoundStep.Run walks two tables of names and generator functions, calls each generator,
 * brings the result to a fixed peak with Synth.Finish and hands it to Wav.Write. Synth holds the
 * oscillator, the effect generators and the filters; Music sequences whole songs into a circular
 * buffer using the same oscillator. Generators add freely and may pass 1.0, because the level is
 * settled only in Finish, so that call has to come last before writing.
 */
namespace Tavro.Tools.Content;

/// <summary>Synthesised sound: one effect per sound type the game plays, the monsters' attack sounds,
/// and three music loops whose tails wrap around so that they loop without a click.</summary>
public sealed class SoundStep : IContentStep
{
    public string Name => "sounds";
    public int Order => 10;

    /// <summary>
    /// Turns seconds into sample counts in Synth and Music and also goes into the WAV header. The
    /// two uses must agree, or pitch and length would shift on playback.
    /// </summary>
    public const int Rate = 22050;

    public void Run(ContentContext ctx)
    {
        string dir = ctx.EnsureDir("Sounds");
        // Soften runs before Finish because the low-pass lowers the peak; the other way round,
        // effects would end up below 0.7 by differing amounts.
        foreach (var (name, make) in Effects)
            Wav.Write(Path.Combine(dir, name + ".wav"), Synth.Finish(Synth.Soften(make(), 7000), 0.7f), Rate);
        // Music keeps its edges unfaded: a fade would cut a dip into the seam that Music.Render
        // has already made continuous by wrapping the tails.
        foreach (var (name, make) in Musics)
            Wav.Write(Path.Combine(dir, name + ".wav"), Synth.Finish(make(), 0.6f, fadeEdges: false), Rate);
        Console.WriteLine($"  {Effects.Count} effects, {Musics.Count} musics");
    }

    /// <summary>File names are the sound type names (the lookup compares a clip's name with them).</summary>
    public static readonly List<(string Name, Func<float[]> Make)> Effects =
    [
        ("sfx_button_click", () => Synth.Blip(1400, 900, 0.06f, 0.5f, Synth.Wave.Sine)),
        ("open_popup", () => Synth.Blip(420, 880, 0.16f, 0.45f, Synth.Wave.Triangle)),
        ("close_popup", () => Synth.Blip(880, 400, 0.16f, 0.45f, Synth.Wave.Triangle)),
        ("wrong_card", () => Synth.Sequence([(196, 0f, 0.14f), (165, 0.16f, 0.22f)], Synth.Wave.Square, 0.3f, bright: 0.25f)),
        ("deal_card", () => Synth.Swish(0.14f, 0.5f, 3000)),
        ("card_to_foundation", () => Synth.Mix(Synth.Thump(0.18f, 110), Synth.Swish(0.08f, 0.3f, 5000))),
        ("hint", () => Synth.Sequence([(1318.5f, 0f, 0.35f), (1975.5f, 0.12f, 0.45f)], Synth.Wave.Bell, 0.35f)),
        ("undo", () => Synth.Blip(700, 350, 0.2f, 0.4f, Synth.Wave.Sine)),
        ("winning", () => Synth.Sequence([(523.3f, 0f, 0.3f), (659.3f, 0.15f, 0.3f), (784f, 0.3f, 0.3f), (1046.5f, 0.45f, 1.0f),
            (784f, 0.45f, 1.0f), (659.3f, 0.45f, 1.0f)], Synth.Wave.Bell, 0.3f)),
        ("tap", () => Synth.Blip(2200, 1800, 0.03f, 0.35f, Synth.Wave.Sine)),
        ("level_up", () => Synth.Sequence([(523.3f, 0f, 0.12f), (659.3f, 0.08f, 0.12f), (784f, 0.16f, 0.12f), (1046.5f, 0.24f, 0.4f)], Synth.Wave.Triangle, 0.35f)),
        ("unlock", () => Synth.Mix(Synth.Sequence([(784f, 0f, 0.9f), (987.8f, 0.05f, 0.9f), (1174.7f, 0.1f, 0.9f), (1568f, 0.2f, 0.8f)], Synth.Wave.Bell, 0.25f),
            Synth.Swish(0.5f, 0.12f, 7000))),
        ("tap_card", () => Synth.Mix(Synth.Swish(0.05f, 0.4f, 2500), Synth.Thump(0.06f, 180))),
        ("Lose", () => Synth.Sequence([(392f, 0f, 0.35f), (370f, 0.3f, 0.35f), (349.2f, 0.6f, 0.35f), (293.7f, 0.9f, 0.9f)], Synth.Wave.Triangle, 0.35f)),
        // Monster attacks and the runner.
        ("monster_charge", () => Synth.Mix(Synth.Blip(150, 600, 0.7f, 0.35f, Synth.Wave.Saw, bright: 0.3f), Synth.Swish(0.7f, 0.15f, 4000))),
        ("monster_shoot", () => Synth.Mix(Synth.Blip(900, 200, 0.25f, 0.4f, Synth.Wave.Square, bright: 0.3f), Synth.Swish(0.2f, 0.25f, 6000))),
        ("monster_sword", () => Synth.Mix(Synth.Swish(0.22f, 0.6f, 6000), Synth.Blip(2600, 1900, 0.12f, 0.15f, Synth.Wave.Bell))),
        ("monster_sword_heavy", () => Synth.Mix(Synth.Swish(0.35f, 0.6f, 4500), Synth.Sequence([(1760f, 0.05f, 0.4f), (2637f, 0.1f, 0.4f)], Synth.Wave.Bell, 0.2f))),
        ("explosion", () => Synth.Mix(Synth.Thump(0.5f, 70), Synth.Swish(0.6f, 0.5f, 1500))),
        ("pickup_card", () => Synth.Sequence([(1046.5f, 0f, 0.12f), (1568f, 0.07f, 0.2f)], Synth.Wave.Bell, 0.35f)),
        ("pickup_oil", () => Synth.Blip(300, 700, 0.18f, 0.4f, Synth.Wave.Sine)),
        ("crash", () => Synth.Mix(Synth.Thump(0.4f, 60), Synth.Swish(0.5f, 0.6f, 2500))),
        ("shield", () => Synth.Mix(Synth.Blip(500, 1000, 0.4f, 0.25f, Synth.Wave.Triangle), Synth.Blip(750, 1500, 0.4f, 0.15f, Synth.Wave.Sine))),
    ];

    public static readonly List<(string Name, Func<float[]> Make)> Musics =
    [
        ("bgm_ingame", () => Music.Render(Music.InGame)),
        ("bgm_menu", () => Music.Render(Music.RunnerMenu)),
        ("bgm_minigame_0", () => Music.Render(Music.Runner)),
    ];
}

public static class Synth
{
    const int R = SoundStep.Rate;
    public enum Wave { Sine, Triangle, Square, Saw, Bell }

    /// <summary>
    /// Phase counts cycles, not radians, and only its fraction matters: 2.25 becomes p = 0.25,
    /// where the sine is 1 and the triangle is 0. The triangle starts a cycle at -1, so callers
    /// need an attack ramp to begin without a step. Bright scales the upper harmonics of Square and
    /// Saw only; Saw at full bright goes above 1.
    /// </summary>
    public static float Osc(Wave w, float phase, float bright = 1)
    {
        float p = phase - MathF.Floor(phase);
        float s1 = MathF.Sin(2 * MathF.PI * p);
        return w switch
        {
            Wave.Sine => s1,
            Wave.Triangle => 1 - 4 * MathF.Abs(p - 0.5f),
            // Band-limited by hand: a few odd/all harmonics keep the edge soft.
            Wave.Square => s1 + bright * (MathF.Sin(6 * MathF.PI * p) / 3 + MathF.Sin(10 * MathF.PI * p) / 5),
            Wave.Saw => s1 + bright * (MathF.Sin(4 * MathF.PI * p) / 2 + MathF.Sin(6 * MathF.PI * p) / 3 + MathF.Sin(8 * MathF.PI * p) / 4),
            Wave.Bell => s1 + 0.4f * MathF.Sin(2 * MathF.PI * p * 2.76f) + 0.2f * MathF.Sin(2 * MathF.PI * p * 5.4f),
            _ => s1,
        };
    }

    /// <summary>
    /// Glides linearly from f0 to f1 under an envelope that rises over 4 ms (about 88 samples) and
    /// then falls with the square of the remaining time, reaching almost zero at the end.
    /// </summary>
    public static float[] Blip(float f0, float f1, float dur, float amp, Wave w, float bright = 1)
    {
        int n = (int)(dur * R);
        var buf = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            // The phase is summed sample by sample because the frequency changes; multiplying the
            // current frequency by the elapsed time would bend the glide. The sum is a double so
            // that rounding does not build up.
            phase += (f0 + (f1 - f0) * t) / R;
            float env = MathF.Min(1, i / (0.004f * R)) * MathF.Pow(1 - t, 2);
            buf[i] = amp * env * Osc(w, (float)phase, bright);
        }
        return buf;
    }

    /// <summary>
    /// Adds each note into one shared buffer at its own start time, so notes may overlap into
    /// chords, as the last three of "winning" do at 0.45 s.
    /// </summary>
    public static float[] Sequence((float Freq, float Start, float Dur)[] notes, Wave w, float amp, float bright = 1)
    {
        // The buffer reaches to the latest note end, which need not belong to the last note
        // listed. An empty array throws here.
        float total = notes.Max(n => n.Start + n.Dur);
        var buf = new float[(int)(total * R) + 1];
        foreach (var (f, start, dur) in notes)
        {
            int s0 = (int)(start * R), n = (int)(dur * R);
            for (int i = 0; i < n && s0 + i < buf.Length; i++)
            {
                float t = i / (float)R;
                // Three factors multiply: a 5 ms attack, an exponential decay that is faster for
                // Bell, and a release over the last 20 ms (441 samples) that brings the note to
                // zero however much of the decay is left.
                float env = MathF.Min(1, i / (0.005f * R)) * MathF.Exp(-t * (w == Wave.Bell ? 4.5f : 3f)) * MathF.Min(1, (n - i) / (0.02f * R));
                buf[s0 + i] += amp * env * Osc(w, f * t, bright);
            }
        }
        return buf;
    }

    /// <summary>Filtered noise burst; cutoff in Hz through a one-pole low-pass.</summary>
    public static float[] Swish(float dur, float amp, float cutoff)
    {
        int n = (int)(dur * R);
        var buf = new float[n];
        // The seed comes from duration and cutoff, so equal arguments give the same noise, while
        // changing only amp keeps the texture and alters the level.
        var rng = new Rng((ulong)(dur * 1e6f) ^ (ulong)cutoff);
        // Smoothing factor of the one-pole filter: a cutoff of 3000 Hz gives 1 - exp(-0.855),
        // about 0.57. A higher cutoff brings it closer to 1, which lets more of the noise through.
        float a = 1 - MathF.Exp(-2 * MathF.PI * cutoff / R), y = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            y += a * (rng.Range(-1, 1) - y);
            // The sine hump peaks near a sixth of the duration and is back at zero at a third, so
            // a dur of 0.6 is heard for about 0.2 s.
            float env = MathF.Sin(MathF.PI * MathF.Min(1, t * 3)) * (1 - t) + (t < 0.33f ? 0 : 0);
            buf[i] = amp * env * y * 2;
        }
        return buf;
    }

    /// <summary>
    /// A sine with a fast pitch drop and a fixed level of 0.8. It takes no amp, so its balance
    /// inside Mix is set through the other parts.
    /// </summary>
    public static float[] Thump(float dur, float f)
    {
        int n = (int)(dur * R);
        var buf = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)R;
            // The pitch starts at three times f and settles on f within a fraction of a second: f
            // = 110 begins at 330 Hz.
            phase += f * (1 + 2 * MathF.Exp(-t * 30)) / R;
            buf[i] = 0.8f * MathF.Exp(-t * 12) * MathF.Min(1, i / 30f) * MathF.Sin(2 * MathF.PI * (float)phase);
        }
        return buf;
    }

    /// <summary>Two one-pole low-pass passes: takes the fizz off noise bursts and hard edges.</summary>
    public static float[] Soften(float[] buf, float cutoff)
    {
        float a = 1 - MathF.Exp(-2 * MathF.PI * cutoff / R);
        // The filter works in place on a copy, so the caller's buffer stays as it was. The second
        // pass reads what the first wrote, which steepens the cut.
        var o = (float[])buf.Clone();
        for (int pass = 0; pass < 2; pass++)
        {
            float y = 0;
            for (int i = 0; i < o.Length; i++) { y += a * (o[i] - y); o[i] = y; }
        }
        return o;
    }

    /// <summary>
    /// Sums the parts from sample 0 and takes the length of the longest; shorter ones simply end
    /// early. Nothing is scaled, so the sum can pass 1, and calling it with no parts throws.
    /// </summary>
    public static float[] Mix(params float[][] parts)
    {
        var buf = new float[parts.Max(p => p.Length)];
        foreach (var p in parts) for (int i = 0; i < p.Length; i++) buf[i] += p[i];
        return buf;
    }

    /// <summary>Normalises to the given peak with a gentle soft clip; short fades stop clicks at the ends.</summary>
    public static float[] Finish(float[] buf, float peak, bool fadeEdges = true)
    {
        // The tiny floor keeps a silent buffer from dividing by zero; it comes out as silence.
        float max = 1e-6f;
        foreach (var v in buf) max = MathF.Max(max, MathF.Abs(v));
        var o = new float[buf.Length];
        // Dividing by tanh(1.2) makes the loudest sample land exactly on peak, while quieter ones
        // are lifted: half of max becomes about 0.64 of peak.
        for (int i = 0; i < buf.Length; i++) o[i] = MathF.Tanh(buf[i] / max * 1.2f) / MathF.Tanh(1.2f) * peak;
        if (fadeEdges)
        {
            // The fade is 110 samples, about 5 ms, capped at a quarter of the buffer so that the
            // two fades cannot overlap in a very short sound.
            int f = Math.Min(buf.Length / 4, R / 200);
            for (int i = 0; i < f; i++) { o[i] *= i / (float)f; o[^(i + 1)] *= i / (float)f; }
        }
        return o;
    }
}

/// <summary>Tiny step sequencer. Every note is written modulo the loop length, so tails ring into the start
/// of the loop the way they would when the track repeats.</summary>
public static class Music
{
    const int R = SoundStep.Rate;

    /// <summary>
    /// Melody is read as four bars of eight, so a song of four bars or more needs 32 entries. Root
    /// is a MIDI note number. Drive raises the drum and arpeggio levels, brings in the snare above
    /// 0.5 and doubles the bass above 0.8.
    /// </summary>
    public sealed record Song(float Bpm, int Bars, int[][] Chords, int[] Melody, float Drive, Synth.Wave Lead, int Root);

    // Chords as semitone offsets from the root; melody as scale steps (-1 rest) one per eighth.
    public static readonly Song InGame = new(92, 8, [[0, 4, 7], [9, 12, 16], [5, 9, 12], [7, 11, 14]],
        [4, -1, 2, 4, 7, -1, 4, 2, 0, -1, 2, -1, 4, 5, 4, -1, 5, -1, 4, 2, 0, -1, 2, 4, 2, -1, 0, -1, -1, -1, -1, -1], 0.3f, Synth.Wave.Bell, 57);
    public static readonly Song RunnerMenu = new(108, 8, [[0, 3, 7], [8, 12, 15], [3, 7, 10], [10, 14, 17]],
        [0, 2, 3, -1, 5, 3, 2, -1, 0, -1, 7, 5, 3, -1, 2, -1, 3, 5, 7, -1, 8, 7, 5, -1, 3, -1, 2, -1, 0, -1, -1, -1], 0.6f, Synth.Wave.Triangle, 55);
    public static readonly Song Runner = new(140, 8, [[0, 3, 7], [5, 8, 12], [3, 7, 10], [7, 10, 14]],
        [0, 0, 3, 0, 5, 0, 3, 2, 0, 0, 7, 0, 5, 3, 2, 3, 0, 0, 3, 0, 5, 0, 7, 8, 7, 5, 3, 2, 3, 2, 0, -1], 1f, Synth.Wave.Square, 52);

    /// <summary>
    /// Semitone offsets by melody step. Step 7 is the octave (12), and the table runs on to step 10
    /// so that melodies can climb past it.
    /// </summary>
    static readonly int[] Scale = [0, 2, 3, 5, 7, 8, 10, 12, 14, 15, 17];
    static readonly int[] MajorScale = [0, 2, 4, 5, 7, 9, 11, 12, 14, 16, 17];

    /// <summary>
    /// Equal temperament with MIDI note 69 at 440 Hz; twelve semitones halve or double it, so 57
    /// gives 220 Hz.
    /// </summary>
    static float Freq(int midi) => 440f * MathF.Pow(2, (midi - 69) / 12f);

    public static float[] Render(Song song)
    {
        float beat = 60f / song.Bpm;
        int beatsPerBar = 4;
        // The loop is exactly the bars' length, with no room for tails: 8 bars at 140 bpm make
        // 302400 samples. Every writer below wraps its index by this number.
        int len = (int)MathF.Round(song.Bars * beatsPerBar * beat * R);
        var buf = new float[len];
        // A first chord with a third of 4 semitones selects the major scale, as in InGame; the
        // other two songs have 3 and use Scale.
        bool major = song.Chords[0].Contains(4);
        var scale = major ? MajorScale : Scale;
        // Snare and Hat draw from this one generator, so adding, removing or reordering drum hits
        // changes the noise of all later ones.
        var rng = new Rng((ulong)song.Bpm);

        void Note(float start, float dur, float f, float amp, Synth.Wave w, float attack, float decay, float bright = 1)
        {
            // The extra 0.4 s holds the release after dur, by which time it has fallen to
            // exp(-4.8), under 1% of its starting level.
            int s0 = (int)(start * R), n = (int)((dur + 0.4f) * R);
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)R;
                // Both branches equal exp(-dur * decay) at t = dur, so the change from decay to
                // release makes no step.
                float env = MathF.Min(1, t / attack) * (t < dur ? MathF.Exp(-t * decay) : MathF.Exp(-dur * decay) * MathF.Exp(-(t - dur) * 12));
                // A note that runs past the end continues at the start of the buffer, and adding
                // rather than assigning keeps what is already there.
                buf[(s0 + i) % len] += amp * env * Synth.Osc(w, f * t, bright);
            }
        }

        for (int bar = 0; bar < song.Bars; bar++)
        {
            var chord = song.Chords[bar % song.Chords.Length];
            float t0 = bar * beatsPerBar * beat;
            // Pad: the chord held across the bar.
            foreach (int st in chord) Note(t0, beatsPerBar * beat * 0.95f, Freq(song.Root + st), 0.07f, Synth.Wave.Saw, 0.25f, 0.3f, 0.3f);
            // Bass on every beat (eighths when driving hard).
            int steps = song.Drive > 0.8f ? 8 : 4;
            // Four steps give one note per beat and eight give one per half beat. Every fourth
            // note is played 7 semitones higher, a fifth above the chord's lowest note.
            for (int b = 0; b < steps; b++)
                Note(t0 + b * beat * 4 / steps, beat * 4 / steps * 0.8f, Freq(song.Root - 12 + chord[0] + (b % 4 == 3 ? 7 : 0)), 0.22f, Synth.Wave.Triangle, 0.005f, 4f);
            // Arpeggio.
            for (int e = 0; e < 8; e++)
                Note(t0 + e * beat / 2, beat / 2 * 0.7f, Freq(song.Root + 12 + chord[e % chord.Length]), 0.04f + 0.03f * song.Drive, Synth.Wave.Triangle, 0.005f, 6f);
            // Melody: 8 eighths per bar, four bars of melody repeated.
            for (int e = 0; e < 8; e++)
            {
                // Bar 5, eighth 2 reads entry (5 % 4) * 8 + 2 = 10, so bars 4 to 7 repeat the tune
                // of bars 0 to 3.
                int step = song.Melody[(bar % 4) * 8 + e];
                if (step < 0) continue;
                // A step beyond the scale table is held at its last entry instead of throwing.
                Note(t0 + e * beat / 2, beat * 0.45f, Freq(song.Root + 12 + scale[Math.Min(step, scale.Length - 1)]), 0.12f, song.Lead, 0.01f, 2.5f, 0.35f);
            }
            // Drums.
            for (int b = 0; b < beatsPerBar; b++)
            {
                float tb = t0 + b * beat;
                Kick(buf, len, tb, 0.5f + 0.2f * song.Drive);
                // The snare falls on the second and fourth beats; InGame, with a Drive of 0.3, has
                // none.
                if (song.Drive > 0.5f && b % 2 == 1) Snare(buf, len, tb, 0.18f * song.Drive, rng);
                for (int h = 0; h < 2; h++) Hat(buf, len, tb + h * beat / 2, 0.05f + 0.05f * song.Drive, rng);
            }
        }
        return buf;
    }

    /// <summary>
    /// A sine falling from 200 Hz towards 50 Hz. The 20-sample ramp softens its start, and the
    /// index wraps like that of the notes.
    /// </summary>
    static void Kick(float[] buf, int len, float start, float amp)
    {
        int s0 = (int)(start * R);
        double phase = 0;
        for (int i = 0; i < (int)(0.3f * R); i++)
        {
            float t = i / (float)R;
            phase += 50 * (1 + 3 * MathF.Exp(-t * 40)) / R;
            buf[(s0 + i) % len] += amp * MathF.Exp(-t * 14) * MathF.Min(1, i / 20f) * MathF.Sin(2 * MathF.PI * (float)phase);
        }
    }

    /// <summary>
    /// Noise mixed with a 190 Hz tone under one fast decay.
    /// </summary>
    static void Snare(float[] buf, int len, float start, float amp, Rng rng)
    {
        int s0 = (int)(start * R);
        for (int i = 0; i < (int)(0.18f * R); i++)
        {
            float t = i / (float)R;
            buf[(s0 + i) % len] += amp * MathF.Exp(-t * 25) * (rng.Range(-1, 1) * 0.8f + 0.4f * MathF.Sin(2 * MathF.PI * 190 * t));
        }
    }

    /// <summary>
    /// Writes the difference between neighbouring noise samples, which removes the low end and
    /// leaves a bright tick of 50 ms.
    /// </summary>
    static void Hat(float[] buf, int len, float start, float amp, Rng rng)
    {
        int s0 = (int)(start * R);
        float prev = 0;
        for (int i = 0; i < (int)(0.05f * R); i++)
        {
            float t = i / (float)R;
            float n = rng.Range(-1, 1);
            buf[(s0 + i) % len] += amp * MathF.Exp(-t * 80) * (n - prev);
            prev = n;
        }
    }
}

public static class Wav
{
    /// <summary>
    /// Writes a 44-byte header and then the samples as 16-bit mono PCM. BinaryWriter is
    /// little-endian, as RIFF requires, and the u8 literals go out as bare bytes, without the
    /// length prefix a string would get.
    /// </summary>
    public static void Write(string path, float[] samples, int rate)
    {
        using var fs = File.Create(path);
        using var w = new BinaryWriter(fs);
        int data = samples.Length * 2;
        // The RIFF size leaves out its own first 8 bytes, hence 36 plus the data rather than 44.
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(data);
        // Clamping comes before the cast because a value outside the short range would otherwise
        // wrap into a loud click.
        foreach (var s in samples) w.Write((short)Math.Clamp(MathF.Round(s * 32767), -32768, 32767));
    }
}
