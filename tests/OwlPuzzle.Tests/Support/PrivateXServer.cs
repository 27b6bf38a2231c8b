using System.Diagnostics;
using System.Globalization;

namespace OwlPuzzle.Tests.Support;

/// <summary>
/// An X server (Xvfb) of one test's own, on a display number the server picks itself (-displayfd), so
/// a test that moves the pointer, presses keys or resizes windows shares its screen, pointer and keyboard
/// focus with no other test's window. Stopped (by its own process id) on dispose.
/// </summary>
public sealed class PrivateXServer : IDisposable
{
    // Guards against a server that never comes up, not a speed check.
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(1);

    private readonly Process _server;
    private readonly string _folder;

    private PrivateXServer(Process server, string folder, string display)
    {
        _server = server;
        _folder = folder;
        Display = display;
    }

    /// <summary>The display's name, for DISPLAY: ":N".</summary>
    public string Display { get; }

    /// <summary>The environment a program on this display runs with (software GL, as under the test command's Xvfb).</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string>
    {
        ["DISPLAY"] = Display,
        ["WAYLAND_DISPLAY"] = "",
        ["LIBGL_ALWAYS_SOFTWARE"] = "1",
    };

    /// <summary>Xvfb's path, or null when it is not installed (.ci/apt-packages.txt lists it).</summary>
    public static string? Find() => Executables.Find("Xvfb");

    public static PrivateXServer Start(int width, int height)
    {
        string xvfb = Find() ?? throw new Xunit.Sdk.XunitException("Xvfb is not installed (it is listed in .ci/apt-packages.txt: apt-get install xvfb)");
        string folder = Directory.CreateTempSubdirectory("owl-xserver-").FullName;
        string displayFile = Path.Combine(folder, "display");
        // The shell opens descriptor 3 on the file and becomes Xvfb, which writes its display number
        // there once it accepts connections.
        var start = new ProcessStartInfo("/bin/sh")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add("exec \"$0\" -displayfd 3 -screen 0 \"$1\" -nolisten tcp -noreset 3>\"$2\"");
        start.ArgumentList.Add(xvfb);
        start.ArgumentList.Add(string.Create(CultureInfo.InvariantCulture, $"{width}x{height}x24"));
        start.ArgumentList.Add(displayFile);
        Process server = Process.Start(start)!;
        var output = new System.Text.StringBuilder();
        server.OutputDataReceived += (_, e) => { lock (output) { output.AppendLine(e.Data); } };
        server.ErrorDataReceived += (_, e) => { lock (output) { output.AppendLine(e.Data); } };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();

        var clock = Stopwatch.StartNew();
        while (true)
        {
            string number = File.Exists(displayFile) ? File.ReadAllText(displayFile).Trim() : "";
            if (number.Length > 0 && number.All(char.IsAsciiDigit))
            {
                return new PrivateXServer(server, folder, ":" + number);
            }
            if (server.HasExited || clock.Elapsed > Patience)
            {
                if (!server.HasExited)
                {
                    server.Kill();
                }
                server.WaitForExit();
                server.Dispose();
                Directory.Delete(folder, recursive: true);
                lock (output)
                {
                    throw new Xunit.Sdk.XunitException($"Xvfb did not start: {output}");
                }
            }
            Thread.Sleep(10);
        }
    }

    public void Dispose()
    {
        if (!_server.HasExited)
        {
            _server.Kill();
        }
        _server.WaitForExit();
        _server.Dispose();
        TempFolder.Remove(_folder);
    }
}

/// <summary>Programs looked up on PATH.</summary>
internal static class Executables
{
    public static string? Find(string name)
    {
        foreach (string dir in (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}
