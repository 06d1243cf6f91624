using System.Numerics;

namespace Tavro.Tracking;

/// <summary>
/// A rigid pose in camera space: x right, y down, z forward (away from the camera), metres.
/// The card's own frame has x along its width (left to right of the face), y along its height
/// (top to bottom of the face) and z into the face, origin at the card's centre.
/// </summary>
public readonly record struct CardPose(Vector3 Position, Quaternion Rotation)
{
    public static readonly CardPose Identity = new(Vector3.Zero, Quaternion.Identity);

    /// <summary>A point of the card's frame in camera space.</summary>
    public Vector3 Transform(Vector3 local) => Position + Vector3.Transform(local, Rotation);

    /// <summary>The face normal pointing out of the card, towards whoever looks at it.</summary>
    public Vector3 OutwardNormal => Vector3.Transform(-Vector3.UnitZ, Rotation);
}

public static class Rotations
{
    /// <summary>Quaternion of a column-vector rotation matrix r (r * v rotates v).</summary>
    public static Quaternion FromMatrix(double[,] r)
    {
        // System.Numerics matrices act on row vectors, so they hold the transpose.
        var m = new Matrix4x4(
            (float)r[0, 0], (float)r[1, 0], (float)r[2, 0], 0,
            (float)r[0, 1], (float)r[1, 1], (float)r[2, 1], 0,
            (float)r[0, 2], (float)r[1, 2], (float)r[2, 2], 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static double[,] ToMatrix(Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(q);
        return new double[,]
        {
            { m.M11, m.M21, m.M31 },
            { m.M12, m.M22, m.M32 },
            { m.M13, m.M23, m.M33 },
        };
    }

    public static Quaternion FromRodrigues(double[] rvec)
    {
        var v = new Vector3((float)rvec[0], (float)rvec[1], (float)rvec[2]);
        float angle = v.Length();
        return angle < 1e-9f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(v / angle, angle);
    }

    /// <summary>Angle between two rotations in degrees.</summary>
    public static double AngleBetweenDegrees(Quaternion a, Quaternion b)
    {
        float d = Math.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b)));
        return 2 * Math.Acos(Math.Min(1f, d)) * 180 / Math.PI;
    }
}
