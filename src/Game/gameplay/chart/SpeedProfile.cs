using Database.Objects;
using Gw.Engine.Animation;

namespace Glimmerway.Gameplay.Chart;

/// <summary>
/// The chart's scroll speed over music time, known before the run from its starting speed and its speed events, and
/// the road's travel (the integral of the speed) up to any time. A note's depth is the travel between now and its
/// hit time, so a note always moves at the speed of the moment, never backwards, and reaches the line exactly at its
/// hit time whatever the speed does on the way.
///
/// <para>An event takes over from the one before it at its start time (as its routine does), from the speed of that
/// moment when its start value is the marker. A negative duration applies the start value; a zero duration the end
/// value.</para>
/// </summary>
public sealed class SpeedProfile
{
    private const int RAMP_SAMPLES = 128;

    private sealed class Piece
    {
        public double Start;          // music time the piece takes over
        public double Travel0;        // travel at Start
        public float From, To;        // a hold has From == To and no curve
        public AnimationCurve Curve;
        public double Duration;
        public double[] Cum;          // travel from Start at u = i / RAMP_SAMPLES

        public float Speed(float u) => From + (To - From) * Curve.Evaluate(u);
    }

    private readonly List<Piece> pieces = new();

    private SpeedProfile(float start) => pieces.Add(new Piece { Start = 0, Travel0 = 0, From = start, To = start });

    /// <summary>The profile of a run: the starting speed and the speed events in dispatch order (ascending time).</summary>
    public static SpeedProfile Build(float startSpeed, IReadOnlyList<ChartSpeedEvent> events, Func<int, AnimationCurve> curve)
    {
        var p = new SpeedProfile(startSpeed);
        foreach (var e in events)
        {
            double at = Math.Max(0.0, e.TimeOccur);
            float origin = (int)e.StartValue == (int)ChartController.MARKER ? p.SpeedAt(at) : e.StartValue;
            double travel = p.Travel(at);
            p.CutAt(at);
            if (e.Duration < 0f)
            {
                p.pieces.Add(Hold(at, travel, origin));
                continue;
            }
            if (e.Duration == 0f)
            {
                p.pieces.Add(Hold(at, travel, e.EndValue));
                continue;
            }
            var c = curve((int)e.CurveType);
            var ramp = new Piece { Start = at, Travel0 = travel, From = origin, To = e.EndValue, Curve = c, Duration = e.Duration };
            ramp.Cum = new double[RAMP_SAMPLES + 1];
            double du = e.Duration / RAMP_SAMPLES;
            float prev = ramp.Speed(0f);
            for (int i = 1; i <= RAMP_SAMPLES; i++)
            {
                float s = ramp.Speed(i / (float)RAMP_SAMPLES);
                ramp.Cum[i] = ramp.Cum[i - 1] + 0.5 * (prev + s) * du;
                prev = s;
            }
            p.pieces.Add(ramp);
            p.pieces.Add(Hold(at + e.Duration, travel + ramp.Cum[RAMP_SAMPLES], ramp.Speed(1f)));
        }
        return p;
    }

    private static Piece Hold(double at, double travel, float speed) => new() { Start = at, Travel0 = travel, From = speed, To = speed };

    /// <summary>Drops what the profile held from <paramref name="at"/> on: a later event takes over there.</summary>
    private void CutAt(double at)
    {
        while (pieces.Count > 1 && pieces[^1].Start >= at) pieces.RemoveAt(pieces.Count - 1);
    }

    private Piece PieceAt(double t)
    {
        int lo = 0, hi = pieces.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (pieces[mid].Start <= t) lo = mid;
            else hi = mid - 1;
        }
        return pieces[lo];
    }

    /// <summary>The scroll speed at music time <paramref name="t"/>.</summary>
    public float SpeedAt(double t)
    {
        var p = PieceAt(t);
        if (p.Curve == null) return p.From;
        return p.Speed((float)Math.Clamp((t - p.Start) / p.Duration, 0.0, 1.0));
    }

    /// <summary>The road's signed travel from music time 0 to <paramref name="t"/>.</summary>
    public double Travel(double t)
    {
        var p = PieceAt(t);
        double dt = t - p.Start;
        if (p.Curve == null) return p.Travel0 + p.From * dt;
        double x = Math.Clamp(dt / p.Duration, 0.0, 1.0) * RAMP_SAMPLES;
        int i = Math.Min((int)x, RAMP_SAMPLES - 1);
        double f = x - i;
        // Within a sample the speed is nearly linear: integrate it as such.
        float s0 = p.Speed(i / (float)RAMP_SAMPLES), s1 = p.Speed((i + 1) / (float)RAMP_SAMPLES);
        double step = p.Duration / RAMP_SAMPLES;
        return p.Travel0 + p.Cum[i] + step * (s0 * f + 0.5 * (s1 - s0) * f * f);
    }
}
