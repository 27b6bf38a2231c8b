namespace OwlPuzzle.Desktop.Windowing;

/// <summary>
/// A close request from the window system (its close button, Alt+F4) is refused while the frame source
/// says so (the child lock); the first refusal is logged, the later ones are not.
/// </summary>
internal sealed class CloseRefusal
{
    readonly IFrameSource _source;
    readonly Action<string> _log;
    bool _logged;

    public CloseRefusal(IFrameSource source, Action<string> log)
    {
        _source = source;
        _log = log;
    }

    /// <summary>Asked when such a request arrives: true when it is to be cancelled.</summary>
    public bool Refuses()
    {
        if (!_source.RefusesWindowClose)
        {
            return false;
        }

        if (!_logged)
        {
            _logged = true;
            _log("the window's close request is ignored: the child lock is on");
        }
        return true;
    }
}
