/*
 * Starts the built desktop program as a separate process and checks what a caller gets back: exit
 * code, both output streams and the dump file. RunProgram picks the command, runs it to its end
 * and returns a RunResult, whose Success and UsageError judge the exit code. The single test goes
 * through a scene list, a headless run and an unknown scene, with its preferences and dump in a
 * temp folder that lives as long as the test instance.
 */
using System.Diagnostics;
using System.Text.Json;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.RunnerTests;

/// <summary>The game's command line through the built desktop program, as a person or a script runs it.</summary>
public sealed class DesktopExecutableTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "owlpuzzle-tests", Guid.NewGuid().ToString("N"));

    public DesktopExecutableTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => TempFolder.Remove(_dir);

    /// <summary>Runs the built OwlPuzzle.Desktop beside the tests (its content folder is copied there too):
    /// the native launcher when there is one, else the assembly through the dotnet host.</summary>
    private static RunResult RunProgram(params string[] args)
    {
        string dir = AppContext.BaseDirectory;
        string launcher = Path.Combine(dir, OperatingSystem.IsWindows() ? "OwlPuzzle.Desktop.exe" : "OwlPuzzle.Desktop");
        string dll = Path.Combine(dir, "OwlPuzzle.Desktop.dll");
        // Checked even when the launcher will be used, because a .NET launcher only starts the
        // assembly beside it.
        Assert.True(File.Exists(dll), $"the desktop program is not built at {dll}");
        ProcessStartInfo psi;
        if (File.Exists(launcher))
        {
            psi = new ProcessStartInfo(launcher);
        }
        else
        {
            // The dotnet command line sets DOTNET_HOST_PATH for the processes it starts; without
            // it the host is looked up on the PATH.
            psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
            psi.ArgumentList.Add(dll);
        }
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.RedirectStandardInput = true;
        psi.UseShellExecute = false;
        psi.WorkingDirectory = dir;
        // The child starts with a copy of this process's environment, so a value set there would
        // otherwise reach the program.
        psi.Environment.Remove("OWLPUZZLE_CONTENT");
        using Process p = Process.Start(psi)!;
        p.StandardInput.Close();
        // Both streams are read while the program runs. A child that fills a pipe nobody empties
        // blocks on its write, and the wait below would then use up its whole limit.
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new Xunit.Sdk.XunitException("the desktop program did not end within two minutes");
        }
        return new RunResult(p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void The_program_lists_its_scenes_runs_headless_with_a_dump_and_reports_an_unknown_scene()
    {
        RunResult list = RunProgram("--list-scenes");
        list.Success();
        Assert.Contains("Sample", list.OutLines);

        string prefs = Path.Combine(_dir, "prefs.json");
        string dump = Path.Combine(_dir, "dump.json");
        // The scene is typed in lower case, while the dump must name it "Sample".
        RunResult run = RunProgram("--headless", "--frames", "45", "--seed", "7", "--scene", "sample", "--prefs", prefs, "--dump", dump);
        run.Success();
        Assert.Equal("", run.Err);
        using (var doc = JsonDocument.Parse(File.ReadAllText(dump)))
        {
            JsonElement d = doc.RootElement;
            Assert.Equal(45, d.GetProperty("frame").GetInt64());
            Assert.Equal("Sample", d.GetProperty("scene").GetString());
            string?[] paths = d.GetProperty("objects").EnumerateArray().Select(o => o.GetProperty("path").GetString()).ToArray();
            Assert.Contains("Main Camera", paths);
            Assert.Contains("Blinker", paths);
            Assert.Equal(JsonValueKind.Object, d.GetProperty("camera").ValueKind);
        }

        RunResult unknown = RunProgram("--headless", "--frames", "5", "--scene", "Nowhere", "--prefs", prefs);
        string line = unknown.UsageError();
        Assert.Contains("\"Nowhere\"", line);
        Assert.Contains("Sample", line);
    }
}
