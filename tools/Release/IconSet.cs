using System.Globalization;
using System.Xml.Linq;
using OwlPuzzle.Platform.Art;

namespace OwlPuzzle.Release;

/// <summary>
/// The game's icon: the owl that carries the puzzle pieces (content/art/owl/owl.svg), standing on a
/// patch of meadow in a rounded tile of sky, drawn by the game's own SVG rasteriser at every size the
/// desktops ask for. The files live in src/OwlPuzzle.Desktop/Icon/, made by <c>tools/release.sh icons</c>.
/// </summary>
public static class IconSet
{
    /// <summary>The icon folder, relative to the repository.</summary>
    public const string Folder = "src/OwlPuzzle.Desktop/Icon";

    /// <summary>The owl picture, relative to the repository.</summary>
    public const string OwlPicture = "content/art/owl/owl.svg";

    /// <summary>Side of the window icon (Icon.bmp).</summary>
    public const int WindowIconSize = 128;

    /// <summary>Sizes of the Windows icon.</summary>
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>Sizes of the Linux PNG icons (hicolor theme folders NxN).</summary>
    public static readonly int[] PngSizes = [48, 64, 128, 256, 512];

    /// <summary>The macOS icon's chunks: pixel size and whether it is the 2x image of half that size.</summary>
    public static readonly (int Size, bool Retina)[] IcnsImages =
        [(16, false), (32, false), (32, true), (64, false), (64, true), (128, false), (256, false), (256, true), (512, false), (512, true)];

    /// <summary>The PNG file name of the Linux icon of a size.</summary>
    public static string PngName(int size) => $"OwlPuzzle-{size}.png";

    /// <summary>Every icon file, by name within <see cref="Folder"/>, made from the owl picture of the repository.</summary>
    public static IReadOnlyDictionary<string, byte[]> Make(string repository)
    {
        string owl = File.ReadAllText(Path.Combine(repository, OwlPicture));
        string svg = Compose(owl);
        var errors = new List<string>();
        using SvgArt art = SvgRasterizer.Parse(svg, "icon", errors.Add)
            ?? throw new InvalidDataException($"the icon picture does not load: {string.Join("; ", errors)}");
        var png = new Dictionary<int, byte[]>();
        byte[] Png(int size)
        {
            if (!png.TryGetValue(size, out byte[]? bytes))
            {
                bytes = art.Rasterize(size / art.WorldSize.X).EncodePng();
                png[size] = bytes;
            }
            return bytes;
        }

        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["OwlPuzzle.svg"] = System.Text.Encoding.UTF8.GetBytes(svg),
            ["Icon.bmp"] = IconFormats.Bmp(art.Rasterize(WindowIconSize / art.WorldSize.X)),
            ["OwlPuzzle.ico"] = IconFormats.Ico(IcoSizes.Select(s => (s, Png(s))).ToList()),
            ["OwlPuzzle.icns"] = IconFormats.Icns(IcnsImages.Select(i => (IconFormats.IcnsType(i.Size, i.Retina), Png(i.Size))).ToList()),
        };
        foreach (int size in PngSizes)
        {
            files[PngName(size)] = Png(size);
        }
        return files;
    }

    /// <summary>Writes the icon files into the repository's icon folder; returns their names.</summary>
    public static IReadOnlyList<string> Write(string repository)
    {
        string folder = Path.Combine(repository, Folder);
        Directory.CreateDirectory(folder);
        var names = new List<string>();
        foreach ((string name, byte[] bytes) in Make(repository))
        {
            File.WriteAllBytes(Path.Combine(folder, name), bytes);
            names.Add(name);
        }
        return names;
    }

    /// <summary>The icon's SVG: a 256-unit tile of sky and meadow with the owl's drawing placed on it.</summary>
    public static string Compose(string owlSvg)
    {
        var doc = XDocument.Parse(owlSvg);
        XElement root = doc.Root ?? throw new InvalidDataException($"{OwlPicture} has no root element");
        XNamespace ns = root.Name.Namespace;
        string[] box = ((string?)root.Attribute("viewBox") ?? throw new InvalidDataException($"{OwlPicture} has no viewBox"))
            .Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
        float w = float.Parse(box[2], CultureInfo.InvariantCulture);
        float h = float.Parse(box[3], CultureInfo.InvariantCulture);
        // The owl fills most of the tile, its feet on the meadow.
        float scale = 206f / w;
        float left = 128f - w * scale / 2f;
        float top = 234f - h * scale;
        var owl = new XElement(ns + "g",
            new XAttribute("transform", FormattableString.Invariant($"translate({left:0.##} {top:0.##}) scale({scale:0.####})")));
        foreach (XNode n in root.Nodes())
        {
            if (n is XElement e)
            {
                owl.Add(new XElement(e));
            }
        }
        var icon = XElement.Parse("""
            <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 256 256" width="256" height="256">
              <defs>
                <clipPath id="tile"><rect x="8" y="8" width="240" height="240" rx="56" ry="56"/></clipPath>
              </defs>
              <g clip-path="url(#tile)">
                <rect x="0" y="0" width="256" height="256" fill="#a8dcf5"/>
                <circle cx="206" cy="58" r="22" fill="#ffe08a"/>
                <path d="M0 204 C52 186 100 184 136 192 C176 200 214 196 256 186 L256 256 L0 256 Z" fill="#8cc865"/>
                <path d="M0 226 C60 214 150 214 256 222 L256 256 L0 256 Z" fill="#76b551"/>
              </g>
            </svg>
            """);
        icon.AddFirst(new XComment(" The game's icon, made by tools/release.sh icons from " + OwlPicture + "; edit the owl there. "));
        icon.Add(owl);
        return icon.ToString(SaveOptions.None) + "\n";
    }
}
