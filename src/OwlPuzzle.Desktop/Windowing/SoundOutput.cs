using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Audio;
using OwlPuzzle.Platform.Audio;

namespace OwlPuzzle.Desktop.Windowing;

/// <summary>
/// Plays clips fire-and-forget. Each clip becomes a sound effect the first time it plays and is reused
/// after that. A machine without an audio device (usual under Xvfb and on CI) stays silent, reported
/// in one log line.
/// </summary>
internal sealed unsafe class SoundOutput : IDisposable
{
    readonly Action<string> _log;
    readonly Dictionary<SoundClip, SoundEffect> _effects = new(ReferenceEqualityComparer.Instance);
    bool _silent;

    public SoundOutput(Action<string> log)
    {
        _log = log;
        QuietAlsa();
        Probe();
    }

    /// <summary>True once the machine turned out to have no usable audio output.</summary>
    public bool Silent => _silent;

    public void Play(SoundClip clip, float volume)
    {
        if (_silent || clip.Length == 0)
        {
            return;
        }

        if (!_effects.TryGetValue(clip, out SoundEffect? effect))
        {
            try
            {
                effect = new SoundEffect(clip.ToPcmBytes(), clip.SampleRate, AudioChannels.Mono);
            }
            catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException or ArgumentException)
            {
                GoSilent(e);
                return;
            }
            _effects.Add(clip, effect);
        }
        try
        {
            effect.Play(Math.Clamp(float.IsNaN(volume) ? 0f : volume, 0f, 1f), 0f, 0f);
        }
        catch (InstancePlayLimitException)
        {
            // Too many sounds at once: this one is skipped.
        }
    }

    /// <summary>Stops whatever plays: a disposed sound effect stops its voices, and is made again the next
    /// time its clip plays.</summary>
    public void StopAll()
    {
        foreach (SoundEffect effect in _effects.Values)
        {
            effect.Dispose();
        }

        _effects.Clear();
    }

    void Probe()
    {
        try
        {
            using var probe = new SoundEffect(new byte[64], 22050, AudioChannels.Mono);
        }
        catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException or TypeInitializationException or DllNotFoundException)
        {
            GoSilent(e);
        }
    }

    /// <summary>
    /// The sound library reaches the sound card through ALSA, which writes every failed look-up of its
    /// configuration to stderr (eight lines on a machine without a sound card) before the library gives
    /// up. Its errors go to a handler that drops them instead; whether there is sound is still told, in
    /// the one log line of <see cref="GoSilent"/>.
    /// </summary>
    static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            // A refused handler leaves ALSA writing to stderr as before; there is nothing else to do about it.
            _ = SetAlsaErrorHandler(&DropAlsaError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA here: nothing of it can speak either.
        }
    }

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    static extern int SetAlsaErrorHandler(delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    // ALSA's handler is (file, line, function, error, format, ...); the arguments after the format are never read.
    [UnmanagedCallersOnly]
    static void DropAlsaError(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
    }

    void GoSilent(Exception e)
    {
        if (_silent)
        {
            return;
        }

        _silent = true;
        _log($"no audio output ({e.GetType().Name}: {e.Message.Split('\n')[0]}); the game stays silent");
    }

    public void Dispose()
    {
        foreach (SoundEffect effect in _effects.Values)
        {
            effect.Dispose();
        }

        _effects.Clear();
    }
}
