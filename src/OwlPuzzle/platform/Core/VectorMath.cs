using System.Numerics;

namespace OwlPuzzle.Platform;

/// <summary>Small vector helpers with the engine's conventions.</summary>
public static class VectorMath
{
    /// <summary>The engine's approximate equality with the zero vector: squared length below 1e-10.</summary>
    public static bool IsZero(Vector3 v) => v.LengthSquared() < 1e-10f;

    /// <summary>The vector scaled to length 1; a vector of length at most 1e-5 gives the zero vector.</summary>
    public static Vector3 Normalized(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    /// <summary>Moves <paramref name="current"/> towards <paramref name="target"/> by at most <paramref name="maxStep"/>,
    /// landing exactly on the target when it is closer than that.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxStep)
    {
        Vector3 d = target - current;
        float dist = d.Length();
        if (dist <= maxStep || dist == 0f)
        {
            return target;
        }
        return current + d / dist * maxStep;
    }

    /// <summary>A rotation about the z axis by <paramref name="degrees"/>.</summary>
    public static Quaternion RotationZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    /// <summary>Euler angles in degrees (applied z, then x, then y, as a classic game engine does).</summary>
    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float k = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * k, degrees.X * k, degrees.Z * k);
    }

    /// <summary>The rotation's angle about z in degrees, for rotations in the picture plane.</summary>
    public static float AngleZ(Quaternion q)
    {
        float siny = 2f * (q.W * q.Z + q.X * q.Y);
        float cosy = 1f - 2f * (q.Y * q.Y + q.Z * q.Z);
        return MathF.Atan2(siny, cosy) * 180f / MathF.PI;
    }
}
