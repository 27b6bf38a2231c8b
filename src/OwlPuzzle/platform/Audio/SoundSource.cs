using System.Text.Json;
using OwlPuzzle.Platform.Scenes;

namespace OwlPuzzle.Platform.Audio;

/// <summary>Where the engine's sounds go: the window's audio output, or nowhere in a headless run.</summary>
public interface IAudioOutput
{
    void Play(SoundClip clip, float volume);

    /// <summary>Stops every sound that is playing now.</summary>
    void StopAll();
}

/// <summary>Plays sound clips for the engine and keeps the loaded ones. A run without an output stays
/// silent; every sound asked for while sound is on is still counted (tests and the dump-free checks read it).</summary>
public sealed class AudioSystem
{
    private readonly Engine _engine;
    private readonly Dictionary<string, SoundClip?> _clips = new(StringComparer.Ordinal);
    private readonly List<string> _played = new();

    internal AudioSystem(Engine engine) => _engine = engine;

    /// <summary>The engine's sound, installed by the composition root.</summary>
    /// <exception cref="InvalidOperationException">The engine has none installed.</exception>
    public static AudioSystem Of(Engine engine) => engine.Require<AudioSystem>();

    /// <summary>The window's output; null keeps the game silent.</summary>
    public IAudioOutput? Output { get; set; }

    /// <summary>Names of the clips played so far, in order.</summary>
    public IReadOnlyList<string> Played => _played;

    /// <summary>The preferences key of the sound switch: 1 on (also when absent), 0 off.</summary>
    public const string SoundKey = "Sound";

    /// <summary>Whether sound is on, as stored under "Sound". Every source plays through here, so switching
    /// it off silences them all at once: nothing starts, and what is playing stops.</summary>
    public bool SoundOn
    {
        get => _engine.Prefs.GetInt(SoundKey, 1) != 0;
        set
        {
            _engine.Prefs.SetInt(SoundKey, value ? 1 : 0);
            _engine.Prefs.Flush();
            if (!value)
            {
                Output?.StopAll();
            }
        }
    }

    public void Play(SoundClip clip, float volume)
    {
        if (!SoundOn)
        {
            return;
        }
        _played.Add(clip.Name);
        Output?.Play(clip, volume);
    }

    /// <summary>A clip by reference: "synth:pop", "synth:chime", "synth:click", "synth:chew", "synth:confirm",
    /// "synth:call:Elephant" (any animal voice), or a WAV file below content/sounds/ ("sounds/moo.wav").
    /// Null (with one logged line) when it cannot be had.</summary>
    public SoundClip? Load(string reference)
    {
        if (_clips.TryGetValue(reference, out SoundClip? cached))
        {
            return cached;
        }
        SoundClip? clip = null;
        if (reference.StartsWith("synth:", StringComparison.Ordinal))
        {
            clip = Synth(reference[6..]);
            if (clip == null)
            {
                _engine.Log.Error($"unknown synthesised sound \"{reference}\"");
            }
        }
        else
        {
            string root = Path.Combine(_engine.Content.Root, "sounds");
            string file = Path.GetFullPath(Path.Combine(_engine.Content.Root, reference));
            if (!file.StartsWith(Path.GetFullPath(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file))
            {
                _engine.Log.Error($"no sound file \"{reference}\" below content/sounds");
            }
            else
            {
                clip = SoundClip.FromWav(File.ReadAllBytes(file), reference, _engine.Log.Error);
            }
        }
        _clips[reference] = clip;
        return clip;
    }

    private static SoundClip? Synth(string name)
    {
        if (name.StartsWith("call:", StringComparison.Ordinal))
        {
            return Enum.TryParse(name[5..], out AnimalVoice voice) ? SoundSynth.AnimalCall(voice) : null;
        }
        return name switch
        {
            "pop" => SoundSynth.BalloonPop(),
            "chime" => SoundSynth.Chime(),
            "click" => SoundSynth.Click(),
            "chew" => SoundSynth.Chew(),
            "confirm" => SoundSynth.Confirm(),
            _ => null,
        };
    }

    /// <summary>A field of type <see cref="SoundClip"/> in a scene file: "synth:pop" or "sounds/file.wav".</summary>
    internal static object? ClipFromFile(JsonElement v, Type _, IReferenceResolver r)
    {
        if (v.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        if (v.ValueKind != JsonValueKind.String)
        {
            throw new FormatException($"expected a sound such as \"synth:pop\" or \"sounds/file.wav\", found {v.GetRawText()}");
        }
        return Of(r.Engine).Load(v.GetString()!) ?? throw new FormatException($"no sound \"{v.GetString()}\"");
    }
}

/// <summary>A sound source on a scene object: plays clips once, over whatever it is playing.</summary>
public sealed class SoundSource : Component
{
    /// <summary>The source's own clip, played by <see cref="Play"/>.</summary>
    public SoundClip? clip;

    /// <summary>Loudness from 0 to 1; the game's sounds are quiet by default.</summary>
    public float volume = 0.7f;

    /// <summary>Plays <see cref="clip"/> once in its set-up step: the sound of an effect spawned for a
    /// moment (a balloon's pop, the sparkle of a piece that sits), heard as it appears.</summary>
    public bool playOnAwake;

    protected internal override void Start()
    {
        if (playOnAwake)
        {
            Play();
        }
    }

    /// <summary>Plays the source's own clip once.</summary>
    public void Play()
    {
        if (clip != null)
        {
            PlayOneShot(clip);
        }
    }

    /// <summary>Plays a clip once over whatever plays.</summary>
    public void PlayOneShot(SoundClip? sound)
    {
        if (sound != null && IsActiveAndEnabled)
        {
            AudioSystem.Of(Engine).Play(sound, volume);
        }
    }
}
