/*
 * Turns the repository into one archive per call to Make, working in a folder of its own for each
 * platform under the output folder. Make runs in a fixed order: clear the work folders, publish
 * through a dotnet child process, delete debug symbols and rename the launcher, lay out, check,
 * archive. The layout methods move the publish folder instead of copying it, so what must happen
 * to the published program comes before them. The texts come from DesktopFiles and the icons from
 * the repository's icon folder, which must already be filled. A failed publish or check ends in a
 * PackagingException.
 */
using System.Diagnostics;

namespace OwlPuzzle.Release;

/// <summary>
/// Makes one package: publishes the desktop program self-contained for the platform (the .NET runtime
/// inside, no debug symbols), renames its launcher to OwlPuzzle, lays it out as the platform expects
/// (a folder on Linux and Windows, an app bundle on macOS) with its content, icons and desktop files,
/// checks it and archives it.
/// </summary>
public sealed class Packager
{
    private readonly string _repository;
    /// <summary>
    /// Receives the archives, with the intermediate folders under work. The dotnet child runs with
    /// the repository as its working directory, so a relative path means the same folder to both
    /// processes just when this one runs there too.
    /// </summary>
    private readonly string _output;
    private readonly TextWriter _log;

    public Packager(string repository, string output, TextWriter log)
    {
        _repository = repository;
        _output = output;
        _log = log;
        // Read once here, so the packages made by one instance share the same version and id.
        Info = ReleaseInfo.Read(repository);
    }

    public ReleaseInfo Info { get; }

    /// <summary>The project that is published.</summary>
    public const string Project = "src/OwlPuzzle.Desktop/OwlPuzzle.Desktop.csproj";

    /// <summary>
    /// Can be repeated for a platform: the old publish and stage folders are removed and the
    /// archive of the same name is replaced.
    /// </summary>
    public Package Make(PackagePlatform platform)
    {
        string work = Path.Combine(_output, "work", platform.Rid);
        string publish = Path.Combine(work, "publish");
        string stage = Path.Combine(work, "stage");
        Empty(publish);
        Empty(stage);
        // Empty leaves the folder itself absent, but the layouts move the publish folder to a
        // place below stage, and a move needs an existing parent.
        Directory.CreateDirectory(stage);
        _log.WriteLine($"{platform.Rid}: publishing {Project} (self-contained, Release)");
        Publish(platform, publish, Path.Combine(work, "build"), Path.Combine(work, "publish.log"));
        // PackageCheck rejects a .pdb anywhere in the package, including those that come with
        // dependencies, so they go before the layout.
        foreach (string pdb in Directory.EnumerateFiles(publish, "*.pdb", SearchOption.AllDirectories))
        {
            File.Delete(pdb);
        }
        // The launcher carries the name of its .dll inside, so it still starts
        // OwlPuzzle.Desktop.dll under the new file name.
        File.Move(Path.Combine(publish, platform.BuiltLauncher), Path.Combine(publish, platform.Starter));

        // On macOS the root is the stage folder that holds the bundle; elsewhere it is a folder
        // named for the version, which must not exist yet because the publish folder is moved onto
        // that name.
        string root = platform.Desktop == DesktopKind.MacOS ? stage : Path.Combine(stage, platform.FolderName(Info.Version));
        switch (platform.Desktop)
        {
            case DesktopKind.Linux:
                LayOutLinux(publish, root);
                break;
            case DesktopKind.Windows:
                LayOutWindows(publish, root);
                break;
            case DesktopKind.MacOS:
                LayOutMac(publish, root);
                break;
        }
        // Runs before the old archive is deleted, so an incomplete package leaves the earlier
        // archive in place and the stage folder there to look at.
        IReadOnlyList<string> problems = PackageCheck.Problems(platform, root, Info);
        if (problems.Count > 0)
        {
            throw new PackagingException($"the package in {root} is not complete: {string.Join("; ", problems)}");
        }

        Directory.CreateDirectory(_output);
        string archive = Path.Combine(_output, platform.ArchiveName(Info.Version));
        File.Delete(archive);
        string packed = platform.Desktop == DesktopKind.MacOS ? Path.Combine(root, ReleaseInfo.BundleName) : root;
        if (platform.Desktop == DesktopKind.Linux)
        {
            Archives.TarGz(packed, archive);
        }
        else
        {
            Archives.Zip(packed, archive);
        }
        // Adds up file lengths, not the space taken on disk.
        long unpacked = Directory.EnumerateFiles(packed, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        var made = new Package(platform, archive, new FileInfo(archive).Length, unpacked);
        _log.WriteLine($"{platform.Rid}: wrote {archive} ({Package.Megabytes(made.ArchiveBytes)})");
        return made;
    }

    /// <summary>
    /// Runs dotnet publish to its end, keeps the output in logFile, and throws on a non-zero exit
    /// code. The folder of logFile must exist; Empty has created it as the parent of publish.
    /// </summary>
    private void Publish(PackagePlatform platform, string publish, string build, string logFile)
    {
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = _repository,
        };
        foreach (string a in (string[])[
            "publish", Path.Combine(_repository, Project),
            "-c", "Release", "-r", platform.Rid, "--self-contained", "true",
            // Its own build folders, so a release never mixes with (or disturbs) the everyday build.
            "--artifacts-path", build, "-o", publish,
            "-p:DebugType=None", "-p:DebugSymbols=false",
            "-p:PublishDocumentationFiles=false", "-p:PublishReferencesDocumentationFiles=false",
            // Leave no compiler or build servers running behind the release.
            "--disable-build-servers", "-nodeReuse:false", "--nologo"])
        {
            // Passed one by one, so paths with spaces need no quoting.
            psi.ArgumentList.Add(a);
        }
        // A release started from inside another build (such as a test run) builds on its own.
        foreach (string key in psi.Environment.Keys.Where(k => k.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase)).ToList())
        {
            // The keys were copied with ToList because removing one while enumerating the live
            // collection is not allowed.
            psi.Environment.Remove(key);
        }
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        psi.Environment["DOTNET_NOLOGO"] = "1";
        using Process p = Process.Start(psi) ?? throw new PackagingException("dotnet could not be started");
        // A child that tries to read input gets end of file instead of waiting for a key.
        p.StandardInput.Close();
        // Both streams are drained while the child runs. Waiting first, or reading one after the
        // other, could hang once the unread pipe fills up.
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        string output = stdout.Result + stderr.Result;
        // Written before the exit code is tested, because the exception below points to this log.
        File.WriteAllText(logFile, output);
        if (p.ExitCode != 0)
        {
            string[] lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            // Up to five different lines mentioning an error go into the message; if there are
            // none, the last five lines of the output stand in.
            string errors = string.Join(" | ", lines.Where(l => l.Contains("error", StringComparison.OrdinalIgnoreCase)).Distinct().Take(5));
            throw new PackagingException($"dotnet publish failed (exit {p.ExitCode}; the whole output is in {logFile}): {(errors.Length > 0 ? errors : string.Join(" | ", lines.TakeLast(5)))}");
        }
    }

    private void LayOutLinux(string publish, string root)
    {
        // The publish folder becomes the package root, so the program and its content folder sit
        // side by side at the top.
        Directory.Move(publish, root);
        string icons = Path.Combine(_repository, IconSet.Folder);
        foreach (int size in IconSet.PngSizes)
        {
            string dir = Path.Combine(root, "share", "icons", "hicolor", $"{size}x{size}", "apps");
            Directory.CreateDirectory(dir);
            // Named after the app id because the menu entry's Icon line gives that id, which
            // desktops look up in the icon theme.
            File.Copy(Path.Combine(icons, IconSet.PngName(size)), Path.Combine(dir, Info.AppId + ".png"));
        }
        Write(Path.Combine(root, "share", "applications", Info.AppId + ".desktop"), DesktopFiles.DesktopEntry(Info));
        Write(Path.Combine(root, "share", "metainfo", Info.AppId + ".metainfo.xml"), DesktopFiles.MetaInfo(Info, ReleaseDate()));
        Write(Path.Combine(root, "README.txt"), DesktopFiles.ReadMe(Info, Platforms.Linux));
        string script = Path.Combine(root, "install-desktop-entry.sh");
        Write(script, DesktopFiles.InstallScript(Info));
        if (!OperatingSystem.IsWindows())
        {
            // The bits are rwxr-xr-x (755), so the script can be run directly. Windows hosts
            // cannot set a Unix mode and skip this.
            File.SetUnixFileMode(script, (UnixFileMode)0b111_101_101);
        }
    }

    private void LayOutWindows(string publish, string root)
    {
        Directory.Move(publish, root);
        File.Copy(Path.Combine(_repository, IconSet.Folder, "OwlPuzzle.ico"), Path.Combine(root, "OwlPuzzle.ico"));
        Write(Path.Combine(root, "README.txt"), DesktopFiles.ReadMe(Info, Platforms.Windows).ReplaceLineEndings("\r\n"));
    }

    private void LayOutMac(string publish, string root)
    {
        string contents = Path.Combine(root, ReleaseInfo.BundleName, "Contents");
        string resources = Path.Combine(contents, "Resources");
        // Also creates Contents, the parent that both moves below need. Content must move out
        // first, or it would travel into MacOS with the rest of the publish folder.
        Directory.CreateDirectory(resources);
        Directory.Move(Path.Combine(publish, "content"), Path.Combine(resources, "content"));
        Directory.Move(publish, Path.Combine(contents, "MacOS"));
        File.Copy(Path.Combine(_repository, IconSet.Folder, "OwlPuzzle.icns"), Path.Combine(resources, "OwlPuzzle.icns"));
        Write(Path.Combine(contents, "Info.plist"), DesktopFiles.InfoPlist(Info));
        // The package type, equal to CFBundlePackageType in Info.plist, followed by four question
        // marks for an unspecified creator.
        Write(Path.Combine(contents, "PkgInfo"), "APPL????");
    }

    /// <summary>The day of the commit being released (today when it is not a git checkout).</summary>
    private string ReleaseDate()
    {
        try
        {
            var psi = new ProcessStartInfo("git", ["-C", _repository, "log", "-1", "--format=%cs"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using Process p = Process.Start(psi)!;
            string day = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            // Outside a checkout git exits with an error, and the pattern turns away output that
            // is not a plain date; both cases fall through to today's date in UTC.
            if (p.ExitCode == 0 && System.Text.RegularExpressions.Regex.IsMatch(day, @"^\d{4}-\d{2}-\d{2}$"))
            {
                return day;
            }
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No git here: today will do.
        }
        return DateTime.UtcNow.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
    }

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Writes UTF-8 without a byte order mark, which matters for the script, whose first two
        // bytes must be #!.
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Deletes the folder with its contents and creates just its parent, leaving the folder itself
    /// absent for a later step to make.
    /// </summary>
    private static void Empty(string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
        Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
    }

    /// <summary>
    /// Prefers the host that the .NET SDK names for processes it starts, so the same installation
    /// is used; otherwise dotnet is looked up on the PATH.
    /// </summary>
    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
        {
            return host;
        }
        return "dotnet";
    }
}
