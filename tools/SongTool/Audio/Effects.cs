using Gw.SongTool.Music;

namespace Gw.SongTool.Audio;

/// <summary>The game's own sounds: effects, the ambience loop, the calibration clip and the looping menu music.</summary>
public static class Effects
{
    const int R = Pcm.RATE;

    /// <summary>A note for the SoundFont: time and length in seconds; channel 9 is percussion.</summary>
    readonly record struct Tone(double Time, int Channel, int Program, int Pitch, int Velocity, double Length);

    static Pcm Notes(string font, double seconds, params Tone[] tones)
    {
        var msgs = new List<Renderer.Msg>();
        foreach (var ch in tones.Select(t => (t.Channel, t.Program)).Distinct())
            msgs.Add(new Renderer.Msg(0, ch.Channel, 0xC0, ch.Program, 0));
        foreach (int ch in tones.Select(t => t.Channel).Distinct())
        {
            msgs.Add(new Renderer.Msg(0, ch, 0xB0, 7, 110));
            msgs.Add(new Renderer.Msg(0, ch, 0xB0, 91, 60));
        }
        var timed = new List<(long S, int O, Renderer.Msg M)>();
        foreach (var t in tones)
        {
            long on = (long)Math.Round(t.Time * R), off = (long)Math.Round((t.Time + t.Length) * R);
            timed.Add((on, 1, new Renderer.Msg(on, t.Channel, 0x90, t.Pitch, t.Velocity)));
            timed.Add((off, 0, new Renderer.Msg(off, t.Channel, 0x80, t.Pitch, 0)));
        }
        msgs.AddRange(timed.OrderBy(x => x.S).ThenBy(x => x.O).Select(x => x.M));
        return Renderer.RenderMessages(msgs, font, (int)(seconds * R));
    }

    static Pcm Silence(double seconds) => new((int)Math.Round(seconds * R));

    static void Mix(Pcm into, Pcm add, double gain = 1, double at = 0)
    {
        int o = (int)Math.Round(at * R);
        for (int i = 0; i < add.Length && i + o < into.Length; i++)
        {
            into.L[i + o] += (float)(add.L[i] * gain);
            into.R[i + o] += (float)(add.R[i] * gain);
        }
    }

    static void PeakTo(Pcm p, double db)
    {
        double peak = Master.Peak(p);
        if (peak > 0) Master.Gain(p, Math.Pow(10, db / 20) / peak);
    }

    /// <summary>Noise through a band-pass whose centre glides from f0 to f1, with a rise-and-fall envelope.</summary>
    static Pcm Whoosh(double seconds, double f0, double f1, int seed, double peakAt = 0.5)
    {
        var p = Silence(seconds);
        var rng = new Random(seed);
        var x1 = new double[2]; var x2 = new double[2]; var y1 = new double[2]; var y2 = new double[2];
        for (int i = 0; i < p.Length; i++)
        {
            double u = (double)i / p.Length;
            double f = f0 * Math.Pow(f1 / f0, u);
            double w = 2 * Math.PI * f / R, alpha = Math.Sin(w) / (2 * 2.5), cos = Math.Cos(w), a0 = 1 + alpha;
            double env = u < peakAt ? Math.Pow(u / peakAt, 2) : Math.Pow((1 - u) / (1 - peakAt), 1.5);
            for (int c = 0; c < 2; c++)
            {
                double x = rng.NextDouble() * 2 - 1;
                double y = (alpha * x - alpha * x2[c] + 2 * cos * y1[c] - (1 - alpha) * y2[c]) / a0;
                x2[c] = x1[c]; x1[c] = x; y2[c] = y1[c]; y1[c] = y;
                (c == 0 ? p.L : p.R)[i] = (float)(y * env);
            }
        }
        return p;
    }

    /// <summary>Decaying sine partials: a bell or a tick.</summary>
    static Pcm Partials(double seconds, params (double Freq, double Amp, double Decay)[] partials)
    {
        var p = Silence(seconds);
        int attack = R / 2000; // half a millisecond, no click
        for (int i = 0; i < p.Length; i++)
        {
            double t = (double)i / R, v = 0;
            foreach (var (f, a, d) in partials) v += a * Math.Sin(2 * Math.PI * f * t) * Math.Exp(-t / d);
            if (i < attack) v *= (double)i / attack;
            p.L[i] = p.R[i] = (float)v;
        }
        return p;
    }

    public static IEnumerable<(string Id, Pcm Pcm)> All(string font)
    {
        // Level start: a celesta run up into a string chord, over a rising breath of air.
        {
            var p = Notes(font, 1.8,
                new Tone(0.00, 0, 8, 72, 100, 0.5), new Tone(0.06, 0, 8, 76, 100, 0.5), new Tone(0.12, 0, 8, 79, 104, 0.5),
                new Tone(0.18, 0, 8, 84, 108, 0.8), new Tone(0.24, 0, 8, 88, 112, 1.0),
                new Tone(0.18, 1, 48, 60, 80, 1.1), new Tone(0.18, 1, 48, 64, 80, 1.1), new Tone(0.18, 1, 48, 67, 80, 1.1), new Tone(0.18, 1, 48, 72, 84, 1.1));
            Mix(p, Whoosh(0.7, 400, 5000, 11, 0.7), 0.25);
            PeakTo(p, -3);
            yield return ("fx-level-start", p);
        }
        yield return ("fx-ambience", Ambience(font));
        // Full combo: a brass fanfare with a crash and a sparkle on top.
        {
            var p = Notes(font, 2.4,
                new Tone(0.00, 0, 61, 67, 100, 0.11), new Tone(0.12, 0, 61, 72, 104, 0.11), new Tone(0.24, 0, 61, 76, 108, 0.11),
                new Tone(0.36, 0, 61, 79, 118, 1.2), new Tone(0.36, 1, 61, 60, 100, 1.2), new Tone(0.36, 1, 61, 64, 100, 1.2), new Tone(0.36, 1, 61, 67, 100, 1.2),
                new Tone(0.36, 9, 0, 49, 110, 0.5), new Tone(0.36, 9, 0, 36, 110, 0.3),
                new Tone(0.40, 2, 9, 84, 90, 0.6), new Tone(0.46, 2, 9, 88, 90, 0.6), new Tone(0.52, 2, 9, 91, 94, 0.6), new Tone(0.58, 2, 9, 96, 98, 0.9));
            PeakTo(p, -3);
            yield return ("fx-fullcombo", p);
        }
        // Combo chain: three quick glockenspiel notes.
        {
            var p = Notes(font, 0.9,
                new Tone(0.00, 0, 9, 88, 104, 0.3), new Tone(0.05, 0, 9, 91, 108, 0.3), new Tone(0.10, 0, 9, 96, 114, 0.5),
                new Tone(0.00, 1, 11, 72, 70, 0.5), new Tone(0.00, 1, 11, 76, 70, 0.5));
            PeakTo(p, -4);
            yield return ("fx-combochain", p);
        }
        // Magic wave: a harp sweep inside a band of air that opens upwards.
        {
            int[] pent = { 60, 62, 64, 67, 69, 72, 74, 76, 79, 81, 84, 86, 88, 91 };
            var tones = pent.Select((n, i) => new Tone(i * 0.035, 0, 46, n, 80 + i * 2, 0.9)).ToList();
            tones.Add(new Tone(0.0, 1, 91, 72, 70, 1.2));
            tones.Add(new Tone(0.0, 1, 91, 79, 70, 1.2));
            var p = Notes(font, 1.8, tones.ToArray());
            Mix(p, Whoosh(1.2, 300, 7000, 23, 0.45), 0.5);
            PeakTo(p, -3);
            yield return ("fx-magic-wave", p);
        }
        // Count-in tick and the brighter "go".
        {
            var p = Partials(0.25, (1000, 0.6, 0.025), (2500, 0.3, 0.012), (4100, 0.1, 0.006));
            PeakTo(p, -4);
            yield return ("fx-count-tick", p);
            var d = Partials(0.9, (1568, 0.5, 0.25), (1568 * 2.76, 0.2, 0.08), (2349, 0.35, 0.22), (3136, 0.15, 0.1));
            Mix(d, Notes(font, 0.9, new Tone(0, 0, 9, 79, 100, 0.4), new Tone(0, 0, 9, 86, 100, 0.5)), 0.8);
            PeakTo(d, -3);
            yield return ("fx-tick-done", d);
        }
        // Revive accepted: a warm vibraphone rise over a choir swell.
        {
            var p = Notes(font, 1.8,
                new Tone(0.00, 0, 11, 67, 96, 0.8), new Tone(0.08, 0, 11, 71, 98, 0.8), new Tone(0.16, 0, 11, 74, 100, 0.8), new Tone(0.24, 0, 11, 79, 108, 1.1),
                new Tone(0.05, 1, 52, 55, 70, 1.2), new Tone(0.05, 1, 52, 59, 70, 1.2), new Tone(0.05, 1, 52, 62, 70, 1.2));
            PeakTo(p, -3);
            yield return ("fx-revive-accepted", p);
        }
        // Give up: a slow fall in A minor over low strings.
        {
            var p = Notes(font, 2.0,
                new Tone(0.00, 0, 11, 76, 96, 0.4), new Tone(0.20, 0, 11, 74, 90, 0.4), new Tone(0.40, 0, 11, 72, 86, 0.4), new Tone(0.60, 0, 11, 69, 84, 0.9),
                new Tone(0.00, 1, 48, 45, 80, 1.3), new Tone(0.00, 1, 48, 57, 72, 1.3), new Tone(0.60, 1, 48, 60, 70, 0.8), new Tone(0.60, 1, 48, 64, 68, 0.8));
            PeakTo(p, -4);
            yield return ("fx-giveup", p);
        }
        // Click: a short, soft tick for buttons.
        {
            var p = Partials(0.07, (2200, 0.6, 0.006), (5200, 0.25, 0.003), (900, 0.3, 0.01));
            PeakTo(p, -6);
            yield return ("fx-click", p);
        }
    }

    /// <summary>An 8-second seamless bed: a held warm pad and slow air, cut from a longer take and cross-faded.</summary>
    static Pcm Ambience(string font)
    {
        const double loop = 8, pre = 6, fade = 1.5;
        double total = pre + loop + fade + 1;
        var pad = Notes(font, total,
            new Tone(0, 0, 89, 53, 70, total), new Tone(0, 0, 89, 60, 64, total), new Tone(0, 0, 89, 64, 60, total),
            new Tone(0, 0, 89, 67, 56, total), new Tone(0, 1, 95, 41, 60, total));
        var src = Silence(total);
        Mix(src, pad);
        var noise = new Random(41);
        double lp1 = 0, lp2 = 0;
        for (int i = 0; i < src.Length; i++)
        {
            double t = (double)i / R;
            lp1 += 0.02 * ((noise.NextDouble() * 2 - 1) - lp1);
            lp2 += 0.02 * ((noise.NextDouble() * 2 - 1) - lp2);
            float g = (float)(0.05 * (1 + 0.4 * Math.Sin(2 * Math.PI * t / 4)));
            src.L[i] += (float)lp1 * g;
            src.R[i] += (float)lp2 * g;
        }
        int n = (int)(loop * R), a = (int)(pre * R), f = (int)(fade * R);
        var outp = Silence(loop);
        for (int i = 0; i < n; i++)
        {
            double w = i < f ? (double)i / f : 1;
            double gi = Math.Sin(w * Math.PI / 2), go = Math.Cos(w * Math.PI / 2);
            // The loop's start blends in from what follows its end, so the wrap is continuous.
            outp.L[i] = (float)(src.L[a + i] * gi + (i < f ? src.L[a + n + i] * go : 0));
            outp.R[i] = (float)(src.R[a + i] * gi + (i < f ? src.R[a + n + i] * go : 0));
        }
        Master.Normalise(outp, -26, -6);
        return outp;
    }

    /// <summary>The calibration clip: silence and one clear beat (a kick with a click on top) at a known time.</summary>
    public static (Pcm Pcm, double HitTime) Calibration()
    {
        const double length = 2.0, hit = 1.5;
        var p = Silence(length);
        int o = (int)Math.Round(hit * R);
        double phase = 0;
        for (int i = 0; o + i < p.Length && i < R / 3; i++)
        {
            double t = (double)i / R;
            double f = 50 + 110 * Math.Exp(-t / 0.03);
            phase += 2 * Math.PI * f / R;
            double kick = Math.Sin(phase) * Math.Exp(-t / 0.12);
            double click = Math.Sin(2 * Math.PI * 3000 * t) * Math.Exp(-t / 0.004) * 0.5;
            double v = kick + click;
            p.L[o + i] = p.R[o + i] = (float)v;
        }
        PeakTo(p, -3);
        return (p, hit);
    }

    /// <summary>Renders a song description as a seamless loop: two passes, the second one kept, so the first pass's tails ring into the start.</summary>
    public static Pcm RenderLoop(Song song, string font, out double seconds)
    {
        var arr = Arranger.Arrange(song);
        byte[] midi = MidiWriter.Write(arr);
        var msgs = Renderer.Messages(midi, out _);
        long loopTicks = song.TotalBars * arr.BarTicks;
        seconds = arr.Seconds(loopTicks);
        int n = (int)Math.Round(seconds * R);
        // At equal times the first pass's note-offs come before the second pass's note-ons (stable sort).
        var two = new List<Renderer.Msg>(msgs);
        two.AddRange(msgs.Select(m => m with { Sample = m.Sample + n }));
        var full = Renderer.RenderMessages(two.OrderBy(m => m.Sample).ToList(), font, 2 * n);
        var outp = Silence((double)n / R);
        Array.Copy(full.L, n, outp.L, 0, n);
        Array.Copy(full.R, n, outp.R, 0, n);
        return outp;
    }
}
