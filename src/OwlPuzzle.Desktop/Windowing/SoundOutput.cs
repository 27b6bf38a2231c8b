using Microsoft.Xna.Framework.Audio;
using OwlPuzzle.Platform.Audio;

namespace OwlPuzzle.Desktop.Windowing;

/// <summary>
/// Plays clips fire-and-forget. Each clip becomes a sound effect the first time it plays and is reused
/// after that. A machine without an audio device (usual under Xvfb and on CI) stays silent, reported
/// in one log line.
/// </summary>
internal sealed class SoundOutput : IDisposable
{
    readonly Action<string> log;
    readonly Dictionary<SoundClip, SoundEffect> effects = new(ReferenceEqualityComparer.Instance);
    bool silent;

    public SoundOutput(Action<string> log)
    {
        this.log = log;
        Probe();
    }

    /// <summary>True once the machine turned out to have no usable audio output.</summary>
    public bool Silent => silent;

    public void Play(SoundClip clip, float volume)
    {
        if (silent || clip.Length == 0)
            return;
        if (!effects.TryGetValue(clip, out var effect))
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
            effects.Add(clip, effect);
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
        foreach (var effect in effects.Values)
            effect.Dispose();
        effects.Clear();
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

    void GoSilent(Exception e)
    {
        if (silent)
            return;
        silent = true;
        log($"no audio output ({e.GetType().Name}: {e.Message.Split('\n')[0]}); the game stays silent");
    }

    public void Dispose()
    {
        foreach (var effect in effects.Values)
            effect.Dispose();
        effects.Clear();
    }
}
