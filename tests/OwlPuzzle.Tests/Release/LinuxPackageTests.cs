/*
 * Builds the Linux release package, unpacks it and runs its programs as child processes, judging
 * them by exit code, output and the files they write. The LinuxPackage fixture does the building
 * and unpacking in its constructor, and xUnit hands that one instance to the tests through
 * IClassFixture, so they share its temp folder and unpacked tree. Run starts a program in a
 * cleared environment where a fake dotnet script leaves a marker file, which DotnetWasCalled looks
 * for. Because the tree is shared, the test that needs a package without content works on a copy.
 */
using System.Diagnostics;
using System.Text.Json;
using OwlPuzzle.Platform.Art;
using OwlPuzzle.Release;

namespace OwlPuzzle.Tests.ReleaseTests;

/// <summary>
/// Builds the real Linux package once (as tools/release.sh does), unpacks its archive with tar into
/// an empty folder and starts it as a player would: with an empty environment and no dotnet on PATH.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class LinuxPackage : IDisposable
{
    public LinuxPackage()
    {
        Folders = new ReleaseFolders();
        // Off Linux the constructor ends with only Folders set, so Info and Made stay null. The
        // tests must therefore skip before they read the package's other properties.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        var log = new StringWriter();
        Info = ReleaseInfo.Read(ReleaseFolders.Repository);
        Made = new Packager(ReleaseFolders.Repository, Folders.Path("release"), log).Make(Platforms.Linux);
        Unpacked = Folders.Path("unpacked");
        Directory.CreateDirectory(Unpacked);
        Process tar = Process.Start(new ProcessStartInfo("tar", ["-xzf", Made.Archive, "-C", Unpacked]) { RedirectStandardError = true })!;
        // Read to the end before waiting: a tar that filled the pipe with errors would otherwise
        // block and never exit.
        string error = tar.StandardError.ReadToEnd();
        tar.WaitForExit();
        Assert.True(tar.ExitCode == 0, $"tar could not unpack {Made.Archive}: {error}");
        // The archive holds one top folder named after the version, and the file names given to
        // Run are relative to it.
        Root = Path.Combine(Unpacked, Platforms.Linux.FolderName(Info.Version));
        // The only "dotnet" on PATH writes down that it was asked for and fails.
        Bin = Folders.Path("bin");
        Directory.CreateDirectory(Bin);
        // The marker path is in single quotes so that the shell keeps a path with spaces whole.
        File.WriteAllText(Path.Combine(Bin, "dotnet"), $"#!/bin/sh\necho \"$@\" >> '{Folders.Path("dotnet-was-called")}'\nexit 1\n");
        // The bits are octal 755. Without an execute bit the script could not run, and a call to
        // dotnet would leave no marker.
        File.SetUnixFileMode(Path.Combine(Bin, "dotnet"), (UnixFileMode)0b111_101_101);
    }

    public ReleaseFolders Folders { get; }
    public ReleaseInfo Info { get; } = null!;
    public Package Made { get; } = null!;
    public string Unpacked { get; } = "";
    public string Root { get; } = "";
    public string Bin { get; } = "";
    /// <summary>
    /// The marker stays for the fixture's whole life, so a call made in one test also shows up in
    /// the tests that run after it.
    /// </summary>
    public bool DotnetWasCalled => File.Exists(Folders.Path("dotnet-was-called"));

    /// <summary>Runs a file of the unpacked package with only PATH (holding no real dotnet), HOME and the given variables.</summary>
    public (int Code, string Out, string Err) Run(string file, IEnumerable<string> args, IReadOnlyDictionary<string, string>? extra = null)
    {
        var psi = new ProcessStartInfo(Path.Combine(Root, file))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = Folders.Temp,
        };
        // Environment starts as a copy of the test run's own variables, so it must be cleared
        // before the wanted ones are set, or a DOTNET_ROOT from outside would reach the program.
        psi.Environment.Clear();
        // Bin comes first so that the fake dotnet is found before one in /usr/bin, while scripts
        // still find the system's tools.
        psi.Environment["PATH"] = Bin + ":/usr/bin:/bin";
        psi.Environment["HOME"] = Folders.Path("home");
        // These come last so that a caller can replace the defaults, as the first test does with a
        // PATH of Bin alone.
        foreach ((string k, string v) in extra ?? new Dictionary<string, string>())
        {
            psi.Environment[k] = v;
        }
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using Process p = Process.Start(psi)!;
        // The child sees the end of its input at once and cannot sit waiting for someone to type.
        p.StandardInput.Close();
        // Both streams are drained while the child runs. Reading one to its end first could
        // deadlock once the child filled the other's pipe.
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        // A guard against a hung program, not a speed check.
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{file} did not end by itself");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    public void Dispose() => Folders.Dispose();
}

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class LinuxPackageTests(LinuxPackage package) : IClassFixture<LinuxPackage>
{
    /// <summary>
    /// A separate file per run keeps preferences saved by one run from shaping another:
    /// Prefs("first") is prefs/first.json in the temp folder.
    /// </summary>
    private string Prefs(string name) => package.Folders.Path($"prefs/{name}.json");

    [SkippableFact]
    public void The_package_starts_with_no_dotnet_and_runs_every_scene_headless()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the Linux package is built and started on Linux");

        Assert.Equal(Path.Combine(package.Folders.Path("release"), $"OwlPuzzle-{package.Info.Version}-linux-x64.tar.gz"), package.Made.Archive);
        // /usr/bin may hold the SDK's own dotnet: the package must not need it, so it is kept out of reach.
        (int Code, string Out, string Err) version = package.Run("OwlPuzzle", ["--version"], new Dictionary<string, string> { ["PATH"] = package.Bin, ["DOTNET_ROOT"] = "/nonexistent" });
        Assert.True(version.Code == 0, version.Err);
        Assert.Equal($"Owl Puzzle {package.Info.Version}\n", version.Out);

        string dump = package.Folders.Path("dump.json");
        (int Code, string Out, string Err) run = package.Run("OwlPuzzle", ["--headless", "--frames", "60", "--seed", "4", "--prefs", Prefs("first"), "--dump", dump],
            new Dictionary<string, string> { ["PATH"] = package.Bin, ["DOTNET_ROOT"] = "/nonexistent" });
        Assert.True(run.Code == 0, run.Err);
        using (var d = JsonDocument.Parse(File.ReadAllText(dump)))
        {
            // The frame must equal the 60 asked for with --frames. No --scene was given, so the
            // scene is the one the game starts in.
            Assert.Equal(60, d.RootElement.GetProperty("frame").GetInt64());
            Assert.Equal("MainMenu", d.RootElement.GetProperty("scene").GetString());
            Assert.True(d.RootElement.GetProperty("objects").GetArrayLength() > 10);
        }

        (int Code, string Out, string Err) list = package.Run("OwlPuzzle", ["--list-scenes"]);
        Assert.True(list.Code == 0, list.Err);
        // The names come from the program itself, so a new scene is covered without a change here.
        // The check for MainMenu keeps an empty list from passing with nothing run.
        string[] scenes = list.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("MainMenu", scenes);
        foreach (string scene in scenes)
        {
            (int Code, string Out, string Err) each = package.Run("OwlPuzzle", ["--headless", "--frames", "30", "--seed", "1", "--scene", scene, "--prefs", Prefs(scene)]);
            Assert.True(each.Code == 0, $"{scene}: exit {each.Code}: {each.Err}");
        }
        Assert.False(package.DotnetWasCalled, "the package called dotnet");
    }

    [SkippableFact]
    public void The_package_opens_its_window_and_draws_the_menu()
    {
        // Run clears the environment, so the display has to be read here and handed on by name.
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        Skip.IfNot(OperatingSystem.IsLinux(), "the Linux package is built and started on Linux");
        Skip.If(string.IsNullOrEmpty(display), "no DISPLAY: a real window needs an X display (run the tests under .ci/with-xvfb.sh)");

        string png = package.Folders.Path("menu.png");
        (int Code, string Out, string Err) run = package.Run("OwlPuzzle", ["--frames", "20", "--seed", "2", "--screenshot", png, "--prefs", Prefs("window")],
            new Dictionary<string, string> { ["DISPLAY"] = display!, ["LIBGL_ALWAYS_SOFTWARE"] = "1" });

        Assert.True(run.Code == 0, $"exit {run.Code}: {run.Err}");
        PixelBuffer shot = PixelBuffer.Decode(File.ReadAllBytes(png), png, line => Assert.Fail(line))!;
        Assert.Equal((1024, 768), (shot.Width, shot.Height));
        // The menu world fills the window with many colours (sky, meadow, animals), not one clear colour.
        var colours = new HashSet<Rgba8>();
        // A step of 16 samples 64 by 48 points of the 1024 by 768 picture, 3072 in all. A window
        // that was only cleared would give one colour.
        for (int y = 0; y < shot.Height; y += 16)
        {
            for (int x = 0; x < shot.Width; x += 16)
            {
                colours.Add(shot.GetPixel(x, y));
            }
        }
        Assert.True(colours.Count > 50, $"the screenshot shows only {colours.Count} colours");
        Assert.False(package.DotnetWasCalled, "the package called dotnet");
    }

    [SkippableFact]
    public void Without_its_content_the_package_names_the_folder_it_looked_in_and_exits_2()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the Linux package is built and started on Linux");
        // A copy of the package without content, so the other tests keep theirs.
        string copy = package.Folders.Path("no-content/OwlPuzzle");
        Directory.CreateDirectory(copy);
        // GetFiles does not go into subfolders, which is what leaves content behind. File.Copy
        // keeps the Unix mode, so the copied launcher can still be run.
        foreach (string file in Directory.GetFiles(package.Root))
        {
            File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        }

        var psi = new ProcessStartInfo(Path.Combine(copy, "OwlPuzzle"), ["--headless", "--frames", "5", "--prefs", Prefs("gone")])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // This start bypasses Run and inherits the test run's environment, where the variable
        // could lead the program to a content folder after all.
        psi.Environment.Remove("OWLPUZZLE_CONTENT");
        using Process p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();

        Assert.Equal(2, p.ExitCode);
        // Single makes a stack trace or a second message fail the test; the empty piece after the
        // last line break is dropped first.
        string line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(Path.Combine(copy, "content"), line);
        Assert.Contains("game.json", line);
    }

    [SkippableFact]
    public void The_menu_entry_script_points_the_desktop_at_the_unpacked_game()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the Linux package is built and started on Linux");
        // The space in the name makes the test fail if the script leaves the variable unquoted.
        string data = package.Folders.Path("data home");

        (int Code, string Out, string Err) run = package.Run("install-desktop-entry.sh", [], new Dictionary<string, string> { ["XDG_DATA_HOME"] = data });

        Assert.True(run.Code == 0, run.Err);
        string id = package.Info.AppId;
        string[] entry = File.ReadAllLines(Path.Combine(data, "applications", id + ".desktop"));
        Assert.Equal("[Desktop Entry]", entry[0]);
        // DesktopFiles.DesktopEntry writes a bare Exec=OwlPuzzle, so the installed entry must have
        // it replaced by the quoted full path, on a single Exec line.
        Assert.Equal($"Exec=\"{Path.Combine(package.Root, "OwlPuzzle")}\"", Assert.Single(entry, l => l.StartsWith("Exec=", StringComparison.Ordinal)));
        Assert.Contains($"Icon={id}", entry);
        foreach (int size in IconSet.PngSizes)
        {
            string icon = Path.Combine(data, "icons", "hicolor", $"{size}x{size}", "apps", id + ".png");
            Assert.Equal(File.ReadAllBytes(Path.Combine(ReleaseFolders.Repository, IconSet.Folder, IconSet.PngName(size))), File.ReadAllBytes(icon));
        }
        Assert.True(File.Exists(Path.Combine(data, "metainfo", id + ".metainfo.xml")));
    }
}
