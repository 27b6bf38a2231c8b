/*
 * Turns one SVG figure into separately movable pieces in two stages: Split measures and builds
 * them in memory, then Write puts them on disk. Each piece is rendered once against the whole view
 * box to find the pixels it covers, then rebuilt with a tight view box of its own. Positions stay
 * in the source's coordinates, y down, until Json makes them relative to the figure's origin and
 * turns y up. Colours are swapped by Palette only while writing, so one split figure can be
 * written in several variants.
 */
using System.Text;
using System.Xml.Linq;
using SkiaSharp;

namespace ArtGen;

/// <summary>Splits a figure drawn as one picture into part files, one per top-level group with an id,
/// and writes parts.json so a rig can put them back together and move them.</summary>
/// <remarks>Authoring attributes on the source: on the svg, <c>data-origin="x y"</c> (the figure's
/// centre, default the view box centre); on each part group, <c>data-pivot="x y"</c> (the joint it turns
/// about, default its own centre), <c>data-z</c> (added to the figure's z; lower is nearer) and, for
/// figures that grow, <c>data-step</c>.</remarks>
internal static class Rig
{
    /// <summary>
    /// View and Pivot are in the source picture's coordinates; Svg is the part's complete text
    /// before any colour swap.
    /// </summary>
    public sealed record Limb(string Name, Box View, double Z, Pt Pivot, int? Step, string Svg);

    public sealed record Figure(string Name, Box View, Pt Origin, List<Limb> Limbs, string[] Notes);

    public static Figure Split(string path)
    {
        XElement src = SvgText.Load(path);
        Box vb = SvgText.ViewBox(src);
        Dictionary<string, XElement> defs = SvgText.Defs(src);
        string? o = (string?)src.Attribute("data-origin");
        Pt origin = o is null ? new Pt(vb.Cx, vb.Cy) : ToPt(SvgText.ParsePoint(o));
        var notes = new List<string>();
        foreach (XAttribute a in src.Attributes())
        {
            // The test is on the prefix, so data-note-1 and data-note-2 give two notes, kept in
            // document order and later joined with spaces.
            if (a.Name.LocalName.StartsWith("data-note", StringComparison.Ordinal))
            {
                notes.Add(a.Value);
            }
        }
        var parts = new List<Limb>();
        foreach (XElement g in SvgText.Content(src))
        {
            string? id = (string?)g.Attribute("id");
            if (id is null || g.Name.LocalName != "g")
            {
                throw new InvalidDataException($"{path}: every top-level element must be a <g id=...> part");
            }
            List<XElement> used = SvgText.UsedDefs(defs, new[] { g });
            // Runs twice for each part: with the figure's view box to measure, then with the
            // part's own box for the final text. Both hold the same drawing in unchanged
            // coordinates, which is why the measured box can serve directly as a view box.
            XElement Build(Box view)
            {
                XElement root = SvgText.NewRoot(view);
                if (used.Count > 0)
                {
                    root.Add(new XElement(SvgText.Ns + "defs", used.Select(SvgText.Clean)));
                }
                XElement body = SvgText.Clean(g);
                body.Attribute("id")?.Remove();
                // A group left with no attributes once its id and data-* are gone has no effect,
                // so its children go straight under the root. One that still carries, say, a
                // transform or fill has to stay.
                if (body.HasAttributes)
                {
                    root.Add(body);
                }
                else
                {
                    root.Add(body.Elements());
                }
                return root;
            }
            const float scale = 4f;
            using SKBitmap bmp = Raster.Render(SvgText.Write(Build(vb)), vb, vb, scale);
            // At 4 pixels per unit the edges are found to a quarter unit, and only drawing inside
            // the figure's view box is seen.
            Box tight = Raster.AlphaBounds(bmp, vb, scale);
            if (tight.IsEmpty)
            {
                throw new InvalidDataException($"{path}: part {id} draws nothing");
            }
            // The extra unit leaves room for faint edge pixels below the alpha threshold. A tight
            // span of 10.25 to 20.5 grows to 9.25 to 21.5 and rounds out to 9 to 22.
            Box view = tight.Inflate(1).RoundOut();
            string? pv = (string?)g.Attribute("data-pivot");
            Pt pivot = pv is null ? new Pt(view.Cx, view.Cy) : ToPt(SvgText.ParsePoint(pv));
            // A missing or unreadable data-z gives 0 without an error; data-step likewise falls
            // back to null, which leaves the field out of the JSON.
            double z = double.TryParse((string?)g.Attribute("data-z"), System.Globalization.NumberStyles.Float,
                System.Globalization.CultureInfo.InvariantCulture, out double zz) ? zz : 0;
            int? step = int.TryParse((string?)g.Attribute("data-step"), out int st) ? st : null;
            parts.Add(new Limb(id, view, z, pivot, step, SvgText.Write(Build(view))));
        }
        return new Figure(Path.GetFileNameWithoutExtension(path), vb, origin, parts, notes.ToArray());
    }

    private static Pt ToPt((double X, double Y) p) => new(p.X, p.Y);

    public static void Write(string dir, Figure fig, IReadOnlyDictionary<string, string>? palette = null)
    {
        foreach (Limb p in fig.Limbs)
        {
            SvgText.Save(Path.Combine(dir, p.Name + ".svg"), Palette.Apply(p.Svg, palette));
        }
        SvgText.Save(Path.Combine(dir, "parts.json"), Json(fig));
    }

    private static string Json(Figure fig)
    {
        string V(double x, double y) => $"{{ \"x\": {SvgText.F(x)}, \"y\": {SvgText.F(y)} }}";
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append($"  \"figure\": \"{fig.Name}\",\n");
        sb.Append($"  \"width\": {SvgText.F(fig.View.W)},\n");
        sb.Append($"  \"height\": {SvgText.F(fig.View.H)},\n");
        // With view box 0 0 100 200 and origin (50, 180), this gives left -50, right 50, bottom
        // 180 - 200 = -20 and top 180 - 0 = 180.
        sb.Append($"  \"bounds\": {{ \"left\": {SvgText.F(fig.View.X0 - fig.Origin.X)}, \"right\": {SvgText.F(fig.View.X1 - fig.Origin.X)}, \"bottom\": {SvgText.F(fig.Origin.Y - fig.View.Y1)}, \"top\": {SvgText.F(fig.Origin.Y - fig.View.Y0)} }},\n");
        if (fig.Notes.Length > 0)
        {
            sb.Append($"  \"note\": \"{string.Join(" ", fig.Notes)}\",\n");
        }
        sb.Append("  \"parts\": [\n");
        for (int i = 0; i < fig.Limbs.Count; i++)
        {
            Limb p = fig.Limbs[i];
            var c = new Pt(p.View.Cx, p.View.Cy);
            sb.Append($"    {{ \"name\": \"{p.Name}\", \"file\": \"{p.Name}.svg\", ");
            sb.Append($"\"offset\": {V(c.X - fig.Origin.X, fig.Origin.Y - c.Y)}, ");
            sb.Append($"\"width\": {SvgText.F(p.View.W)}, \"height\": {SvgText.F(p.View.H)}, \"z\": {SvgText.F(p.Z)}, ");
            sb.Append($"\"pivot\": {V(p.Pivot.X - fig.Origin.X, fig.Origin.Y - p.Pivot.Y)}, ");
            // Measured from the part's centre, y up, so offset plus pivotInPart equals pivot,
            // apart from rounding to two decimals.
            sb.Append($"\"pivotInPart\": {V(p.Pivot.X - c.X, c.Y - p.Pivot.Y)}");
            if (p.Step is int s)
            {
                sb.Append($", \"step\": {s}");
            }
            sb.Append(" }").Append(i + 1 < fig.Limbs.Count ? ",\n" : "\n");
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }
}

/// <summary>Colour variants: the same drawing with some colours swapped (all at once, so swaps never chain).</summary>
internal static partial class Palette
{
    [System.Text.RegularExpressions.GeneratedRegex("#[0-9a-fA-F]{6}")]
    private static partial System.Text.RegularExpressions.Regex Hex();

    public static string Apply(string svg, IReadOnlyDictionary<string, string>? map)
    {
        if (map is null)
        {
            return svg;
        }
        // The lookup uses the lower-case form, so the map's keys should be written like #a0b1c2. A
        // colour without an entry keeps its original spelling.
        return Hex().Replace(svg, m => map.TryGetValue(m.Value.ToLowerInvariant(), out string? to) ? to : m.Value);
    }
}
