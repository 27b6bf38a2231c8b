using System.Runtime.InteropServices;

namespace OwlPuzzle.Desktop.Windowing;

/// <summary>
/// A parent's shutdown (SIGTERM, or SIGINT from a terminal) ends the game as its own quit does, between
/// frames, so the preferences and the window's settings get their last write. A second one, should the
/// game not get that far, ends the process at once as the runtime would have.
/// </summary>
internal sealed class ShutdownSignals : IDisposable
{
    readonly List<PosixSignalRegistration> _signals = new();
    /// <summary>Set by SIGTERM or SIGINT (on a thread of their own); the next update ends the game.</summary>
    volatile bool _signalled;

    public bool Signalled => _signalled;

    public void Listen()
    {
        foreach (PosixSignal signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try
            {
                _signals.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    if (_signalled)
                    {
                        return;
                    }

                    _signalled = true;
                    context.Cancel = true;
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // Left to the runtime's own handling.
            }
        }
    }

    public void Dispose()
    {
        foreach (PosixSignalRegistration signal in _signals)
        {
            signal.Dispose();
        }

        _signals.Clear();
    }
}
