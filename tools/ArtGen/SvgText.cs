/*
 * Holds the SVG plumbing the generator shares: loading XML, picking out what a fragment needs, and
 * writing text that comes out the same for the same input. A picture is loaded to its root
 * element, its definitions are indexed by id, and the ones a fragment refers to are gathered,
 * directly or through other definitions. Cleaned copies then go under a fresh root, which is
 * turned into text and saved. Malformed input surfaces as InvalidDataException. Box carries the
 * geometry as two corners, while the viewBox attribute holds a corner and a size, so conversion
 * happens on reading and writing.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml;
using System.Xml.Linq;

namespace ArtGen;

/// <summary>Reading and writing the SVG files: numbers, view boxes, definitions and stable output.</summary>
internal static partial class SvgText
{
    public static readonly XNamespace Ns = "http://www.w3.org/2000/svg";

    private static readonly HashSet<string> Shapes = new() { "path", "circle", "ellipse", "rect", "polygon", "polyline", "line" };

    /// <summary>A number as it is written into the files: at most two decimals, invariant, no "-0".</summary>
    public static string F(double v)
    {
        // Halves round away from zero, so 0.125 becomes 0.13 and -0.125 becomes -0.13.
        double r = Math.Round(v, 2, MidpointRounding.AwayFromZero);
        // Negative zero compares equal to 0, so a value such as -0.004, rounded to -0, is replaced
        // here by plain zero and prints without a sign.
        if (r == 0)
        {
            r = 0;
        }
        return r.ToString("0.##", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Only XML errors are rewrapped, to add the path to the message; a missing or unreadable file
    /// still throws its own I/O exception.
    /// </summary>
    public static XElement Load(string path)
    {
        try
        {
            return XDocument.Load(path).Root ?? throw new InvalidDataException($"{path}: empty document");
        }
        catch (XmlException e)
        {
            throw new InvalidDataException($"{path}: not well-formed SVG ({e.Message})", e);
        }
    }

    /// <summary>A picture given as text; <paramref name="name"/> names it in errors.</summary>
    public static XElement Parse(string text, string name)
    {
        try
        {
            return XDocument.Parse(text).Root ?? throw new InvalidDataException($"{name}: empty document");
        }
        catch (XmlException e)
        {
            throw new InvalidDataException($"{name}: not well-formed SVG ({e.Message})", e);
        }
    }

    public static Box ViewBox(XElement root)
    {
        string? vb = (string?)root.Attribute("viewBox");
        if (vb is null)
        {
            throw new InvalidDataException("svg has no viewBox");
        }
        string[] parts = vb.Split(new[] { ' ', ',' }, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 4)
        {
            throw new InvalidDataException($"malformed viewBox '{vb}'");
        }
        double[] n = new double[4];
        for (int i = 0; i < 4; i++)
        {
            if (!double.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out n[i]))
            {
                throw new InvalidDataException($"malformed viewBox '{vb}'");
            }
        }
        // The attribute gives a size, but Box wants the far corner: "10 20 30 40" becomes X0 10,
        // Y0 20, X1 40, Y1 60.
        return new Box(n[0], n[1], n[0] + n[2], n[1] + n[3]);
    }

    public static (double X, double Y) ParsePoint(string s)
    {
        string[] p = s.Split(new[] { ' ', ',' }, StringSplitOptions.RemoveEmptyEntries);
        if (p.Length != 2
            || !double.TryParse(p[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double x)
            || !double.TryParse(p[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double y))
        {
            throw new InvalidDataException($"malformed point '{s}'");
        }
        return (x, y);
    }

    /// <summary>
    /// The reverse of ViewBox, with each number rounded by F. Width and height equal the view box
    /// size, so one user unit is one pixel at natural size.
    /// </summary>
    public static XElement NewRoot(Box b)
    {
        return new XElement(Ns + "svg",
            new XAttribute("viewBox", $"{F(b.X0)} {F(b.Y0)} {F(b.W)} {F(b.H)}"),
            new XAttribute("width", F(b.W)),
            new XAttribute("height", F(b.H)));
    }

    public static bool IsShape(XElement e) => Shapes.Contains(e.Name.LocalName);

    /// <summary>
    /// Title, desc and metadata count too because they draw nothing; this keeps them out of
    /// Content. Only the local name is compared, not the namespace.
    /// </summary>
    public static bool IsDefs(XElement e) => e.Name.LocalName is "defs" or "title" or "desc" or "metadata";

    /// <summary>The drawable children of a picture (everything but its definitions).</summary>
    public static IEnumerable<XElement> Content(XElement root)
    {
        foreach (XElement e in root.Elements())
        {
            if (!IsDefs(e))
            {
                yield return e;
            }
        }
    }

    /// <summary>Definitions by id (gradients, clip paths) found in the picture's defs.</summary>
    public static Dictionary<string, XElement> Defs(XElement root)
    {
        var map = new Dictionary<string, XElement>();
        foreach (XElement d in root.Elements(Ns + "defs"))
        {
            foreach (XElement e in d.Elements())
            {
                string? id = (string?)e.Attribute("id");
                if (id is not null)
                {
                    // When an id occurs twice, the later element wins. Only direct children of a
                    // top-level defs are indexed.
                    map[id] = e;
                }
            }
        }
        return map;
    }

    [GeneratedRegex(@"url\(#([^)]+)\)")]
    private static partial Regex UrlRef();

    /// <summary>The definitions the given elements use, in the order they appear in the source.</summary>
    public static List<XElement> UsedDefs(Dictionary<string, XElement> defs, IEnumerable<XElement> content)
    {
        var used = new HashSet<string>();
        // A work list rather than a single pass, because definitions can refer to others: if a
        // shape uses clip path a and something in a is filled with gradient b, b is found only
        // when a is popped.
        var todo = new Stack<XElement>(content);
        while (todo.Count > 0)
        {
            XElement e = todo.Pop();
            foreach (XElement d in e.DescendantsAndSelf())
            {
                foreach (XAttribute a in d.Attributes())
                {
                    foreach (Match m in UrlRef().Matches(a.Value))
                    {
                        string id = m.Groups[1].Value;
                        // An id with no definition is passed over. used.Add is false for an id
                        // already met, so each definition is queued once and circular references
                        // still end.
                        if (defs.TryGetValue(id, out XElement? def) && used.Add(id))
                        {
                            todo.Push(def);
                        }
                    }
                }
            }
        }
        var list = new List<XElement>();
        // Walking defs instead of used gives source order rather than the order of discovery,
        // which keeps the output stable. This relies on the dictionary having only been added to,
        // so that it enumerates in insertion order.
        foreach (KeyValuePair<string, XElement> kv in defs)
        {
            if (used.Contains(kv.Key))
            {
                list.Add(kv.Value);
            }
        }
        return list;
    }

    /// <summary>A deep copy without the authoring attributes (data-*) that only the generator reads.</summary>
    public static XElement Clean(XElement e)
    {
        var c = new XElement(e.Name);
        foreach (XAttribute a in e.Attributes())
        {
            // Namespace declarations can go because element and attribute names carry their
            // namespace themselves, and the writer declares what it needs.
            if (!a.Name.LocalName.StartsWith("data-", StringComparison.Ordinal) && !a.IsNamespaceDeclaration)
            {
                c.Add(new XAttribute(a.Name, a.Value));
            }
        }
        // Only child elements are followed, so comments and text between tags are not copied.
        foreach (XElement ch in e.Elements())
        {
            c.Add(Clean(ch));
        }
        return c;
    }

    /// <summary>The file's text: two-space indentation, LF, no declaration, one final newline.</summary>
    public static string Write(XElement root)
    {
        var settings = new XmlWriterSettings
        {
            Indent = true,
            IndentChars = "  ",
            NewLineChars = "\n",
            OmitXmlDeclaration = true,
            Encoding = new UTF8Encoding(false),
        };
        var sb = new StringBuilder();
        // The writer buffers, so it must be disposed before the final newline is appended and the
        // text is read.
        using (var w = XmlWriter.Create(sb, settings))
        {
            root.Save(w);
        }
        sb.Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// Overwrites an existing file. The path needs a folder part, as that folder is created first,
    /// and it is recorded in Program.Written only once the write has succeeded.
    /// </summary>
    public static void Save(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text, new UTF8Encoding(false));
        Program.Written.Add(path);
    }
}

/// <summary>An axis-aligned box in SVG coordinates (y down).</summary>
internal readonly record struct Box(double X0, double Y0, double X1, double Y1)
{
    public double W => X1 - X0;
    public double H => Y1 - Y0;
    public double Cx => (X0 + X1) * 0.5;
    public double Cy => (Y0 + Y1) * 0.5;
    /// <summary>
    /// A box without width or height counts as empty, as does an inverted one.
    /// </summary>
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

    /// <summary>
    /// The comparisons are strict, so boxes that only share an edge, such as 0 to 10 and 10 to 20,
    /// do not intersect.
    /// </summary>
    public bool Intersects(Box o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;

    public Box Inflate(double d) => new(X0 - d, Y0 - d, X1 + d, Y1 + d);

    /// <summary>
    /// Boxes that lie apart give an inverted result, which IsEmpty reports; check it before using W
    /// or H.
    /// </summary>
    public Box Intersect(Box o) => new(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));

    /// <summary>
    /// Floor and Ceiling move outwards for negative values too: -0.2 to 3.1 becomes -1 to 4.
    /// </summary>
    public Box RoundOut() => new(Math.Floor(X0), Math.Floor(Y0), Math.Ceiling(X1), Math.Ceiling(Y1));

    /// <summary>
    /// The corners are inverted extremes, so Union with any ordinary box returns that box, which
    /// makes this the starting value for gathering bounds.
    /// </summary>
    public static readonly Box Empty = new(double.MaxValue, double.MaxValue, double.MinValue, double.MinValue);

    public Box Union(Box o) => new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));
}
