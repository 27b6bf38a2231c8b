/*
 * Inspects a laid-out package folder and returns its faults as sentences, without changing
 * anything on disk. Problems first checks what is particular to the desktop, setting the program
 * and content folders on the way, then runs the checks common to the three platforms against those
 * folders. Faults are collected rather than thrown, so one run reports them together; Packager
 * refuses to archive when the list is not empty. For Windows, WindowsStarterProblems reads the
 * bytes of the starter and compares them with the icon that LargestIcoImage cuts out of the .ico
 * file.
 */
namespace OwlPuzzle.Release;

/// <summary>What every package must hold before it is archived; the release stops on any problem.</summary>
public static class PackageCheck
{
    /// <summary>The problems of the laid-out package in <paramref name="root"/> (the folder the archive
    /// unpacks into, or the folder holding the app bundle on macOS); empty when it is complete.</summary>
    public static IReadOnlyList<string> Problems(PackagePlatform platform, string root, ReleaseInfo info)
    {
        var problems = new List<string>();
        string programFolder = root;
        string contentFolder = Path.Combine(root, "content");
        // Takes a path relative to the package root, which is also how the message names it. A
        // missing file is noted and the checks go on.
        void Need(string relative)
        {
            if (!File.Exists(Path.Combine(root, relative)))
            {
                problems.Add($"{relative} is missing");
            }
        }
        switch (platform.Desktop)
        {
            case DesktopKind.MacOS:
            {
                // Kept relative to the root so that it serves both Need and the full paths built
                // below.
                string contents = Path.Combine(ReleaseInfo.BundleName, "Contents");
                programFolder = Path.Combine(root, contents, "MacOS");
                contentFolder = Path.Combine(root, contents, "Resources", "content");
                Need(Path.Combine(contents, "Info.plist"));
                Need(Path.Combine(contents, "PkgInfo"));
                Need(Path.Combine(contents, "Resources", "OwlPuzzle.icns"));
                string plist = Path.Combine(root, contents, "Info.plist");
                // A missing plist has already been reported by Need; this guard keeps the read
                // from throwing.
                if (File.Exists(plist))
                {
                    string text = File.ReadAllText(plist);
                    // Plain text search for whole string elements, not tied to their keys: the
                    // version, for instance, is accepted under either of the two version keys.
                    foreach (string needed in (string[])[$"<string>{info.Version}</string>", "<string>OwlPuzzle</string>", "<string>OwlPuzzle.icns</string>", $"<string>{info.AppId}</string>"])
                    {
                        if (!text.Contains(needed, StringComparison.Ordinal))
                        {
                            problems.Add($"Info.plist lacks {needed}");
                        }
                    }
                }
                // LayOutMac moves the content out before the publish folder becomes MacOS, so a
                // content folder here means that step did not happen.
                if (Directory.Exists(Path.Combine(programFolder, "content")))
                {
                    problems.Add("Contents/MacOS holds a content folder; it belongs in Contents/Resources");
                }
                break;
            }
            case DesktopKind.Windows:
                Need("OwlPuzzle.ico");
                Need("README.txt");
                string exe = Path.Combine(root, platform.Starter);
                // A missing starter is not reported here, because the common starter check below
                // does it.
                if (File.Exists(exe))
                {
                    problems.AddRange(WindowsStarterProblems(File.ReadAllBytes(exe), Path.Combine(root, "OwlPuzzle.ico")));
                }
                break;
            case DesktopKind.Linux:
                Need("README.txt");
                Need("install-desktop-entry.sh");
                Need(Path.Combine("share", "applications", info.AppId + ".desktop"));
                Need(Path.Combine("share", "metainfo", info.AppId + ".metainfo.xml"));
                // Uses the same size list as LayOutLinux, so a size added to PngSizes is both
                // copied and checked.
                foreach (int size in IconSet.PngSizes)
                {
                    Need(Path.Combine("share", "icons", "hicolor", $"{size}x{size}", "apps", info.AppId + ".png"));
                }
                break;
        }
        // From here on the checks use programFolder, which is Contents/MacOS in the bundle on
        // macOS and the root itself elsewhere. The execute bit is looked at just when the release
        // runs on a Unix host, since Windows has no such file mode to read.
        string starter = Path.Combine(programFolder, platform.Starter);
        string relativeStarter = Path.GetRelativePath(root, starter);
        if (!File.Exists(starter))
        {
            problems.Add($"{relativeStarter} is missing");
        }
        else if (platform.Desktop != DesktopKind.Windows && !OperatingSystem.IsWindows()
            && (File.GetUnixFileMode(starter) & UnixFileMode.UserExecute) == 0)
        {
            problems.Add($"{relativeStarter} is not executable");
        }
        // Packager renames the built launcher to the starter's name, so finding the old name means
        // the package holds two launchers.
        if (File.Exists(Path.Combine(programFolder, platform.BuiltLauncher)))
        {
            problems.Add($"{Path.GetRelativePath(root, Path.Combine(programFolder, platform.BuiltLauncher))} is still there beside {platform.Starter}");
        }
        foreach (string name in (string[])["OwlPuzzle.Desktop.dll", "OwlPuzzle.Desktop.runtimeconfig.json", "OwlPuzzle.dll", "MonoGame.Framework.dll", "SkiaSharp.dll"])
        {
            if (!File.Exists(Path.Combine(programFolder, name)))
            {
                problems.Add($"{Path.GetRelativePath(root, Path.Combine(programFolder, name))} is missing");
            }
        }
        // A self-contained publish lists its runtime under includedFrameworks, whereas one that
        // relies on an installed runtime names a framework instead. If the file is absent, the
        // loop above has reported it.
        string runtimeConfig = Path.Combine(programFolder, "OwlPuzzle.Desktop.runtimeconfig.json");
        if (File.Exists(runtimeConfig) && !File.ReadAllText(runtimeConfig).Contains("\"includedFrameworks\"", StringComparison.Ordinal))
        {
            problems.Add("the package is not self-contained: OwlPuzzle.Desktop.runtimeconfig.json names no included runtime");
        }
        foreach (string lib in platform.NativeLibraries)
        {
            if (!File.Exists(Path.Combine(programFolder, lib)))
            {
                problems.Add($"the native library {Path.GetRelativePath(root, Path.Combine(programFolder, lib))} is missing");
            }
        }
        if (!File.Exists(Path.Combine(contentFolder, "game.json")))
        {
            problems.Add($"{Path.GetRelativePath(root, contentFolder)}/game.json is missing");
        }
        // Enumerating a missing folder would throw; with this guard a missing package is reported
        // through the checks above.
        if (Directory.Exists(root))
        {
            foreach (string file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            {
                string name = Path.GetFileName(file);
                if (name.EndsWith(".pdb", StringComparison.OrdinalIgnoreCase)
                    || name.StartsWith("OwlPuzzle.Tests", StringComparison.Ordinal)
                    || name.StartsWith("OwlPuzzle.Bench", StringComparison.Ordinal)
                    || name.StartsWith("xunit", StringComparison.OrdinalIgnoreCase))
                {
                    problems.Add($"{Path.GetRelativePath(root, file)} does not belong in a package");
                }
            }
        }
        return problems;
    }

    /// <summary>OwlPuzzle.exe must be a window program (no console window opens behind the game) and
    /// carry the owl icon: the largest picture of the .ico appears among its resources.</summary>
    public static IEnumerable<string> WindowsStarterProblems(byte[] exe, string icoFile)
    {
        // The DOS header is 0x40 (64) bytes long and its last four bytes, at 0x3C, are read next,
        // so a shorter file is turned away first.
        if (exe.Length < 0x40 || exe[0] != 'M' || exe[1] != 'Z')
        {
            yield return "OwlPuzzle.exe is not a Windows program";
            yield break;
        }
        int pe = BitConverter.ToInt32(exe, 0x3C);
        // The PE signature takes 4 bytes and the COFF header 20, hence 24; the subsystem is a
        // two-byte field 68 bytes into the optional header, hence 70. With pe = 128 the file needs
        // at least 222 bytes and the subsystem is read at 220.
        if (pe < 0 || pe + 24 + 70 > exe.Length || exe[pe] != 'P' || exe[pe + 1] != 'E')
        {
            yield return "OwlPuzzle.exe has no PE header";
            yield break;
        }
        const ushort windowsGui = 2;
        ushort subsystem = BitConverter.ToUInt16(exe, pe + 24 + 68);
        if (subsystem != windowsGui)
        {
            yield return $"OwlPuzzle.exe opens a console window (subsystem {subsystem}, not {windowsGui})";
        }
        // Without the .ico there is nothing to compare; Problems has already reported it as
        // missing.
        if (File.Exists(icoFile))
        {
            byte[] largest = LargestIcoImage(File.ReadAllBytes(icoFile));
            // Icon images are stored unchanged in a program's resources, so the PNG bytes can be
            // searched for directly. The length test is needed because searching for an empty span
            // succeeds at index 0.
            if (largest.Length == 0 || exe.AsSpan().IndexOf(largest) < 0)
            {
                yield return "OwlPuzzle.exe does not carry the owl icon";
            }
        }
    }

    /// <summary>The bytes of the last (largest) image of an .ico file.</summary>
    private static byte[] LargestIcoImage(byte[] ico)
    {
        if (ico.Length < 6)
        {
            return [];
        }
        // The image count is at offset 4, after which come 16-byte entries. For the seven sizes of
        // IcoSizes the last entry starts at 6 + 16 * 6 = 102. The last is the largest because
        // IcoSizes ascends and IconFormats.Ico keeps that order; reordering the sizes would change
        // which image is compared.
        int count = BitConverter.ToUInt16(ico, 4);
        int entry = 6 + 16 * (count - 1);
        if (count == 0 || entry + 16 > ico.Length)
        {
            return [];
        }
        // Within an entry the image's length is at 8 and its file offset at 12, as IconFormats.Ico
        // writes them.
        int size = BitConverter.ToInt32(ico, entry + 8);
        int offset = BitConverter.ToInt32(ico, entry + 12);
        // The sum is made in long so that two large values cannot wrap past the length test. A
        // range outside the file gives an empty array, which the caller reports as a missing icon.
        return offset > 0 && size > 0 && (long)offset + size <= ico.Length ? ico.AsSpan(offset, size).ToArray() : [];
    }
}
