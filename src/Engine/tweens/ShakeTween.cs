using System.Numerics;

namespace Tavro.Engine;

/// <summary>
/// Shakes a transform's local rotation around where it started and settles back there.
/// The shake visits <c>vibrato</c> offsets per second, each pointing away from the last by up to
/// <c>randomness</c> degrees; with fade-out the strength shrinks to zero towards the end.
/// </summary>
public sealed class ShakeRotationTween : Tween
{
    private readonly Transform _target;
    private readonly Vector3 _strength;
    private readonly Vector3[] _points;
    private Quaternion _start;

    internal ShakeRotationTween(Transform target, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
        : base(duration)
    {
        _target = target;
        _strength = strength;
        int count = Math.Max(2, (int)MathF.Ceiling(Math.Max(1, vibrato) * Math.Max(duration, 0.01f)));
        _points = new Vector3[count + 1];
        // Seeded from the target so a replayed shake looks the same; varies between objects.
        var rng = new Random(target.GameObject.Name.GetHashCode() ^ count);
        float angle = (float)(rng.NextDouble() * 360.0);
        for (int i = 0; i < count; i++)
        {
            angle += 180f + ((float)rng.NextDouble() * 2f - 1f) * Math.Clamp(randomness, 0f, 180f);
            float a = angle * MathUtil.Deg2Rad;
            float fade = fadeOut ? 1f - (float)i / count : 1f;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), MathF.Cos(a * 0.7f + 1f));
            _points[i] = dir * _strength * fade;
        }
        _points[count] = Vector3.Zero;
        SetEase(Ease.Linear).SetTarget(target);
    }

    protected override void Begin() => _start = _target.LocalRotation;

    protected override void Apply(float t)
    {
        float f = Math.Clamp(t, 0f, 1f) * (_points.Length - 1);
        int i = Math.Min((int)f, _points.Length - 2);
        var offset = Vector3.Lerp(_points[i], _points[i + 1], f - i);
        if (t >= 1f) offset = Vector3.Zero;
        _target.LocalRotation = _start * MathUtil.FromEulerDegrees(offset);
    }
}
