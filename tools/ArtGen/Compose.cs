using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace ArtGen;

/// <summary>One picture put into another: its file (relative to content/art), where its top-left
/// corner goes and how much it is scaled.</summary>
internal sealed record Placement(string File, double X, double Y, double Scale);

/// <summary>Builds pictures out of other pictures (one drawing of each animal, used everywhere), so
/// changing an animal changes every picture it is in.</summary>
internal static partial class Compose
{
    [GeneratedRegex(@"url\(#([^)]+)\)")]
    private static partial Regex UrlRef();

    /// <summary>A scene with pictures placed on it. In the scene, elements marked
    /// <c>data-layer="front"</c> are drawn over the placed pictures, and when the scene defines a clip
    /// path with id <c>window</c> the placed pictures are clipped to it.</summary>
    public static string Scene(string art, string? sceneFile, Box size, IReadOnlyList<Placement> items, string note)
    {
        XElement root = SvgText.NewRoot(size);
        var defs = new XElement(SvgText.Ns + "defs");
        var back = new List<XElement>();
        var front = new List<XElement>();
        bool window = false;
        if (sceneFile is not null)
        {
            XElement scene = SvgText.Load(Path.Combine(art, sceneFile));
            foreach (XElement d in SvgText.Defs(scene).Values)
            {
                defs.Add(SvgText.Clean(d));
                window |= (string?)d.Attribute("id") == "window";
            }
            foreach (XElement e in SvgText.Content(scene))
            {
                ((string?)e.Attribute("data-layer") == "front" ? front : back).Add(SvgText.Clean(e));
            }
        }
        var placed = new List<XElement>();
        foreach (Placement it in items)
        {
            string prefix = Path.GetFileNameWithoutExtension(it.File);
            XElement pic = SvgText.Load(Path.Combine(art, it.File));
            Box vb = SvgText.ViewBox(pic);
            foreach (XElement d in SvgText.Defs(pic).Values)
            {
                defs.Add(Prefixed(SvgText.Clean(d), prefix));
            }
            var g = new XElement(SvgText.Ns + "g", new XAttribute("id", prefix),
                new XAttribute("transform", $"translate({SvgText.F(it.X - vb.X0 * it.Scale)} {SvgText.F(it.Y - vb.Y0 * it.Scale)}) scale({SvgText.F(it.Scale)})"));
            foreach (XElement e in SvgText.Content(pic))
            {
                g.Add(Prefixed(SvgText.Clean(e), prefix));
            }
            placed.Add(g);
        }
        root.Add(new XComment($" {note} Made by tools/ArtGen from {string.Join(", ", Sources(sceneFile, items))}; edit those, not this file. "));
        if (defs.HasElements)
        {
            root.Add(defs);
        }
        root.Add(back);
        if (window)
        {
            root.Add(new XElement(SvgText.Ns + "g", new XAttribute("clip-path", "url(#window)"), placed));
        }
        else
        {
            root.Add(placed);
        }
        root.Add(front);
        return SvgText.Write(root);
    }

    /// <summary>A picture scaled as a whole (its view box scaled with it).</summary>
    public static string Scaled(string art, string file, double scale, string note)
    {
        Box vb = SvgText.ViewBox(SvgText.Load(Path.Combine(art, file)));
        var size = new Box(0, 0, Math.Round(vb.W * scale), Math.Round(vb.H * scale));
        return Scene(art, null, size, new[] { new Placement(file, 0, 0, scale) }, note);
    }

    private static IEnumerable<string> Sources(string? scene, IReadOnlyList<Placement> items)
    {
        var seen = new HashSet<string>();
        if (scene is not null && seen.Add(scene))
        {
            yield return scene;
        }
        foreach (Placement it in items)
        {
            if (seen.Add(it.File))
            {
                yield return it.File;
            }
        }
    }

    /// <summary>Every id and reference in <paramref name="e"/> made unique to one placed picture.</summary>
    private static XElement Prefixed(XElement e, string prefix)
    {
        foreach (XElement d in e.DescendantsAndSelf())
        {
            foreach (XAttribute? a in d.Attributes().ToList())
            {
                if (a.Name.LocalName == "id")
                {
                    a.Value = prefix + "-" + a.Value;
                }
                else if (a.Value.Contains("url(#", StringComparison.Ordinal))
                {
                    a.Value = UrlRef().Replace(a.Value, m => $"url(#{prefix}-{m.Groups[1].Value})");
                }
            }
        }
        return e;
    }
}
