/*
 * Turns a rendered silhouette into smooth closed lines that run a set distance inside its edge.
 * The constructor of Inside reads the bitmap's alpha once into a grid of distances, which At looks
 * up by point and Contours traces into loops in picture units. Smooth works on such loops:
 * Simplify thins out the points, and ClosedPath writes points as SVG path data. The grid counts in
 * pixels and has a border one pixel wide, so every conversion to or from picture units involves
 * the scale, the region's corner and that border.
 */
using System.Text;
using SkiaSharp;

namespace ArtGen;

/// <summary>How far inside the animal's edge each point of the picture is, from a rendering of its
/// silhouette: the guide's lines are drawn a little inside the edge, so the finished picture covers them.</summary>
internal sealed class Inside
{
    /// <summary>
    /// Row by row, _w values to a row: each pixel's distance to the nearest outside pixel, in
    /// pixels and not picture units; 0 means outside.
    /// </summary>
    private readonly float[] _d;
    private readonly int _w, _h;
    private readonly float _scale;
    private readonly Box _region;

    public Inside(SKBitmap bmp, Box region, float scale)
    {
        _w = bmp.Width + 2;
        _h = bmp.Height + 2;
        _scale = scale;
        _region = region;
        Span<byte> px = bmp.GetPixelSpan();
        // A ring of outside pixels round the picture closes every contour.
        _d = new float[_w * _h];
        const float far = 1e9f;
        for (int y = 0; y < bmp.Height; y++)
        {
            for (int x = 0; x < bmp.Width; x++)
            {
                // Alpha is the fourth byte of a pixel, and 128 or more counts as inside. The index
                // relies on four bytes a pixel and rows without padding.
                if (px[(y * bmp.Width + x) * 4 + 3] > 127)
                {
                    _d[(y + 1) * _w + x + 1] = far;
                }
            }
        }
        // Two-pass chamfer distance (steps 1 and sqrt 2): pixels to the nearest outside pixel.
        const float d1 = 1f, d2 = 1.41421356f;
        for (int y = 1; y < _h - 1; y++)
        {
            for (int x = 1; x < _w - 1; x++)
            {
                int i = y * _w + x;
                if (_d[i] == 0)
                {
                    continue;
                }

                float v = _d[i];
                v = Math.Min(v, _d[i - 1] + d1);
                v = Math.Min(v, _d[i - _w] + d1);
                v = Math.Min(v, _d[i - _w - 1] + d2);
                v = Math.Min(v, _d[i - _w + 1] + d2);
                _d[i] = v;
            }
        }
        // Must follow the first pass, which knows only the ways from the left and above. In a 3x3
        // block the middle pixel of the right column has 1.41 after that pass, from the border
        // pixel diagonally above it, and gets 1 here; the centre keeps 2.
        for (int y = _h - 2; y >= 1; y--)
        {
            for (int x = _w - 2; x >= 1; x--)
            {
                int i = y * _w + x;
                if (_d[i] == 0)
                {
                    continue;
                }

                float v = _d[i];
                v = Math.Min(v, _d[i + 1] + d1);
                v = Math.Min(v, _d[i + _w] + d1);
                v = Math.Min(v, _d[i + _w + 1] + d2);
                v = Math.Min(v, _d[i + _w - 1] + d2);
                _d[i] = v;
            }
        }
    }

    /// <summary>Distance from the point (picture units) to the silhouette's edge; 0 outside.</summary>
    public double At(double x, double y)
    {
        // The 1 skips the border: with the region at 0 and a scale of 2, x = 3.2 falls in pixel 6,
        // which is grid column 7.
        int ix = (int)Math.Floor((x - _region.X0) * _scale) + 1;
        int iy = (int)Math.Floor((y - _region.Y0) * _scale) + 1;
        if (ix < 0 || iy < 0 || ix >= _w || iy >= _h)
        {
            return 0;
        }
        return _d[iy * _w + ix] / _scale;
    }

    /// <summary>The closed lines at <paramref name="inset"/> units inside the edge (marching squares),
    /// in picture units; loops shorter than <paramref name="minLength"/> are dropped.</summary>
    public List<List<Pt>> Contours(double inset, double minLength)
    {
        // With an inset of 0 or more the border is never above the level, so no line can run off
        // the grid.
        float level = (float)(inset * _scale);
        float F(int x, int y) => _d[y * _w + x] - level;
        // A point of the line lies on one grid edge: horizontal edges are 2k, vertical ones 2k + 1.
        var links = new Dictionary<long, (long A, long B)>();
        var where = new Dictionary<long, Pt>();
        void Link(long a, long b)
        {
            Add(a, b);
            Add(b, a);
        }
        void Add(long from, long to)
        {
            // At most two cells share an edge and each links it once, so two slots are enough; -1
            // marks the second as still empty.
            if (links.TryGetValue(from, out (long A, long B) l))
            {
                links[from] = (l.A, to);
            }
            else
            {
                links[from] = (to, -1);
            }
        }
        long H(int x, int y) => ((long)y * _w + x) * 2;
        long V(int x, int y) => ((long)y * _w + x) * 2 + 1;
        Pt Cross(int x0, int y0, int x1, int y1)
        {
            float a = F(x0, y0), b = F(x1, y1);
            // The two ends lie on different sides of the level, so a - b is not 0. With a = 1 and
            // b = -3 the line crosses at t = 0.25.
            double t = a / (a - b);
            return new Pt(x0 + (x1 - x0) * t, y0 + (y1 - y0) * t);
        }
        long Edge(int k, int x, int y)
        {
            // Edges of the cell (x, y): 0 top, 1 right, 2 bottom, 3 left.
            long id = k switch { 0 => H(x, y), 1 => V(x + 1, y), 2 => H(x, y + 1), _ => V(x, y) };
            if (!where.ContainsKey(id))
            {
                where[id] = k switch
                {
                    0 => Cross(x, y, x + 1, y),
                    1 => Cross(x + 1, y, x + 1, y + 1),
                    2 => Cross(x, y + 1, x + 1, y + 1),
                    _ => Cross(x, y, x, y + 1),
                };
            }
            return id;
        }
        for (int y = 0; y + 1 < _h; y++)
        {
            for (int x = 0; x + 1 < _w; x++)
            {
                // One bit for each corner deeper than the inset, clockwise from the top left: 1,
                // 2, 4, 8. With none or all four set, no line passes through the cell.
                int c = (F(x, y) > 0 ? 1 : 0) | (F(x + 1, y) > 0 ? 2 : 0) | (F(x + 1, y + 1) > 0 ? 4 : 0) | (F(x, y + 1) > 0 ? 8 : 0);
                if (c == 0 || c == 15)
                {
                    continue;
                }

                // Settles cases 5 and 10, where two opposite corners are inside: if the average is
                // inside too, they are joined across the cell and the lines cut off the other two
                // corners; if not, each inside corner gets its own line.
                bool middle = (F(x, y) + F(x + 1, y) + F(x + 1, y + 1) + F(x, y + 1)) / 4 > 0;
                switch (c)
                {
                    case 1: case 14: Link(Edge(3, x, y), Edge(0, x, y)); break;
                    case 2: case 13: Link(Edge(0, x, y), Edge(1, x, y)); break;
                    case 4: case 11: Link(Edge(1, x, y), Edge(2, x, y)); break;
                    case 8: case 7: Link(Edge(2, x, y), Edge(3, x, y)); break;
                    case 3: case 12: Link(Edge(3, x, y), Edge(1, x, y)); break;
                    case 6: case 9: Link(Edge(0, x, y), Edge(2, x, y)); break;
                    case 5:
                        if (middle) { Link(Edge(3, x, y), Edge(2, x, y)); Link(Edge(0, x, y), Edge(1, x, y)); }
                        else { Link(Edge(3, x, y), Edge(0, x, y)); Link(Edge(1, x, y), Edge(2, x, y)); }
                        break;
                    case 10:
                        if (middle) { Link(Edge(0, x, y), Edge(3, x, y)); Link(Edge(1, x, y), Edge(2, x, y)); }
                        else { Link(Edge(0, x, y), Edge(1, x, y)); Link(Edge(2, x, y), Edge(3, x, y)); }
                        break;
                }
            }
        }
        var loops = new List<List<Pt>>();
        var seen = new HashSet<long>();
        // Going through the edges in sorted order gives the same loops from the same starting
        // points on every run.
        foreach (long start in links.Keys.OrderBy(k => k))
        {
            if (!seen.Add(start))
            {
                continue;
            }

            var loop = new List<Pt> { ToPicture(where[start]) };
            long prev = start, cur = links[start].A;
            while (cur != start && cur >= 0 && seen.Add(cur))
            {
                loop.Add(ToPicture(where[cur]));
                (long A, long B) l = links[cur];
                // Links have no direction, so the walk goes on to the neighbour it did not come
                // from.
                long next = l.A == prev ? l.B : l.A;
                prev = cur;
                cur = next;
            }
            if (Length(loop) >= minLength)
            {
                loops.Add(loop);
            }
        }
        return loops;
    }

    /// <summary>
    /// Grid points stand for pixel centres: the 1 takes off the border, the 0.5 moves from the
    /// pixel's corner to its centre. Grid 3 at scale 2, with the region at 0, becomes 1.25.
    /// </summary>
    private Pt ToPicture(Pt grid) => new(_region.X0 + (grid.X - 1 + 0.5) / _scale, _region.Y0 + (grid.Y - 1 + 0.5) / _scale);

    private static double Length(List<Pt> loop)
    {
        double len = 0;
        for (int i = 0; i < loop.Count; i++)
        {
            Pt a = loop[i];
            Pt b = loop[(i + 1) % loop.Count];
            len += Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));
        }
        return len;
    }
}

/// <summary>Smooth path data for traced lines.</summary>
internal static class Smooth
{
    /// <summary>Fewer points along a closed line, none further than <paramref name="tolerance"/> from it.</summary>
    public static List<Pt> Simplify(List<Pt> loop, double tolerance)
    {
        if (loop.Count < 8)
        {
            return loop;
        }
        // Split the loop at its first point and the point farthest from it, simplify both halves.
        int far = 0;
        double best = -1;
        for (int i = 0; i < loop.Count; i++)
        {
            double d = Dist(loop[0], loop[i]);
            if (d > best)
            {
                best = d;
                far = i;
            }
        }
        // One slot more than the loop has points, because the first point is added again to give
        // the second half its end.
        bool[] keep = new bool[loop.Count + 1];
        var pts = new List<Pt>(loop) { loop[0] };
        keep[0] = keep[far] = keep[loop.Count] = true;
        Mark(pts, 0, far, tolerance, keep);
        Mark(pts, far, loop.Count, tolerance, keep);
        var res = new List<Pt>();
        for (int i = 0; i < loop.Count; i++)
        {
            if (keep[i])
            {
                res.Add(loop[i]);
            }
        }
        return res;
    }

    /// <summary>
    /// Keeps the point between a and b that is farthest from their segment, if farther than tol,
    /// and repeats on both sides of it; otherwise all between them are dropped. Both ends must
    /// already be kept.
    /// </summary>
    private static void Mark(List<Pt> pts, int a, int b, double tol, bool[] keep)
    {
        if (b - a < 2)
        {
            return;
        }

        int idx = -1;
        double best = tol;
        for (int i = a + 1; i < b; i++)
        {
            double d = SegDist(pts[i], pts[a], pts[b]);
            if (d > best)
            {
                best = d;
                idx = i;
            }
        }
        if (idx < 0)
        {
            return;
        }

        keep[idx] = true;
        Mark(pts, a, idx, tol, keep);
        Mark(pts, idx, b, tol, keep);
    }

    /// <summary>A closed curve through the points (Catmull-Rom as cubic Béziers).</summary>
    public static string ClosedPath(List<Pt> p)
    {
        var sb = new StringBuilder();
        int n = p.Count;
        sb.Append('M').Append(SvgText.F(p[0].X)).Append(' ').Append(SvgText.F(p[0].Y));
        for (int i = 0; i < n; i++)
        {
            Pt p0 = p[(i - 1 + n) % n], p1 = p[i], p2 = p[(i + 1) % n], p3 = p[(i + 2) % n];
            // A sixth of the chord between a point's two neighbours serves as the handle on both
            // sides of it, so the curve has no kink there. For points at 0, 6, 12 and 18 on a
            // straight line, the handles between 6 and 12 are at 8 and 10.
            Pt c1 = p1 + (p2 - p0) * (1.0 / 6);
            Pt c2 = p2 - (p3 - p1) * (1.0 / 6);
            sb.Append(" C").Append(SvgText.F(c1.X)).Append(' ').Append(SvgText.F(c1.Y))
              .Append(' ').Append(SvgText.F(c2.X)).Append(' ').Append(SvgText.F(c2.Y))
              .Append(' ').Append(SvgText.F(p2.X)).Append(' ').Append(SvgText.F(p2.Y));
        }
        sb.Append(" Z");
        return sb.ToString();
    }

    private static double Dist(Pt a, Pt b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

    private static double SegDist(Pt p, Pt a, Pt b)
    {
        double dx = b.X - a.X, dy = b.Y - a.Y;
        double len2 = dx * dx + dy * dy;
        // Both ends coincide when all the points of a loop do; dividing by len2 would then fail.
        if (len2 < 1e-12)
        {
            return Dist(p, a);
        }

        double t = Math.Clamp(((p.X - a.X) * dx + (p.Y - a.Y) * dy) / len2, 0, 1);
        return Dist(p, new Pt(a.X + t * dx, a.Y + t * dy));
    }
}
