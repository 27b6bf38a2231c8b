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
    readonly string _path;
    readonly Action<string> _log;
    readonly Thread _writer;
    readonly ManualResetEventSlim _stop = new();
    long _frame = -1;

    public FrameBeacon(string path, Action<string> log)
    {
        _path = Path.GetFullPath(path);
        _log = log;
        _writer = new Thread(Write) { IsBackground = true, Name = "owl-frame-beacon" };
        _writer.Start();
    }

    /// <summary>Main thread: <paramref name="frames"/> frames have been stepped.</summary>
    public void Mark(long frames) => Volatile.Write(ref _frame, frames);

    void Write()
    {
        long written = -1;
        string temporary = _path + ".new";
        while (true)
        {
            bool stopping = _stop.Wait(2);
            long now = Volatile.Read(ref _frame);
            if (now != written)
            {
                try
                {
                    File.WriteAllText(temporary, now.ToString(CultureInfo.InvariantCulture));
                    File.Move(temporary, _path, overwrite: true);
                    written = now;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    _log($"frame file {_path}: {e.Message}; no more frame numbers are written");
                    return;
                }
            }
            if (stopping)
            {
                return;
            }
        }
    }

    public void Dispose()
    {
        _stop.Set();
        _writer.Join(TimeSpan.FromSeconds(5));
        _stop.Dispose();
    }
}
