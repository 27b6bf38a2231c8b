using System.Text;

namespace ArtGen;

internal readonly record struct Pt(double X, double Y)
{
    public static Pt operator +(Pt a, Pt b) => new(a.X + b.X, a.Y + b.Y);
    public static Pt operator -(Pt a, Pt b) => new(a.X - b.X, a.Y - b.Y);
    public static Pt operator *(Pt a, double s) => new(a.X * s, a.Y * s);
}

/// <summary>One cut between two pieces (or a straight border): a start point followed by cubic
/// segments, three points each.</summary>
internal sealed class Edge
{
    public readonly List<Pt> Points;

    public Edge(List<Pt> points) => Points = points;

    public Pt Start => Points[0];
    public Pt End => Points[^1];

    public Edge Reversed()
    {
        var r = new List<Pt>(Points);
        r.Reverse();
        return new Edge(r);
    }

    public static Edge Straight(Pt a, Pt b) => new(new List<Pt> { a, a + (b - a) * (1.0 / 3), a + (b - a) * (2.0 / 3), b });

    /// <summary>Points along the curve about <paramref name="step"/> apart.</summary>
    public List<Pt> Flatten(double step)
    {
        var list = new List<Pt> { Points[0] };
        for (int i = 1; i + 2 < Points.Count; i += 3)
        {
            Pt p0 = Points[i - 1], p1 = Points[i], p2 = Points[i + 1], p3 = Points[i + 2];
            double len = Dist(p0, p1) + Dist(p1, p2) + Dist(p2, p3);
            int n = Math.Max(2, (int)Math.Ceiling(len / step));
            for (int k = 1; k <= n; k++)
            {
                double t = (double)k / n, u = 1 - t;
                list.Add(p0 * (u * u * u) + p1 * (3 * u * u * t) + p2 * (3 * u * t * t) + p3 * (t * t * t));
            }
        }
        return list;
    }

    private static double Dist(Pt a, Pt b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));
}

/// <summary>The classic jigsaw knob: a round head on a pinched neck, drawn as six cubic segments.</summary>
internal static class Jigsaw
{
    // The knob over a span [0, 1] along the cut; the second value is across it, toward the knob.
    private static readonly (double T, double N)[] Template =
    {
        (0, 0),
        (0.18, 0), (0.40, -0.012), (0.42, 0.06),
        (0.44, 0.11), (0.34, 0.17), (0.36, 0.24),
        (0.38, 0.30), (0.44, 0.32), (0.50, 0.32),
        (0.56, 0.32), (0.62, 0.30), (0.64, 0.24),
        (0.66, 0.17), (0.56, 0.11), (0.58, 0.06),
        (0.60, -0.012), (0.82, 0), (1, 0),
    };

    /// <summary>Sample points of the knob's head and neck (plus a little room over the head), to test
    /// that the knob lies on the picture.</summary>
    private static readonly (double T, double N)[] Body =
    {
        (0.5, 0.04), (0.45, 0.08), (0.55, 0.08), (0.5, 0.19), (0.39, 0.2), (0.61, 0.2),
        (0.42, 0.28), (0.58, 0.28), (0.5, 0.31), (0.5, 0.37), (0.4, 0.34), (0.6, 0.34),
    };

    /// <summary>A cut from a to b with a knob of span <paramref name="span"/> centred <paramref name="c"/>
    /// along the cut, bulging to the left of the direction a→b when <paramref name="side"/> is +1 (SVG
    /// coordinates), to the right when -1. <paramref name="skew"/> leans the head a little.</summary>
    public static Edge Knob(Pt a, Pt b, double c, double span, int side, double skew = 0, double height = 1)
    {
        (Pt dir, Pt nrm) = Frame(a, b, side);
        var pts = new List<Pt> { a };
        Pt s0 = a + dir * (c - span / 2);
        pts.Add(a + (s0 - a) * (1.0 / 3));
        pts.Add(a + (s0 - a) * (2.0 / 3));
        pts.Add(s0);
        for (int i = 1; i < Template.Length; i++)
        {
            (double t, double n) = Template[i];
            double lean = skew * n * 0.3;
            pts.Add(s0 + dir * ((t + lean) * span) + nrm * (n * height * span));
        }
        Pt s1 = pts[^1];
        pts.Add(s1 + (b - s1) * (1.0 / 3));
        pts.Add(s1 + (b - s1) * (2.0 / 3));
        pts.Add(b);
        return new Edge(pts);
    }

    public static IEnumerable<Pt> KnobSamples(Pt a, Pt b, double c, double span, int side, double height = 1)
    {
        (Pt dir, Pt nrm) = Frame(a, b, side);
        Pt s0 = a + dir * (c - span / 2);
        foreach ((double t, double n) in Body)
        {
            yield return s0 + dir * (t * span) + nrm * (n * height * span);
        }
    }

    private static (Pt Dir, Pt Nrm) Frame(Pt a, Pt b, int side)
    {
        Pt d = b - a;
        double len = Math.Sqrt(d.X * d.X + d.Y * d.Y);
        Pt dir = d * (1 / len);
        // Left of the direction in a y-down frame is (dy, -dx).
        Pt nrm = new Pt(dir.Y, -dir.X) * side;
        return (dir, nrm);
    }

    /// <summary>One cut as an open path.</summary>
    public static string OpenPathData(Edge e)
    {
        var sb = new StringBuilder();
        sb.Append('M').Append(SvgText.F(e.Start.X)).Append(' ').Append(SvgText.F(e.Start.Y));
        for (int i = 1; i + 2 < e.Points.Count; i += 3)
        {
            sb.Append(" C");
            for (int k = 0; k < 3; k++)
            {
                if (k > 0)
                {
                    sb.Append(' ');
                }

                sb.Append(SvgText.F(e.Points[i + k].X)).Append(' ').Append(SvgText.F(e.Points[i + k].Y));
            }
        }
        return sb.ToString();
    }

    /// <summary>A closed path through the edges in order (each starting where the last ended).</summary>
    public static string PathData(IReadOnlyList<Edge> edges)
    {
        var sb = new StringBuilder();
        Pt p = edges[0].Start;
        sb.Append('M').Append(SvgText.F(p.X)).Append(' ').Append(SvgText.F(p.Y));
        foreach (Edge e in edges)
        {
            bool straight = e.Points.Count == 4;
            if (straight)
            {
                sb.Append(" L").Append(SvgText.F(e.End.X)).Append(' ').Append(SvgText.F(e.End.Y));
                continue;
            }
            for (int i = 1; i + 2 < e.Points.Count; i += 3)
            {
                sb.Append(" C");
                for (int k = 0; k < 3; k++)
                {
                    if (k > 0)
                    {
                        sb.Append(' ');
                    }

                    sb.Append(SvgText.F(e.Points[i + k].X)).Append(' ').Append(SvgText.F(e.Points[i + k].Y));
                }
            }
        }
        sb.Append(" Z");
        return sb.ToString();
    }
}

/// <summary>A small seeded random source (SplitMix64), so every run cuts the same pieces.</summary>
internal sealed class Rng
{
    private ulong _s;

    public Rng(ulong seed) => _s = seed;

    public ulong Next()
    {
        ulong z = _s += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public double NextDouble() => (Next() >> 11) * (1.0 / (1UL << 53));

    public double Range(double lo, double hi) => lo + (hi - lo) * NextDouble();
}
