using System.Globalization;

namespace OwlPuzzle.Desktop.Windowing;

/// <summary>
/// Tells a program driving the window from outside (a test moving the real pointer) how far the game
/// has got: the number of frames stepped so far, rewritten into a file whenever it changes. The main
/// thread only stores the number; a background thread writes it (to a temporary file, then renamed,
/// so a reader never sees half a number).
/// </summary>
internal sealed class FrameBeacon : IDisposable
{
    readonly string path;
    readonly Action<string> log;
    readonly Thread writer;
    readonly ManualResetEventSlim stop = new();
    long frame = -1;

    public FrameBeacon(string path, Action<string> log)
    {
        this.path = Path.GetFullPath(path);
        this.log = log;
        writer = new Thread(Write) { IsBackground = true, Name = "owl-frame-beacon" };
        writer.Start();
    }

    /// <summary>Main thread: <paramref name="frames"/> frames have been stepped.</summary>
    public void Mark(long frames) => Volatile.Write(ref frame, frames);

    void Write()
    {
        long written = -1;
        string temporary = path + ".new";
        while (true)
        {
            bool stopping = stop.Wait(2);
            long now = Volatile.Read(ref frame);
            if (now != written)
            {
                try
                {
                    File.WriteAllText(temporary, now.ToString(CultureInfo.InvariantCulture));
                    File.Move(temporary, path, overwrite: true);
                    written = now;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    log($"frame file {path}: {e.Message}; no more frame numbers are written");
                    return;
                }
            }
            if (stopping)
                return;
        }
    }

    public void Dispose()
    {
        stop.Set();
        writer.Join(TimeSpan.FromSeconds(5));
        stop.Dispose();
    }
}
