/*
 * Turns clip JSON into a named, ordered list of clips. LoadFile reads the text and Parse
 * deserialises it, requires a clips object and has AnimationJson build the clips, with CheckPath
 * judging their target paths. Bad data surfaces as an AnimationDataException, which TryLoadFile
 * converts into false and a message.
 */
using System.Diagnostics.CodeAnalysis;

namespace OwlPuzzle.Platform.Animation;

/// <summary>
/// Named clips for a <see cref="ClipPlayer"/>: the rig clip format, with tracks named by child path
/// relative to the animated object ("" for the object itself, "wing/tip" for a grandchild).
/// A file holds <c>{ "clips": { ... } }</c>.
/// </summary>
public sealed class ClipSet
{
    private readonly AnimationClip[] _clips;

    private ClipSet(string name, AnimationClip[] clips)
    {
        Name = name;
        _clips = clips;
    }

    public string Name { get; }

    public IReadOnlyList<AnimationClip> Clips => _clips;

    /// <summary>
    /// Scans in list order with a case-sensitive comparison; null when no name matches.
    /// </summary>
    public AnimationClip? FindClip(string name)
    {
        foreach (AnimationClip clip in _clips)
        {
            if (clip.Name == name)
            {
                return clip;
            }
        }
        return null;
    }

    public static ClipSet LoadFile(string path) => Parse(AnimationJson.ReadFile(path), path);

    /// <summary>
    /// Only AnimationDataException becomes a false result; other exceptions still reach the caller.
    /// </summary>
    public static bool TryLoadFile(string path, [NotNullWhen(true)] out ClipSet? set, [NotNullWhen(false)] out string? error)
    {
        try
        {
            set = LoadFile(path);
            error = null;
            return true;
        }
        catch (AnimationDataException ex)
        {
            set = null;
            error = ex.Message;
            return false;
        }
    }

    /// <summary>
    /// The source labels error messages and also names the set: "content/rigs/owl.json" gives
    /// "owl".
    /// </summary>
    public static ClipSet Parse(string json, string source)
    {
        ClipFileDto dto = AnimationJson.Deserialize(json, source, AnimationJsonContext.Default.ClipFileDto);
        if (dto.Clips is null)
        {
            throw new AnimationDataException(source, "$", "the file has no 'clips' object");
        }

        AnimationClip[] clips = AnimationJson.BuildClips(source, dto.Clips, CheckPath);
        return new ClipSet(Path.GetFileNameWithoutExtension(source), clips);
    }

    /// <summary>
    /// Returns null for an acceptable path, otherwise the fault text. Splitting "wing//tip" yields
    /// an empty middle segment, and "/wing" an empty first one, so both are rejected.
    /// </summary>
    private static string? CheckPath(string path)
    {
        if (path.Length == 0)
        {
            return null;
        }

        foreach (string segment in path.Split('/'))
        {
            if (segment.Length == 0)
            {
                return $"child path '{path}' has an empty step (write \"a/b\", no leading, trailing or double '/')";
            }
        }
        return null;
    }
}
