using System.Numerics;

namespace Tavro.Tools.Content.Gltf;

public static class Motion
{
    const float Deg = MathF.PI / 180;

    /// <summary>Rotation from Euler angles in degrees (applied Z, then X, then Y).</summary>
    public static Quaternion Q(float x, float y = 0, float z = 0) => Quaternion.CreateFromYawPitchRoll(y * Deg, x * Deg, z * Deg);

    public static float Smooth(float t) { t = Math.Clamp(t, 0, 1); return t * t * (3 - 2 * t); }

    /// <summary>Smoothly eased value through keys (time, value); held before the first and after the last.</summary>
    public static float Keys(float t, params (float T, float V)[] keys)
    {
        if (t <= keys[0].T) return keys[0].V;
        for (int i = 1; i < keys.Length; i++)
            if (t <= keys[i].T)
            {
                var (t0, v0) = keys[i - 1]; var (t1, v1) = keys[i];
                return v0 + (v1 - v0) * Smooth((t - t0) / MathF.Max(1e-5f, t1 - t0));
            }
        return keys[^1].V;
    }

    public static float Wave(float t, float period, float phase = 0) => MathF.Sin(2 * MathF.PI * (t / period + phase));

    /// <summary>Overshooting ease used by the appear clip.</summary>
    public static float BackOut(float t)
    {
        t = Math.Clamp(t, 0, 1);
        const float c1 = 1.70158f, c3 = c1 + 1;
        return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
    }
}
