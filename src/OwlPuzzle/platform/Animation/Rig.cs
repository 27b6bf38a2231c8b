using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace OwlPuzzle.Platform.Animation;

/// <summary>One bone of a rig: a sprite placed relative to its parent bone.</summary>
public sealed class RigBone
{
    internal RigBone(int index, string name, int parentIndex, string? parent, string? sprite, BonePose bind, float z, Vector2 pivot)
    {
        Index = index;
        Name = name;
        ParentIndex = parentIndex;
        Parent = parent;
        Sprite = sprite;
        Bind = bind;
        Z = z;
        Pivot = pivot;
    }

    /// <summary>Position in the rig's bone list, which is the draw order (back to front).</summary>
    public int Index { get; }

    public string Name { get; }

    /// <summary>Index of the parent bone, or -1 for a root bone.</summary>
    public int ParentIndex { get; }

    public string? Parent { get; }

    /// <summary>Path of the SVG under content/art/ (e.g. "owl/wing_left.svg"), or null for a bone without a picture.</summary>
    public string? Sprite { get; }

    /// <summary>The rest pose, relative to the parent bone.</summary>
    public BonePose Bind { get; }

    /// <summary>Depth offset relative to the parent; lower is nearer (drawn in front).</summary>
    public float Z { get; }

    /// <summary>
    /// The point of the sprite, in sprite units from its centre (y up), that sits on the bone's origin;
    /// the bone turns and scales about it. Zero means the sprite's centre.
    /// </summary>
    public Vector2 Pivot { get; }
}

/// <summary>A skeleton of sprite bones with its named clips, read from <c>content/rigs/NAME.json</c>.</summary>
public sealed class Rig
{
    private readonly RigBone[] _bones;
    private readonly AnimationClip[] _clips;
    private readonly Dictionary<string, int> _boneIndex;

    private Rig(string name, RigBone[] bones, AnimationClip[] clips, Dictionary<string, int> boneIndex)
    {
        Name = name;
        _bones = bones;
        _clips = clips;
        _boneIndex = boneIndex;
    }

    /// <summary>The file name without folder and extension, e.g. "owl".</summary>
    public string Name { get; }

    /// <summary>Bones in draw order (back to front).</summary>
    public IReadOnlyList<RigBone> Bones => _bones;

    public IReadOnlyList<AnimationClip> Clips => _clips;

    public int BoneCount => _bones.Length;

    /// <summary>Index of the bone called <paramref name="name"/>, or -1.</summary>
    public int FindBone(string name) => _boneIndex.TryGetValue(name, out int index) ? index : -1;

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

    /// <summary>Writes every bone's bind pose into <paramref name="poses"/> (at least <see cref="BoneCount"/> long).</summary>
    public void CopyBindPose(Span<BonePose> poses)
    {
        if (poses.Length < _bones.Length)
        {
            throw new ArgumentException($"needs room for {_bones.Length} poses, got {poses.Length}", nameof(poses));
        }

        for (int i = 0; i < _bones.Length; i++)
        {
            poses[i] = _bones[i].Bind;
        }
    }

    /// <summary>Reads a rig file; a broken file throws <see cref="AnimationDataException"/> naming the file, place and fault.</summary>
    public static Rig LoadFile(string path) => Parse(AnimationJson.ReadFile(path), path);

    /// <summary>Like <see cref="LoadFile"/>, but a broken file gives false and the one-line message.</summary>
    public static bool TryLoadFile(string path, [NotNullWhen(true)] out Rig? rig, [NotNullWhen(false)] out string? error)
    {
        try
        {
            rig = LoadFile(path);
            error = null;
            return true;
        }
        catch (AnimationDataException ex)
        {
            rig = null;
            error = ex.Message;
            return false;
        }
    }

    /// <summary>Reads rig JSON; <paramref name="source"/> names it in messages and gives the rig its name.</summary>
    public static Rig Parse(string json, string source)
    {
        RigFileDto dto = AnimationJson.Deserialize(json, source, AnimationJsonContext.Default.RigFileDto);
        if (dto.Bones is null || dto.Bones.Count == 0)
        {
            throw new AnimationDataException(source, "$", "the rig has no 'bones' list");
        }

        int count = dto.Bones.Count;
        var boneIndex = new Dictionary<string, int>(count, StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            string at = AnimationJson.Item("$.bones", i);
            BoneDto bone = dto.Bones[i] ?? throw new AnimationDataException(source, at, "a bone must be an object, not null");
            if (string.IsNullOrWhiteSpace(bone.Name))
            {
                throw new AnimationDataException(source, at, "the bone has no 'name'");
            }

            if (!boneIndex.TryAdd(bone.Name, i))
            {
                throw new AnimationDataException(source, at + ".name", $"bone '{bone.Name}' is already defined at $.bones[{boneIndex[bone.Name]}]");
            }
        }

        int[] parents = new int[count];
        for (int i = 0; i < count; i++)
        {
            BoneDto bone = dto.Bones[i]!;
            parents[i] = -1;
            if (bone.Parent is null)
            {
                continue;
            }

            string at = AnimationJson.Item("$.bones", i) + ".parent";
            if (!boneIndex.TryGetValue(bone.Parent, out int parent))
            {
                throw new AnimationDataException(source, at, $"unknown parent bone '{bone.Parent}'");
            }

            if (parent == i)
            {
                throw new AnimationDataException(source, at, $"bone '{bone.Name}' cannot be its own parent");
            }

            parents[i] = parent;
        }
        for (int i = 0; i < count; i++)
        {
            int walk = parents[i];
            for (int steps = 0; walk >= 0; steps++)
            {
                if (walk == i || steps > count)
                {
                    throw new AnimationDataException(source, AnimationJson.Item("$.bones", i) + ".parent",
                        $"the parents of bone '{dto.Bones[i]!.Name}' lead back to it");
                }

                walk = parents[walk];
            }
        }

        var bones = new RigBone[count];
        for (int i = 0; i < count; i++)
        {
            BoneDto b = dto.Bones[i]!;
            string at = AnimationJson.Item("$.bones", i);
            string? sprite = b.Sprite;
            if (sprite is not null)
            {
                string? fault = CheckSprite(sprite);
                if (fault is not null)
                {
                    throw new AnimationDataException(source, at + ".sprite", fault);
                }
            }
            var bind = new BonePose(
                new Vector2(AnimationJson.Finite(source, at + ".x", b.X, 0f), AnimationJson.Finite(source, at + ".y", b.Y, 0f)),
                AnimationJson.Finite(source, at + ".rotation", b.Rotation, 0f),
                new Vector2(AnimationJson.Finite(source, at + ".scaleX", b.ScaleX, 1f), AnimationJson.Finite(source, at + ".scaleY", b.ScaleY, 1f)),
                AnimationJson.Alpha(source, at + ".alpha", b.Alpha, 1f));
            float z = AnimationJson.Finite(source, at + ".z", b.Z, 0f);
            Vector2 pivot = Vector2.Zero;
            if (b.Pivot is not null)
            {
                if (b.Pivot.Length != 2)
                {
                    throw new AnimationDataException(source, at + ".pivot", $"pivot must be [x, y], but has {b.Pivot.Length} numbers");
                }

                pivot = new Vector2(
                    AnimationJson.Finite(source, at + ".pivot[0]", b.Pivot[0], 0f),
                    AnimationJson.Finite(source, at + ".pivot[1]", b.Pivot[1], 0f));
            }
            int parent = parents[i];
            bones[i] = new RigBone(i, b.Name!, parent, parent >= 0 ? dto.Bones[parent]!.Name : null, sprite, bind, z, pivot);
        }

        AnimationClip[] clips = AnimationJson.BuildClips(source, dto.Clips,
            target => boneIndex.ContainsKey(target) ? null : $"unknown bone '{target}'");

        return new Rig(Path.GetFileNameWithoutExtension(source), bones, clips, boneIndex);
    }

    private static string? CheckSprite(string sprite)
    {
        const string hint = " (a path under content/art/ such as \"owl/wing_left.svg\")";
        if (sprite.Length == 0)
        {
            return "sprite is empty" + hint;
        }

        if (!sprite.EndsWith(".svg", StringComparison.OrdinalIgnoreCase))
        {
            return $"sprite '{sprite}' is not an .svg file" + hint;
        }

        if (sprite.Contains('\\', StringComparison.Ordinal) || Path.IsPathRooted(sprite) || sprite.StartsWith('/'))
        {
            return $"sprite '{sprite}' must be a relative path with '/' between folders" + hint;
        }

        foreach (string segment in sprite.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
            {
                return $"sprite '{sprite}' has an empty, '.' or '..' folder" + hint;
            }
        }
        return null;
    }
}
