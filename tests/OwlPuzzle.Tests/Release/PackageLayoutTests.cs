/*
 * Tests the release code on small fixture folders: the check of a laid-out package, the tar and
 * zip writers, the desktop description files and the reading of the version. Complete lays out a
 * tree in which PackageCheck.Problems should find nothing, and the fault test spoils one thing in
 * such a tree and looks for the matching problem. A new requirement in PackageCheck therefore
 * needs a matching file in Complete, and a row in Faults to show that its absence is noticed. Most
 * fixture files hold one dummy byte; real contents are written only for the config, the icons, the
 * property list and the Windows launcher.
 */
using System.Formats.Tar;
using System.IO.Compression;
using System.Xml.Linq;
using OwlPuzzle.Release;

namespace OwlPuzzle.Tests.ReleaseTests;

/// <summary>The release's own checks of a laid-out package, its archives and its desktop files, on small
/// fixture folders (the real packages are built by the Linux package test and tools/release.sh).</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PackageLayoutTests : IDisposable
{
    /// <summary>
    /// Fixed values, independent of the repository's real version, which lets the rows of Faults
    /// spell out 2.3.4 and org.example.OwlPuzzle.
    /// </summary>
    private static readonly ReleaseInfo Info = new("2.3.4", "org.example.OwlPuzzle");
    /// <summary>
    /// xUnit makes a new instance for each test case, so a tree spoilt by one row of Faults is
    /// never seen by the next.
    /// </summary>
    private readonly ReleaseFolders _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>A Windows launcher's bytes: a DOS and PE header with the given subsystem, then <paramref name="resources"/>.</summary>
    private static byte[] WindowsExe(ushort subsystem, byte[] resources)
    {
        // The first 0x200 bytes are room for the headers and stay zero where nothing is written;
        // the resources follow directly.
        byte[] exe = new byte[0x200 + resources.Length];
        exe[0] = (byte)'M';
        exe[1] = (byte)'Z';
        // The DOS header keeps the position of the PE header at 0x3C, here 0x80.
        BitConverter.GetBytes(0x80).CopyTo(exe, 0x3C);
        exe[0x80] = (byte)'P';
        exe[0x81] = (byte)'E';
        // The PE signature and file header take 4 + 20 bytes, and the subsystem lies 68 bytes into
        // the optional header, so it lands at 0xDC. The value 2 means a windowed program and 3 a
        // console one.
        BitConverter.GetBytes(subsystem).CopyTo(exe, 0x80 + 24 + 68);
        resources.CopyTo(exe, 0x200);
        return exe;
    }

    /// <summary>
    /// A self-contained program lists its runtime under includedFrameworks. The other config has
    /// framework instead, which asks for an installed runtime.
    /// </summary>
    private const string SelfContainedConfig = """{"runtimeOptions": {"tfm": "net10.0", "includedFrameworks": [{"name": "Microsoft.NETCore.App", "version": "10.0.12"}]}}""";

    private const string FrameworkDependentConfig = """{"runtimeOptions": {"tfm": "net10.0", "framework": {"name": "Microsoft.NETCore.App", "version": "10.0.0"}}}""";

    /// <summary>
    /// It begins like a PNG but cannot be decoded. The same bytes go into the .ico and the
    /// launcher, so the launcher can be seen to carry the icon.
    /// </summary>
    private static readonly byte[] BigIcon = [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3, 4, 5, 6];

    /// <summary>Lays out a complete fixture package of the platform; returns the folder the checks look at.</summary>
    private string Complete(PackagePlatform platform)
    {
        string root = _f.Path(platform.Rid);
        // In a macOS bundle the programs and the content live in different branches, MacOS and
        // Resources; elsewhere both hang directly under the root.
        string program = platform.Desktop == DesktopKind.MacOS ? Path.Combine(root, ReleaseInfo.BundleName, "Contents", "MacOS") : root;
        string content = platform.Desktop == DesktopKind.MacOS ? Path.Combine(root, ReleaseInfo.BundleName, "Contents", "Resources", "content") : Path.Combine(root, "content");
        void Put(string path, byte[]? bytes = null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes ?? [1]);
        }
        // The native libraries come from the platform's own list, so one added there enters the
        // fixture by itself, while the managed ones are named by hand.
        foreach (string name in platform.NativeLibraries.Concat(["OwlPuzzle.Desktop.dll", "OwlPuzzle.dll", "MonoGame.Framework.dll", "SkiaSharp.dll"]))
        {
            Put(Path.Combine(program, name));
        }
        Put(Path.Combine(program, "OwlPuzzle.Desktop.runtimeconfig.json"), System.Text.Encoding.UTF8.GetBytes(SelfContainedConfig));
        Put(Path.Combine(content, "game.json"));
        switch (platform.Desktop)
        {
            case DesktopKind.Linux:
                Put(Path.Combine(root, "README.txt"));
                Put(Path.Combine(root, "install-desktop-entry.sh"));
                Put(Path.Combine(root, "share", "applications", Info.AppId + ".desktop"));
                Put(Path.Combine(root, "share", "metainfo", Info.AppId + ".metainfo.xml"));
                foreach (int size in IconSet.PngSizes)
                {
                    Put(Path.Combine(root, "share", "icons", "hicolor", $"{size}x{size}", "apps", Info.AppId + ".png"));
                }
                break;
            case DesktopKind.Windows:
                Put(Path.Combine(root, "README.txt"));
                // The 256 image is BigIcon, the one the launcher embeds; the 16 image is only
                // filler.
                Put(Path.Combine(root, "OwlPuzzle.ico"), IconFormats.Ico([(16, [9, 9]), (256, BigIcon)]));
                break;
            case DesktopKind.MacOS:
                string contents = Path.Combine(root, ReleaseInfo.BundleName, "Contents");
                // The real generator is used because the check searches this file for the version,
                // as the "!old version" row shows.
                Put(Path.Combine(contents, "Info.plist"), System.Text.Encoding.UTF8.GetBytes(DesktopFiles.InfoPlist(Info)));
                Put(Path.Combine(contents, "PkgInfo"));
                Put(Path.Combine(contents, "Resources", "OwlPuzzle.icns"));
                break;
        }
        string starter = Path.Combine(program, platform.Starter);
        Put(starter, platform.Desktop == DesktopKind.Windows ? WindowsExe(2, BigIcon) : [1]);
        if (!OperatingSystem.IsWindows())
        {
            // WriteAllBytes creates files without an execute bit, and the Linux check would report
            // the starter as not executable.
            File.SetUnixFileMode(starter, (UnixFileMode)0b111_101_101);
        }
        return root;
    }

    public static TheoryData<string> Rids => new(Platforms.All.Select(p => p.Rid));

    [Theory]
    [MemberData(nameof(Rids))]
    public void A_complete_package_has_no_problems(string rid)
    {
        PackagePlatform platform = Platforms.All.Single(p => p.Rid == rid);

        // The fault test only asks that the expected problem is among those reported, so this is
        // the test that shows the untouched fixture raises none.
        Assert.Empty(PackageCheck.Problems(platform, Complete(platform), Info));
    }

    /// <summary>
    /// Paths after the sign are relative to the package folder and use forward slashes on every
    /// platform. The last text need only be part of a reported problem.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        // platform, what is changed (- removes, + adds, ! special), the problem it must name
        { "linux-x64", "-libSDL2-2.0.so.0", "the native library libSDL2-2.0.so.0 is missing" },
        { "linux-x64", "-libopenal.so", "libopenal.so is missing" },
        { "linux-x64", "-OwlPuzzle", "OwlPuzzle is missing" },
        { "linux-x64", "!not executable", "OwlPuzzle is not executable" },
        { "linux-x64", "-content/game.json", "content/game.json is missing" },
        { "linux-x64", "-share/applications/org.example.OwlPuzzle.desktop", "org.example.OwlPuzzle.desktop is missing" },
        { "linux-x64", "+OwlPuzzle.pdb", "OwlPuzzle.pdb does not belong in a package" },
        { "linux-x64", "+OwlPuzzle.Desktop", "OwlPuzzle.Desktop is still there" },
        { "linux-x64", "+OwlPuzzle.Tests.dll", "OwlPuzzle.Tests.dll does not belong" },
        { "win-x64", "-SDL2.dll", "SDL2.dll is missing" },
        { "win-x64", "-openal.dll", "openal.dll is missing" },
        { "win-x64", "-libSkiaSharp.dll", "libSkiaSharp.dll is missing" },
        { "win-x64", "-OwlPuzzle.exe", "OwlPuzzle.exe is missing" },
        { "win-x64", "+content/../libSkiaSharp.pdb", "libSkiaSharp.pdb does not belong" },
        { "win-x64", "!console", "opens a console window" },
        { "win-x64", "!no icon", "does not carry the owl icon" },
        { "osx-arm64", "-Owl Puzzle.app/Contents/Info.plist", "Info.plist is missing" },
        { "osx-arm64", "-Owl Puzzle.app/Contents/Resources/OwlPuzzle.icns", "OwlPuzzle.icns is missing" },
        { "osx-arm64", "-Owl Puzzle.app/Contents/Resources/content/game.json", "Contents/Resources/content/game.json is missing" },
        { "osx-arm64", "+Owl Puzzle.app/Contents/MacOS/content/game.json", "it belongs in Contents/Resources" },
        { "osx-arm64", "-Owl Puzzle.app/Contents/MacOS/libSDL2-2.0.0.dylib", "libSDL2-2.0.0.dylib is missing" },
        { "osx-x64", "!old version", "Info.plist lacks <string>2.3.4</string>" },
        { "linux-x64", "!framework-dependent", "the package is not self-contained" },
        { "win-x64", "!framework-dependent", "the package is not self-contained" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void An_incomplete_package_names_what_is_wrong(string rid, string change, string problem)
    {
        PackagePlatform platform = Platforms.All.Single(p => p.Rid == rid);
        string root = Complete(platform);
        // Cuts off the leading sign, so "-content/game.json" becomes content/game.json under the
        // root.
        string Inside(string relative) => Path.Combine(root, relative[1..].Replace('/', Path.DirectorySeparatorChar));
        switch (change)
        {
            case "!not executable":
                File.SetUnixFileMode(Path.Combine(root, "OwlPuzzle"), UnixFileMode.UserRead | UnixFileMode.UserWrite);
                break;
            case "!console":
                // The icon stays in place, so the subsystem is the only thing wrong; the "!no
                // icon" case does the reverse.
                File.WriteAllBytes(Path.Combine(root, "OwlPuzzle.exe"), WindowsExe(3, BigIcon));
                break;
            case "!no icon":
                File.WriteAllBytes(Path.Combine(root, "OwlPuzzle.exe"), WindowsExe(2, [7, 7, 7]));
                break;
            case "!framework-dependent":
                // This path suits the Linux and Windows rows. A macOS row would need
                // Contents/MacOS inside the bundle, where Complete puts the config.
                File.WriteAllText(Path.Combine(root, "OwlPuzzle.Desktop.runtimeconfig.json"), FrameworkDependentConfig);
                break;
            case "!old version":
                // Only the file is made with 2.3.3; the check below still gets Info with 2.3.4, as
                // with a property list left from an earlier release.
                File.WriteAllText(Path.Combine(root, ReleaseInfo.BundleName, "Contents", "Info.plist"), DesktopFiles.InfoPlist(Info with { Version = "2.3.3" }));
                break;
            // The named cases must come first. A misspelt "!" change would fall to the default
            // branch and create a file of that name.
            case var c when c[0] == '-':
                File.Delete(Inside(c));
                break;
            default:
                // For "+content/../libSkiaSharp.pdb" the path resolves to the package root, so the
                // file lands beside the launcher.
                Directory.CreateDirectory(Path.GetDirectoryName(Inside(change))!);
                File.WriteAllText(Inside(change), "x");
                break;
        }

        IReadOnlyList<string> problems = PackageCheck.Problems(platform, root, Info);

        Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void Archives_keep_the_top_folder_and_let_everyone_read_and_run_the_programs()
    {
        string top = _f.Path("OwlPuzzle-2.3.4-linux-x64");
        string starter = _f.File("OwlPuzzle-2.3.4-linux-x64/OwlPuzzle", "#!/bin/sh\n");
        string script = _f.File("OwlPuzzle-2.3.4-linux-x64/install-desktop-entry.sh", "#!/bin/sh\n");
        string library = _f.File("OwlPuzzle-2.3.4-linux-x64/libSkiaSharp.so", "elf");
        _f.File("OwlPuzzle-2.3.4-linux-x64/content/game.json", "{}");
        // The starter and script begin as 700, open to their owner alone, yet 755 is expected: the
        // archive must widen the modes and not just copy them.
        File.SetUnixFileMode(starter, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // The opposite case: the library is executable on disk (740) but must be archived as plain
        // 644.
        File.SetUnixFileMode(library, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead);
        // Names ending in a slash are folders. One table serves both formats, so tar and zip must
        // agree on names and modes.
        var expected = new Dictionary<string, int>
        {
            ["OwlPuzzle-2.3.4-linux-x64/"] = 0b111_101_101,
            ["OwlPuzzle-2.3.4-linux-x64/OwlPuzzle"] = 0b111_101_101,
            ["OwlPuzzle-2.3.4-linux-x64/install-desktop-entry.sh"] = 0b111_101_101,
            ["OwlPuzzle-2.3.4-linux-x64/libSkiaSharp.so"] = 0b110_100_100,
            ["OwlPuzzle-2.3.4-linux-x64/content/"] = 0b111_101_101,
            ["OwlPuzzle-2.3.4-linux-x64/content/game.json"] = 0b110_100_100,
        };

        string tarFile = _f.Path("p.tar.gz");
        Archives.TarGz(top, tarFile);
        var tarModes = new Dictionary<string, int>();
        using (var gzip = new GZipStream(File.OpenRead(tarFile), CompressionMode.Decompress))
        using (var reader = new TarReader(gzip))
        {
            for (TarEntry? e = reader.GetNextEntry(); e != null; e = reader.GetNextEntry())
            {
                tarModes[e.Name] = (int)e.Mode;
                if (e.Name.EndsWith("game.json", StringComparison.Ordinal))
                {
                    // The gzip stream cannot go back, so the content has to be read before
                    // GetNextEntry moves on.
                    Assert.Equal("{}", new StreamReader(e.DataStream!).ReadToEnd());
                }
            }
        }
        string zipFile = _f.Path("p.zip");
        Archives.Zip(top, zipFile);
        var zipModes = new Dictionary<string, int>();
        using (ZipArchive zip = ZipFile.OpenRead(zipFile))
        {
            foreach (ZipArchiveEntry e in zip.Entries)
            {
                // Zip entries with Unix modes keep them in the upper 16 bits, and the mask leaves
                // the nine permission bits. A regular file with mode 755 has 0x81ED there, which
                // becomes 0x1ED.
                zipModes[e.FullName] = (e.ExternalAttributes >> 16) & 0x1FF;
            }
            Assert.Equal("{}", new StreamReader(zip.GetEntry("OwlPuzzle-2.3.4-linux-x64/content/game.json")!.Open()).ReadToEnd());
        }

        // Both sides are sorted because the order of entries does not matter, but a missing or
        // extra entry still fails.
        Assert.Equal(expected.OrderBy(p => p.Key, StringComparer.Ordinal), tarModes.OrderBy(p => p.Key, StringComparer.Ordinal));
        Assert.Equal(expected.OrderBy(p => p.Key, StringComparer.Ordinal), zipModes.OrderBy(p => p.Key, StringComparer.Ordinal));
    }

    [Fact]
    public void The_bundle_and_software_centre_descriptions_are_well_formed_and_carry_the_version_and_id()
    {
        XElement dict = XDocument.Parse(DesktopFiles.InfoPlist(Info)).Root!.Element("dict")!;
        var plist = new Dictionary<string, string>();
        foreach (XElement key in dict.Elements("key"))
        {
            // A property list puts each value right after its key. Parse drops the whitespace
            // between elements, so the next node is the value element and the cast holds.
            plist[key.Value] = ((XElement)key.NextNode!).Value;
        }
        XElement meta = XDocument.Parse(DesktopFiles.MetaInfo(Info, "2026-12-24")).Root!;
        string[] entry = DesktopFiles.DesktopEntry(Info).Split('\n');

        Assert.Equal("2.3.4", plist["CFBundleShortVersionString"]);
        Assert.Equal("2.3.4", plist["CFBundleVersion"]);
        Assert.Equal("OwlPuzzle", plist["CFBundleExecutable"]);
        Assert.Equal("OwlPuzzle.icns", plist["CFBundleIconFile"]);
        Assert.Equal(Info.AppId, plist["CFBundleIdentifier"]);
        Assert.Equal(Info.AppId, meta.Element("id")!.Value);
        Assert.Equal(Info.AppId + ".desktop", meta.Element("launchable")!.Value);
        Assert.Equal("2.3.4", meta.Element("releases")!.Element("release")!.Attribute("version")!.Value);
        Assert.Equal("[Desktop Entry]", entry[0]);
        Assert.Contains("Icon=" + Info.AppId, entry);
        Assert.Contains("Exec=OwlPuzzle", entry);
    }

    [Fact]
    public void The_release_reads_its_version_and_id_from_Directory_Build_props_and_refuses_a_bad_one()
    {
        var info = ReleaseInfo.Read(ReleaseFolders.Repository);
        // Ties the version the release reads to the one compiled into the game, so the two cannot
        // drift apart unnoticed.
        Assert.Equal(OwlPuzzle.Platform.Hosting.GameVersion.Text, info.Version);

        // The version has two parts where the fixture's accepted form has three. The id is the
        // fixture's usual one, so the error can be pinned on the version, and its message must
        // name both the element and the value.
        _f.File("bad/Directory.Build.props", "<Project><PropertyGroup><Version>1.0</Version><GameAppId>org.example.OwlPuzzle</GameAppId></PropertyGroup></Project>");
        PackagingException e = Assert.Throws<PackagingException>(() => ReleaseInfo.Read(_f.Path("bad")));
        Assert.Contains("<Version>", e.Message);
        Assert.Contains("1.0", e.Message);
    }
}
