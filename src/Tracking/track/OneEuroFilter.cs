/*
 * Smooths noisy values sampled over time, and card poses on top of that. A OneEuroFilter keeps its
 * last output, a smoothed derivative and the last time, and each new sample moves the output part
 * of the way, further when speed is high. PoseFilter derives one linear and one angular speed from
 * raw poses and hands them to its per-component filters. State carries over between calls, so
 * samples need rising times; Reset makes the next sample a fresh start.
 */
using System.Numerics;

namespace Tavro.Tracking.Track;

/// <summary>
/// Adaptive low-pass filter: heavy smoothing while a value is still, opening up with its speed so
/// movement is followed without visible lag.
/// </summary>
public sealed class OneEuroFilter
{
    private bool _has;
    private double _x, _dx, _t;

    public OneEuroFilter(double minCutoffHz, double beta, double derivativeCutoffHz = 1.0)
    {
        MinCutoff = minCutoffHz;
        Beta = beta;
        DerivativeCutoff = derivativeCutoffHz;
    }

    public double MinCutoff { get; }
    public double Beta { get; }
    public double DerivativeCutoff { get; }

    public void Reset() => _has = false;

    public double Filter(double value, double timeSeconds) => Filter(value, timeSeconds, null);

    /// <summary>Filters with the cutoff driven by <paramref name="speed"/> when given (shared by vector components).</summary>
    public double Filter(double value, double timeSeconds, double? speed)
    {
        // A time that has not moved on returns the old output and drops the value, which also
        // keeps dt above zero for the divisions below.
        if (!_has || timeSeconds <= _t)
        {
            if (!_has) { _x = value; _dx = 0; _t = timeSeconds; _has = true; }
            return _x;
        }
        double dt = timeSeconds - _t;
        _t = timeSeconds;
        double dx = (value - _x) / dt;
        _dx += Alpha(DerivativeCutoff, dt) * (dx - _dx);
        // With PoseFilter's defaults for position, a speed of 0.1 gives a cutoff of 0.6 + 40 * 0.1
        // = 4.6 Hz.
        double cutoff = MinCutoff + Beta * (speed ?? Math.Abs(_dx));
        _x += Alpha(cutoff, dt) * (value - _x);
        return _x;
    }

    /// <summary>The filtered speed estimate (units per second).</summary>
    public double Speed => _dx;

    /// <summary>
    /// Share of the gap to the new value closed in one step, dt / (dt + tau): at 1 Hz and dt = 1/60
    /// s, tau is about 0.159 s and the result about 0.095.
    /// </summary>
    private static double Alpha(double cutoff, double dt)
    {
        double tau = 1.0 / (2 * Math.PI * cutoff);
        return 1.0 / (1.0 + tau / dt);
    }
}

/// <summary>One Euro filtering of a pose: position by its speed, rotation by its angular speed.</summary>
public sealed class PoseFilter
{
    private readonly OneEuroFilter[] _p;
    private readonly OneEuroFilter[] _q;
    private readonly OneEuroFilter _speed;
    private readonly OneEuroFilter _angular;
    private Vector3 _lastP;
    private Quaternion _lastQ;
    private double _lastT;
    private bool _has;

    public PoseFilter(double minCutoffHz = 0.6, double positionBeta = 40, double rotationBeta = 0.8)
    {
        _p = Enumerable.Range(0, 3).Select(_ => new OneEuroFilter(minCutoffHz, positionBeta)).ToArray();
        _q = Enumerable.Range(0, 4).Select(_ => new OneEuroFilter(minCutoffHz, rotationBeta)).ToArray();
        // Beta 0 pins the cutoff at 5 Hz, whatever the speed.
        _speed = new OneEuroFilter(5, 0);
        _angular = new OneEuroFilter(5, 0);
    }

    public void Reset()
    {
        _has = false;
        foreach (var f in _p) f.Reset();
        foreach (var f in _q) f.Reset();
        _speed.Reset();
        _angular.Reset();
    }

    public CardPose Filter(CardPose raw, double t)
    {
        var q = raw.Rotation;
        // q and -q are the same rotation, but filtering components across a sign flip would drag
        // them through zero.
        if (_has && Quaternion.Dot(q, _lastQ) < 0) q = -q; // stay in one hemisphere
        double speed = 0, angular = 0;
        if (_has && t > _lastT)
        {
            double dt = t - _lastT;
            speed = _speed.Filter((raw.Position - _lastP).Length() / dt, t);
            angular = _angular.Filter(Rotations.AngleBetweenDegrees(q, _lastQ) * Math.PI / 180 / dt, t);
        }
        _lastP = raw.Position; _lastQ = q; _lastT = t; _has = true;
        var p = new Vector3(
            (float)_p[0].Filter(raw.Position.X, t, speed),
            (float)_p[1].Filter(raw.Position.Y, t, speed),
            (float)_p[2].Filter(raw.Position.Z, t, speed));
        var fq = new Quaternion(
            (float)_q[0].Filter(q.X, t, angular), (float)_q[1].Filter(q.Y, t, angular),
            (float)_q[2].Filter(q.Z, t, angular), (float)_q[3].Filter(q.W, t, angular));
        // Filtered one by one, the four components no longer make a unit quaternion.
        return new CardPose(p, Quaternion.Normalize(fq));
    }
}
