/*
 * Turns one source SVG into a jigsaw: a set of clipped piece SVGs, an outline to lay them on, the
 * finished picture and a JSON manifest. Cut does the computing and returns text without saving
 * anything; Write then clears old pieces and saves the result under the same plan. Inside Cut, one
 * set of edges is built first and shared by neighbouring pieces and by the outline, so the shapes
 * meet. A rendered silhouette mask steers knob placement, and the bounds of each shape, measured
 * once, let every piece drop shapes it can't show. All geometry after the first steps of Cut is in
 * picture units, which differ from plan units when Scale isn't 1.
 */
using System.Globalization;
using System.Text;
using System.Xml.Linq;
using SkiaSharp;

namespace ArtGen;

/// <summary>How one picture is cut: grid lines (SVG units of the source), piece names row-major from
/// the top-left, and where the files go.</summary>
internal sealed record CutPlan(
    string Dir,
    string Source,
    double[] Xs,
    double[] Ys,
    string[] Names,
    ulong Seed,
    bool OnSilhouette,
    bool WriteFinal,
    string PieceDir = "pieces",
    string Outline = "outline.svg",
    double KnobSpan = 0.72,
    double MaxPiece = 260,
    double[][]? RowXs = null,
    Box[]? Avoid = null,
    double Scale = 1)
{
    /// <summary>True when a knob may cover the point (it keeps off faces and eyes).</summary>
    public bool MayKnob(Pt p)
    {
        if (Avoid is null)
        {
            return true;
        }

        // Box borders count as inside, so a point at X 40 is refused by a box running from 40 to
        // 90. The points and boxes must be in the same units; Cut converts the boxes before any
        // knob is tried.
        foreach (Box b in Avoid)
        {
            if (p.X >= b.X0 && p.X <= b.X1 && p.Y >= b.Y0 && p.Y <= b.Y1)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The column cuts of one row: rows may be cut at different places (like a brick wall), and
    /// into different numbers of pieces, so every piece can hold a whole part of the animal.</summary>
    public double[] XsOf(int row) => RowXs is null ? Xs : RowXs[row];

    /// <summary>
    /// Ys holds the top and bottom borders as well as the cuts between, so 4 values make 3 rows.
    /// </summary>
    public int Rows => Ys.Length - 1;

    public int ColumnsOf(int row) => XsOf(row).Length - 1;

    /// <summary>
    /// Rows are summed one by one because RowXs may give them different counts: lists of 3 and 4
    /// cuts make 2 + 3 = 5 pieces. With RowXs set, Xs plays no part.
    /// </summary>
    public int PieceCount => Enumerable.Range(0, Rows).Sum(ColumnsOf);

}

/// <summary>Cuts a picture into jigsaw pieces: pieces, outline and finished picture all come from the
/// one source, so they line up exactly.</summary>
internal static class Puzzle
{
    private const string Ghost = "#ffffff";

    /// <summary>
    /// File is relative to the plan's Dir and uses a forward slash. View is the tightened box of
    /// what the piece shows, in picture units, not its grid cell.
    /// </summary>
    public sealed record Piece(string Name, string File, int Row, int Col, Box View, string Svg);

    /// <summary>
    /// Picture is the view box of the picture after scaling; FinalSvg is the very text the pieces
    /// were parsed from.
    /// </summary>
    public sealed record Result(Box Picture, List<Piece> Pieces, string OutlineSvg, string FinalSvg);

    /// <summary>
    /// Builds everything in memory and throws InvalidDataException when the plan's lists don't
    /// match or a piece would be empty, so a bad plan fails before Write deletes any old piece.
    /// </summary>
    public static Result Cut(string root, CutPlan plan)
    {
        string srcText = PictureText(root, plan);
        XElement src = SvgText.Parse(srcText, Path.Combine(plan.Dir, plan.Source));
        Box vb = SvgText.ViewBox(src);
        int rows = plan.Rows;
        // This must come before the name count: PieceCount indexes RowXs by row and would run past
        // a list that is too short. A row needs at least two cuts, its left and right borders.
        if (plan.RowXs is not null && (plan.RowXs.Length != rows || plan.RowXs.Any(r => r.Length < 2)))
        {
            throw new InvalidDataException($"{plan.Dir}: {rows} rows need {rows} lists of column cuts");
        }
        // Names are handed out one per cell by a running index further down, so the counts must be
        // equal.
        if (plan.Names.Length != plan.PieceCount)
        {
            throw new InvalidDataException($"{plan.Dir}: {plan.Names.Length} names for {plan.PieceCount} pieces");
        }
        // Cut lines and knob-free boxes are given in the source's units; a scaled picture starts at 0, 0.
        Box srcVb = plan.Scale == 1 ? vb : SvgText.ViewBox(SvgText.Load(Path.Combine(root, plan.Dir, plan.Source)));
        // With scale 2 and a source view box starting at X 10, a cut at 60 becomes (60 - 10) * 2 =
        // 100. At scale 1 the value passes through, keeping the source's own origin.
        double Sx(double x) => plan.Scale == 1 ? x : (x - srcVb.X0) * plan.Scale;
        double Sy(double y) => plan.Scale == 1 ? y : (y - srcVb.Y0) * plan.Scale;
        double[] XsOf(int row) => plan.XsOf(row).Select(Sx).ToArray();
        double[] ys = plan.Ys.Select(Sy).ToArray();
        // Only Avoid is converted in this copy; the copy's Xs, Ys and RowXs stay in source units.
        // Code below must therefore use the local XsOf and ys, never the plan's lists. The
        // caller's plan is left as it was.
        plan = plan with { Avoid = plan.Avoid?.Select(b => new Box(Sx(b.X0), Sy(b.Y0), Sx(b.X1), Sy(b.Y1))).ToArray() };
        Dictionary<string, XElement> defs = SvgText.Defs(src);

        // The silhouette (every shape in one light colour) decides where knobs may sit and where cut
        // lines show.
        string silhouette = SvgText.Write(Silhouette(src, vb, 1));
        const float maskScale = 2f;
        using SKBitmap maskBmp = Raster.Render(silhouette, vb, vb, maskScale);
        var mask = new Mask(maskBmp, vb, maskScale);

        // All knobs draw from this one generator in loop order, horizontal edges first and then
        // vertical. Reordering the loops or adding a draw changes every knob that comes after.
        var rng = new Rng(plan.Seed);
        // Each row boundary is split wherever a column cut of the row above or below meets it.
        var hSegs = new List<(double X0, double X1, Edge E)>[rows + 1];
        for (int r = 0; r <= rows; r++)
        {
            // Cuts at 0, 100, 200 above and 0, 150, 200 below give 0, 100, 150, 200, so the
            // boundary has three segments and each touches just one piece on either side. Shared
            // cuts merge because both rows compute them with the same arithmetic and get equal
            // doubles.
            var breaks = new SortedSet<double>();
            if (r > 0)
            {
                breaks.UnionWith(XsOf(r - 1));
            }

            if (r < rows)
            {
                breaks.UnionWith(XsOf(r));
            }

            double[] xs = breaks.ToArray();
            hSegs[r] = new List<(double, double, Edge)>();
            for (int i = 0; i + 1 < xs.Length; i++)
            {
                var a = new Pt(xs[i], ys[r]);
                var b = new Pt(xs[i + 1], ys[r]);
                // The picture's top and bottom borders stay straight; only boundaries between two
                // rows get knobs.
                hSegs[r].Add((xs[i], xs[i + 1], r == 0 || r == rows ? Edge.Straight(a, b) : PlaceKnob(a, b, plan, mask, rng)));
            }
        }
        // Indexed by row, then by cut: entry c is the left side of piece c and entry c + 1 its
        // right side. The first and last of a row lie on the border and stay straight.
        var vEdges = new Edge[rows][];
        for (int r = 0; r < rows; r++)
        {
            double[] xs = XsOf(r);
            int cols = xs.Length - 1;
            vEdges[r] = new Edge[cols + 1];
            for (int c = 0; c <= cols; c++)
            {
                var a = new Pt(xs[c], ys[r]);
                var b = new Pt(xs[c], ys[r + 1]);
                vEdges[r][c] = c == 0 || c == cols ? Edge.Straight(a, b) : PlaceKnob(a, b, plan, mask, rng);
            }
        }

        // Keyed by the element objects of src, so the pruning later has to walk this same tree and
        // not a copy of it.
        Dictionary<XElement, Box> leaves = LeafBounds(src, vb, defs);
        var pieces = new List<Piece>();
        int n = 0;
        for (int r = 0; r < rows; r++)
        {
            double[] xs = XsOf(r);
            for (int c = 0; c + 1 < xs.Length; c++)
            {
                // The ring runs clockwise on screen: top from left to right, right side down,
                // bottom from right to left, left side up. Each edge must begin where the last one
                // ended, or the clip path would be broken.
                var ring = new List<Edge>();
                foreach ((double X0, double X1, Edge E) sg in hSegs[r])
                {
                    // A segment lies wholly inside or wholly outside the column, since this row's
                    // own cuts are among the break points. Exact comparison works because both
                    // sides hold the same computed values.
                    if (sg.X0 >= xs[c] && sg.X1 <= xs[c + 1])
                    {
                        ring.Add(sg.E);
                    }
                }
                ring.Add(vEdges[r][c + 1]);
                // The bottom segments are stored from left to right, so they are walked backwards
                // and each is reversed too. The piece below uses the same edges unreversed, which
                // is what makes a knob and its socket match.
                for (int i = hSegs[r + 1].Count - 1; i >= 0; i--)
                {
                    (double X0, double X1, Edge E) sg = hSegs[r + 1][i];
                    if (sg.X0 >= xs[c] && sg.X1 <= xs[c + 1])
                    {
                        ring.Add(sg.E.Reversed());
                    }
                }
                ring.Add(vEdges[r][c].Reversed());
                string name = plan.Names[n++];
                string file = $"{plan.PieceDir}/{name}.svg";
                (Box view, string? svg) = MakePiece(src, vb, defs, leaves, ring.ToArray(), name);
                pieces.Add(new Piece(name, file, r, c, view, svg));
            }
        }

        // Collects each inner edge once; border edges are left out because they separate no
        // pieces.
        var cuts = new List<Edge>();
        for (int r = 1; r < rows; r++)
        {
            foreach ((double X0, double X1, Edge E) sg in hSegs[r])
            {
                cuts.Add(sg.E);
            }
        }
        for (int r = 0; r < rows; r++)
        {
            for (int c = 1; c + 1 < vEdges[r].Length; c++)
            {
                cuts.Add(vEdges[r][c]);
            }
        }
        // The guide reads the mask's bitmap directly, so it has to be built before the bitmap is
        // disposed at the end of this method.
        string outline = SvgText.Write(plan.OnSilhouette ? GuideSvg(src, vb, cuts, maskBmp, maskScale) : OutlineSvg(src, vb, cuts, mask, plan.OnSilhouette));
        return new Result(vb, pieces, outline, srcText);
    }

    /// <summary>The picture the pieces are cut from: the source itself, or the source scaled as a whole
    /// (a level's finished picture is drawn at half its pieces' size, so its source is enlarged to fill the
    /// screen when done).</summary>
    public static string PictureText(string root, CutPlan plan)
    {
        // Forward slashes keep the relative path the same on every platform when it is handed to
        // Compose.
        string rel = Path.Combine(plan.Dir, plan.Source).Replace('\\', '/');
        if (plan.Scale == 1)
        {
            return File.ReadAllText(Path.Combine(root, rel));
        }
        return Compose.Scaled(root, rel, plan.Scale, $"The finished picture of {plan.Dir}: {plan.Source} at {SvgText.F(plan.Scale)} times its size.");
    }

    /// <summary>
    /// Expects the Result that Cut made from this plan, since the manifest takes its row and column
    /// counts from the plan and its pieces from the result.
    /// </summary>
    public static void Write(string root, CutPlan plan, Result res)
    {
        string dir = Path.Combine(root, plan.Dir);
        string pieceDir = Path.Combine(dir, plan.PieceDir);
        if (Directory.Exists(pieceDir))
        {
            // Clears earlier pieces so that renamed or dropped names leave no stale files. All
            // SVGs directly in this folder go, so it must hold nothing but generated pieces;
            // subfolders and other file types are kept.
            foreach (string f in Directory.GetFiles(pieceDir, "*.svg"))
            {
                File.Delete(f);
            }
        }
        foreach (Piece p in res.Pieces)
        {
            SvgText.Save(Path.Combine(dir, p.File), p.Svg);
        }
        SvgText.Save(Path.Combine(dir, plan.Outline), res.OutlineSvg);
        if (plan.WriteFinal)
        {
            SvgText.Save(Path.Combine(dir, "final.svg"), res.FinalSvg);
        }
        SvgText.Save(Path.Combine(dir, "manifest.json"), Manifest(plan, res));
    }

    /// <summary>
    /// Makes one inner edge from a to b. All five random values are drawn before any branch, so
    /// each edge uses up the same number of draws whether or not a knob fits, and a change to the
    /// mask or the avoid boxes leaves the other edges' random values alone.
    /// </summary>
    private static Edge PlaceKnob(Pt a, Pt b, CutPlan plan, Mask mask, Rng rng)
    {
        double len = Math.Sqrt((b.X - a.X) * (b.X - a.X) + (b.Y - a.Y) * (b.Y - a.Y));
        int side = rng.NextDouble() < 0.5 ? 1 : -1;
        double jitter = rng.Range(-0.06, 0.06);
        double skew = rng.Range(-0.5, 0.5);
        double height = rng.Range(0.92, 1.06);
        double span0 = len * plan.KnobSpan * rng.Range(0.94, 1.04);
        // Here the picture fills its frame, so neither the mask nor the avoid boxes are consulted.
        // A cut 200 long with jitter 0.05 gets its knob centred at 200 * 0.55 = 110.
        if (!plan.OnSilhouette)
        {
            return Jigsaw.Knob(a, b, len * (0.5 + jitter), span0, side, skew, height);
        }
        // On a silhouette the knob goes where the picture is, the biggest that fits, nearest the middle
        // of the part of the cut that crosses the picture.
        double bestScore = double.MinValue;
        // A bestSpan of 0 means nothing has fitted yet; any real candidate is larger.
        double bestC = 0, bestSpan = 0;
        int bestSide = side;
        // The drawn side is searched first, then the opposite one, which starts with a small
        // handicap in the score.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            int s = attempt == 0 ? side : -side;
            // Each try is 8% smaller, down to 22% of the cut: for a length of 100 and a first span
            // of 72 it goes 72, 66.2, 60.9 and so on while at least 22.
            for (double span = span0; span >= len * 0.22; span *= 0.92)
            {
                // Slides the centre along the cut in steps of 1% of its length. The limits keep
                // half a span free at each end, so the knob stays clear of the corners.
                for (double c = span / 2; c <= len - span / 2; c += len / 100)
                {
                    bool fits = true;
                    foreach (Pt p in Jigsaw.KnobSamples(a, b, c, span, s, height))
                    {
                        if (!mask.CoversWithin(p.X, p.Y, 3) || !plan.MayKnob(p))
                        {
                            fits = false;
                            break;
                        }
                    }
                    // The cut either side of the knob should cross the picture too.
                    Pt dir = (b - a) * (1 / len);
                    Pt l = a + dir * (c - span * 0.45);
                    Pt rgt = a + dir * (c + span * 0.45);
                    if (!fits || !mask.CoversWithin(l.X, l.Y, 3) || !mask.CoversWithin(rgt.X, rgt.Y, 3))
                    {
                        continue;
                    }
                    // One unit of span is worth four units of distance from the wanted centre. A
                    // span of 50 that is 20 off scores 180 and loses to a centred span of 46 with
                    // 184; at 10 off it scores 190 and wins. The other side costs 6. On a tie the
                    // first one found stays.
                    double score = span * 4 - Math.Abs(c - len * (0.5 + jitter)) - (attempt == 0 ? 0 : 6);
                    if (score > bestScore)
                    {
                        bestScore = score;
                        bestC = c;
                        bestSpan = span;
                        bestSide = s;
                    }
                }
            }
        }
        // A straight edge still separates the two pieces properly, so this is reported on the
        // console and the cut goes on.
        if (bestSpan == 0)
        {
            Console.WriteLine($"  note: no room for a knob on the cut {SvgText.F(a.X)},{SvgText.F(a.Y)} - {SvgText.F(b.X)},{SvgText.F(b.Y)}; cut left straight");
            return Edge.Straight(a, b);
        }
        return Jigsaw.Knob(a, b, bestC, bestSpan, bestSide, skew, height);
    }

    /// <summary>The bounds of every shape of the picture, each drawn alone with its groups around it.</summary>
    private static Dictionary<XElement, Box> LeafBounds(XElement src, Box vb, Dictionary<string, XElement> defs)
    {
        var map = new Dictionary<XElement, Box>();
        // Caps the longer side of the test render at 1200 pixels and never enlarges: a picture
        // 2400 wide is measured at scale 0.5.
        float scale = (float)Math.Min(1.0, 1200.0 / Math.Max(vb.W, vb.H));
        foreach (XElement top in SvgText.Content(src))
        {
            foreach (XElement leaf in top.DescendantsAndSelf())
            {
                if (!SvgText.IsShape(leaf))
                {
                    continue;
                }
                XElement node = SvgText.Clean(leaf);
                // Wraps the shape in copies of its groups from the inside out, attributes only, so
                // inherited transforms, clips and styles act on it as in the picture while its
                // siblings stay away.
                for (XElement? anc = leaf.Parent; anc is not null && anc != src; anc = anc.Parent)
                {
                    var g = new XElement(anc.Name, anc.Attributes());
                    g.Add(node);
                    node = g;
                }
                XElement root = SvgText.NewRoot(vb);
                List<XElement> used = SvgText.UsedDefs(defs, new[] { node });
                if (used.Count > 0)
                {
                    root.Add(new XElement(SvgText.Ns + "defs", used.Select(SvgText.Clean)));
                }
                root.Add(SvgText.Clean(node));
                using SKBitmap bmp = Raster.Render(SvgText.Write(root), vb, vb, scale);
                Box b = Raster.AlphaBounds(bmp, vb, scale, 0);
                // The margin is two rendered pixels plus one unit, 5 units at scale 0.5, to make
                // up for the coarse render. Bounds that are too tight would drop a shape from a
                // piece that shows its edge. Invisible shapes keep an empty box and are pruned
                // everywhere.
                map[leaf] = b.IsEmpty ? b : b.Inflate(2 / scale + 1);
            }
        }
        return map;
    }

    /// <summary>A copy of <paramref name="e"/> keeping only the shapes whose bounds meet <paramref name="area"/>;
    /// null when nothing is left.</summary>
    private static XElement? Prune(XElement e, Box area, Dictionary<XElement, Box> leaves)
    {
        if (SvgText.IsShape(e))
        {
            if (!leaves.TryGetValue(e, out Box b) || b.IsEmpty || !b.Intersects(area))
            {
                return null;
            }
            XElement shape = SvgText.Clean(e);
            shape.Attribute("id")?.Remove();
            return shape;
        }
        if (!e.HasElements)
        {
            return null;
        }
        XElement c = SvgText.Clean(new XElement(e.Name, e.Attributes()));
        // Names of groups mean something only in the source; a piece keeps its own ids unique.
        c.Attribute("id")?.Remove();
        foreach (XElement ch in e.Elements())
        {
            XElement? k = Prune(ch, area, leaves);
            if (k is not null)
            {
                c.Add(k);
            }
        }
        // A group left without shapes vanishes, and so in turn does a parent that held nothing
        // else.
        return c.HasElements ? c : null;
    }

    /// <summary>
    /// Works in two passes: the first builds the piece with the full picture as its view and
    /// renders its cell to measure what is visible, the second writes the same content with the
    /// view tightened to that.
    /// </summary>
    private static (Box View, string Svg) MakePiece(XElement src, Box vb, Dictionary<string, XElement> defs,
        Dictionary<XElement, Box> leaves, Edge[] ring, string name)
    {
        string d = Jigsaw.PathData(ring);
        Box cell = Box.Empty;
        foreach (Edge e in ring)
        {
            foreach (Pt p in e.Points)
            {
                cell = cell.Union(new Box(p.X, p.Y, p.X, p.Y));
            }
        }
        // The cell covers the ring's knobs as well as its grid rectangle, so shapes reached only
        // by a knob are kept.
        cell = cell.Intersect(vb);
        var kept = new List<XElement>();
        foreach (XElement top in SvgText.Content(src))
        {
            XElement? k = Prune(top, cell, leaves);
            if (k is not null)
            {
                kept.Add(k);
            }
        }
        // A piece named Sun gets cut-sun. Names that differ only in case would share an id.
        string clipId = "cut-" + name.ToLowerInvariant();
        XElement Build(Box view)
        {
            XElement root = SvgText.NewRoot(view);
            var defsEl = new XElement(SvgText.Ns + "defs",
                new XElement(SvgText.Ns + "clipPath", new XAttribute("id", clipId),
                    new XElement(SvgText.Ns + "path", new XAttribute("d", d))));
            foreach (XElement u in SvgText.UsedDefs(defs, kept))
            {
                defsEl.Add(SvgText.Clean(u));
            }
            root.Add(defsEl);
            // The kept shapes are added on both calls of Build. LINQ to XML attaches them the
            // first time and copies them the second, as they then already have a parent, so the
            // two documents don't disturb each other.
            root.Add(new XElement(SvgText.Ns + "g", new XAttribute("clip-path", $"url(#{clipId})"), kept));
            return root;
        }
        // Render once over the whole cell to find where the piece really has picture, then tighten the
        // view box to that, so a piece's size is what a child sees.
        const float scale = 2f;
        using SKBitmap bmp = Raster.Render(SvgText.Write(Build(vb)), vb, cell, scale);
        Box tight = Raster.AlphaBounds(bmp, cell, scale);
        // Without visible pixels there is no box to use as a view, so the plan's cuts have to
        // change.
        if (tight.IsEmpty)
        {
            throw new InvalidDataException($"piece {name} is empty: the picture does not reach its cell");
        }
        // Clipping comes last, so that neither the margin nor the rounding can push the view
        // outside the picture.
        Box view = tight.Inflate(1).RoundOut().Intersect(vb);
        return (view, SvgText.Write(Build(view)));
    }

    /// <summary>Every shape of the picture in one colour (no gradients, no detail), for the outline and
    /// the knob placement.</summary>
    private static XElement Silhouette(XElement src, Box vb, double opacity)
    {
        XElement root = SvgText.NewRoot(vb);
        // Clip paths still shape the silhouette; gradients and colours are gone.
        var clips = SvgText.UsedDefs(SvgText.Defs(src), SvgText.Content(src)).Where(d => d.Name.LocalName == "clipPath").ToList();
        if (clips.Count > 0)
        {
            root.Add(new XElement(SvgText.Ns + "defs", clips.Select(SvgText.Clean)));
        }
        // The fill on the group reaches shapes with no fill of their own, which SVG would
        // otherwise paint black. The opacity also sits on the group, so overlapping shapes blend
        // as one and don't show through each other.
        var g = new XElement(SvgText.Ns + "g", new XAttribute("fill", Ghost));
        if (opacity < 1)
        {
            g.Add(new XAttribute("opacity", SvgText.F(opacity)));
        }
        foreach (XElement top in SvgText.Content(src))
        {
            g.Add(Whiten(top));
        }
        root.Add(g);
        return root;
    }

    private static XElement Whiten(XElement e)
    {
        var c = new XElement(e.Name);
        foreach (XAttribute a in e.Attributes())
        {
            string n = a.Name.LocalName;
            // Opacities are dropped so that a half-transparent shape counts as solid in the
            // silhouette.
            if (n.StartsWith("data-", StringComparison.Ordinal) || n == "id" || n == "opacity" || n == "fill-opacity" || n == "stroke-opacity")
            {
                continue;
            }
            if (n is "fill" or "stroke")
            {
                // "none" must survive, or a shape that is only a stroked line would turn into a
                // filled area. Gradient references become the plain colour, so their definitions
                // aren't needed.
                c.Add(new XAttribute(a.Name, a.Value == "none" ? "none" : Ghost));
                continue;
            }
            c.Add(new XAttribute(a.Name, a.Value));
        }
        foreach (XElement ch in e.Elements())
        {
            c.Add(Whiten(ch));
        }
        return c;
    }

    private static XElement OutlineSvg(XElement src, Box vb, List<Edge> cuts, Mask mask, bool onSilhouette)
    {
        XElement root = SvgText.NewRoot(vb);
        var sb = new StringBuilder();
        if (!onSilhouette)
        {
            // A picture that fills its frame: the ghost is the frame itself, the cuts are the curves.
            root.Add(new XElement(SvgText.Ns + "rect",
                new XAttribute("x", SvgText.F(vb.X0)), new XAttribute("y", SvgText.F(vb.Y0)),
                new XAttribute("width", SvgText.F(vb.W)), new XAttribute("height", SvgText.F(vb.H)),
                new XAttribute("rx", "6"), new XAttribute("fill", Ghost), new XAttribute("opacity", "0.38")));
            foreach (Edge e in cuts)
            {
                sb.Append(Jigsaw.OpenPathData(e)).Append(' ');
            }
        }
        else
        {
            XElement sil = Silhouette(src, vb, 0.38);
            foreach (XElement e in sil.Elements())
            {
                root.Add(new XElement(e));
            }
            // Cut lines, shown only where they cross the picture.
            foreach (Edge e in cuts)
            {
                List<Pt> pts = e.Flatten(2);
                int runStart = -1;
                for (int i = 0; i <= pts.Count; i++)
                {
                    bool inside = i < pts.Count && mask.CoversWithin(pts[i].X, pts[i].Y, 5);
                    if (inside && runStart < 0)
                    {
                        runStart = i;
                    }
                    else if (!inside && runStart >= 0)
                    {
                        if (i - runStart >= 3)
                        {
                            AppendRun(sb, pts, runStart, i);
                        }
                        runStart = -1;
                    }
                }
            }
        }
        // A puzzle of a single piece has no cuts, and then no path is added.
        if (sb.Length > 0)
        {
            root.Add(new XElement(SvgText.Ns + "path",
                new XAttribute("d", sb.ToString().TrimEnd()),
                new XAttribute("fill", "none"),
                new XAttribute("stroke", Ghost),
                new XAttribute("stroke-opacity", "0.85"),
                new XAttribute("stroke-width", "3"),
                new XAttribute("stroke-linecap", "round"),
                new XAttribute("stroke-linejoin", "round")));
        }
        // The border is inset by half its stroke width of 3, so the stroke isn't cut off by the
        // view box: in a picture 800 wide the rectangle is 797 wide from 1.5, and its stroke
        // covers 0 to 800.
        if (!onSilhouette)
        {
            root.Add(new XElement(SvgText.Ns + "rect",
                new XAttribute("x", SvgText.F(vb.X0 + 1.5)), new XAttribute("y", SvgText.F(vb.Y0 + 1.5)),
                new XAttribute("width", SvgText.F(vb.W - 3)), new XAttribute("height", SvgText.F(vb.H - 3)),
                new XAttribute("rx", "6"),
                new XAttribute("fill", "none"), new XAttribute("stroke", Ghost),
                new XAttribute("stroke-opacity", "0.85"), new XAttribute("stroke-width", "3")));
        }
        return root;
    }

    // The guide of a level, in picture units (the guide is drawn at half size): a dark dashed line with a
    // light halo round the animal and along the cuts, so it reads on a pale sky and on dark grass alike, over a
    // light ghost of the animal. The lines keep inside the animal's edge, where the finished picture covers them.
    private const string GuideInk = "#2e2118";
    /// <summary>
    /// Each halo lies under its line and shows on both sides: (17 - 7) / 2 = 5 units round the
    /// animal and (14 - 5.5) / 2 = 4.25 along the cuts. Keep the halos wider than the lines.
    /// </summary>
    private const double GuideLine = 7, GuideHalo = 17, CutLine = 5.5, CutHalo = 14;
    /// <summary>
    /// Half the halo plus 1.5 gives 10, so the halo's outer edge stays 1.5 units inside the
    /// silhouette. It follows GuideHalo when that is changed.
    /// </summary>
    private const double GuideInset = GuideHalo / 2 + 1.5;

    private static XElement GuideSvg(XElement src, Box vb, List<Edge> cuts, SkiaSharp.SKBitmap maskBmp, float maskScale)
    {
        XElement root = SvgText.NewRoot(vb);
        XElement sil = Silhouette(src, vb, 0.42);
        foreach (XElement e in sil.Elements())
        {
            root.Add(new XElement(e));
        }
        var inside = new Inside(maskBmp, vb, maskScale);
        var rim = new StringBuilder();
        // The contour is taken at the inset and not at the silhouette's own edge, then simplified
        // and smoothed; all loops share one path, so the animal may consist of separate parts.
        foreach (List<Pt> loop in inside.Contours(GuideInset, 60))
        {
            rim.Append(Smooth.ClosedPath(Smooth.Simplify(loop, 0.6))).Append(' ');
        }
        var cut = new StringBuilder();
        foreach (Edge e in cuts)
        {
            List<Pt> pts = e.Flatten(2);
            int runStart = -1;
            // Runs one step past the last point, where shown is false, so that a run reaching the
            // end is closed too. With 10 points shown from 4 on, the run ends at i = 10 and covers
            // points 4 to 9.
            for (int i = 0; i <= pts.Count; i++)
            {
                bool shown = i < pts.Count && inside.At(pts[i].X, pts[i].Y) >= GuideInset + 1;
                if (shown && runStart < 0)
                {
                    runStart = i;
                }
                else if (!shown && runStart >= 0)
                {
                    // Runs of one or two points would appear as stray specks, so they are skipped.
                    if (i - runStart >= 3)
                    {
                        AppendRun(cut, pts, runStart, i);
                    }
                    runStart = -1;
                }
            }
        }
        XElement Line(string d, string colour, double width, string? dash, double opacity)
        {
            var el = new XElement(SvgText.Ns + "path",
                new XAttribute("d", d.TrimEnd()),
                new XAttribute("fill", "none"),
                new XAttribute("stroke", colour),
                new XAttribute("stroke-opacity", SvgText.F(opacity)),
                new XAttribute("stroke-width", SvgText.F(width)),
                new XAttribute("stroke-linecap", "round"),
                new XAttribute("stroke-linejoin", "round"));
            if (dash is not null)
            {
                el.Add(new XAttribute("stroke-dasharray", dash));
            }
            return el;
        }
        // Both halos are painted before both dark lines. Drawn pair by pair, the second halo would
        // cover the first line where a cut meets the rim.
        if (cut.Length > 0)
        {
            root.Add(Line(cut.ToString(), Ghost, CutHalo, null, 0.92));
        }
        if (rim.Length > 0)
        {
            root.Add(Line(rim.ToString(), Ghost, GuideHalo, null, 0.95));
        }
        if (cut.Length > 0)
        {
            // Round caps lengthen each dash by the line width, so 12 12 at width 5.5 shows as
            // dashes of 17.5 with gaps of 6.5. The gaps must stay larger than the width or the
            // line turns solid.
            root.Add(Line(cut.ToString(), GuideInk, CutLine, "12 12", 0.92));
        }
        if (rim.Length > 0)
        {
            root.Add(Line(rim.ToString(), GuideInk, GuideLine, "20 13", 1));
        }
        return root;
    }

    /// <summary>
    /// Adds points from up to but not including to as a subpath of its own, so separate runs aren't
    /// joined.
    /// </summary>
    private static void AppendRun(StringBuilder sb, List<Pt> pts, int from, int to)
    {
        // Keep every other point: at 2 units apart the curve is smooth enough at 4.
        sb.Append('M').Append(SvgText.F(pts[from].X)).Append(' ').Append(SvgText.F(pts[from].Y));
        for (int i = from + 2; i < to; i += 2)
        {
            sb.Append(" L").Append(SvgText.F(pts[i].X)).Append(' ').Append(SvgText.F(pts[i].Y));
        }
        // The last point is added when the steps of two missed it, so the line reaches its full
        // length: from 4 to 10 takes 4, 6, 8 and then 9, while from 4 to 9 already ends on 8.
        if ((to - 1 - from) % 2 != 0)
        {
            sb.Append(" L").Append(SvgText.F(pts[to - 1].X)).Append(' ').Append(SvgText.F(pts[to - 1].Y));
        }
        sb.Append(' ');
    }

    /// <summary>
    /// The JSON is put together by hand and names go in as they are, so piece and file names must
    /// be valid inside a JSON string.
    /// </summary>
    private static string Manifest(CutPlan plan, Result res)
    {
        Box pic = res.Picture;
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append($"  \"picture\": {{ \"file\": \"{(plan.WriteFinal ? "final.svg" : plan.Source)}\", \"outline\": \"{plan.Outline}\", \"width\": {SvgText.F(pic.W)}, \"height\": {SvgText.F(pic.H)} }},\n");
        int[] perRow = Enumerable.Range(0, plan.Rows).Select(plan.ColumnsOf).ToArray();
        // The widest row gives the column count, and rowColumns appears only when rows differ:
        // rows of 2 and 3 give columns 3 and rowColumns [2, 3].
        sb.Append($"  \"columns\": {perRow.Max()},\n");
        if (perRow.Distinct().Count() > 1)
        {
            sb.Append($"  \"rowColumns\": [{string.Join(", ", perRow)}],\n");
        }
        sb.Append($"  \"rows\": {plan.Rows},\n");
        sb.Append("  \"pieces\": [\n");
        for (int i = 0; i < res.Pieces.Count; i++)
        {
            Piece p = res.Pieces[i];
            // Positions are centre to centre with Y pointing up, the opposite of SVG. In an 800 by
            // 600 picture, a piece centred at 200, 150 gets x -200 and y 150.
            double x = p.View.Cx - pic.Cx;
            double y = -(p.View.Cy - pic.Cy);
            sb.Append($"    {{ \"name\": \"{p.Name}\", \"file\": \"{p.File}\", \"row\": {p.Row}, \"column\": {p.Col}, ")
              .Append($"\"x\": {SvgText.F(x)}, \"y\": {SvgText.F(y)}, \"width\": {SvgText.F(p.View.W)}, \"height\": {SvgText.F(p.View.H)} }}")
              .Append(i + 1 < res.Pieces.Count ? ",\n" : "\n");
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }
}
