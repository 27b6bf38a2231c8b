using System.Numerics;

namespace OwlPuzzle.Platform.Animation;

/// <summary>One animatable value of a pose. The numbers are the slots of the packed float layout.</summary>
public enum AnimChannel
{
    X = 0,
    Y = 1,
    Rotation = 2,
    ScaleX = 3,
    ScaleY = 4,
    Alpha = 5,
}

/// <summary>A set of channels, e.g. the channels a clip player actually wrote for one target.</summary>
[Flags]
public enum AnimChannels
{
    None = 0,
    X = 1 << AnimChannel.X,
    Y = 1 << AnimChannel.Y,
    Rotation = 1 << AnimChannel.Rotation,
    ScaleX = 1 << AnimChannel.ScaleX,
    ScaleY = 1 << AnimChannel.ScaleY,
    Alpha = 1 << AnimChannel.Alpha,
    Position = X | Y,
    Scale = ScaleX | ScaleY,
    All = X | Y | Rotation | ScaleX | ScaleY | Alpha,
}

/// <summary>
/// A local pose: position relative to the parent (world units), rotation about z in degrees
/// (positive turns x towards y, i.e. counter-clockwise on screen), scale and opacity.
/// </summary>
public struct BonePose
{
    /// <summary>Number of animatable channels (see <see cref="AnimChannel"/>).</summary>
    public const int ChannelCount = 6;

    public Vector2 Position;
    /// <summary>Degrees about z.</summary>
    public float Rotation;
    public Vector2 Scale;
    public float Alpha;

    public BonePose(Vector2 position, float rotation, Vector2 scale, float alpha)
    {
        Position = position;
        Rotation = rotation;
        Scale = scale;
        Alpha = alpha;
    }

    /// <summary>No offset, no turn, unit scale, fully opaque.</summary>
    public static BonePose Identity => new(Vector2.Zero, 0f, Vector2.One, 1f);

    public readonly float RotationRadians => Rotation * (MathF.PI / 180f);

    public readonly Quaternion RotationQuaternion => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, RotationRadians);

    public float this[AnimChannel channel]
    {
        readonly get => channel switch
        {
            AnimChannel.X => Position.X,
            AnimChannel.Y => Position.Y,
            AnimChannel.Rotation => Rotation,
            AnimChannel.ScaleX => Scale.X,
            AnimChannel.ScaleY => Scale.Y,
            AnimChannel.Alpha => Alpha,
            _ => throw new ArgumentOutOfRangeException(nameof(channel), channel, "not an animation channel"),
        };
        set
        {
            switch (channel)
            {
                case AnimChannel.X: Position.X = value; break;
                case AnimChannel.Y: Position.Y = value; break;
                case AnimChannel.Rotation: Rotation = value; break;
                case AnimChannel.ScaleX: Scale.X = value; break;
                case AnimChannel.ScaleY: Scale.Y = value; break;
                case AnimChannel.Alpha: Alpha = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(channel), channel, "not an animation channel");
            }
        }
    }

    internal readonly void WriteTo(float[] packed, int offset)
    {
        packed[offset] = Position.X;
        packed[offset + 1] = Position.Y;
        packed[offset + 2] = Rotation;
        packed[offset + 3] = Scale.X;
        packed[offset + 4] = Scale.Y;
        packed[offset + 5] = Alpha;
    }

    internal static BonePose ReadFrom(float[] packed, int offset) => new(
        new Vector2(packed[offset], packed[offset + 1]),
        packed[offset + 2],
        new Vector2(packed[offset + 3], packed[offset + 4]),
        packed[offset + 5]);

    public override readonly string ToString() =>
        FormattableString.Invariant($"pos ({Position.X}, {Position.Y}) rot {Rotation} scale ({Scale.X}, {Scale.Y}) alpha {Alpha}");
}
