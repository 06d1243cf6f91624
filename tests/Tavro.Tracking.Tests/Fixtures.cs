using System.Numerics;
using OpenCvSharp;
using Tavro.Tools.Track;
using Tavro.Tracking.Library;
using Tavro.Tracking.Sources;

namespace Tavro.Tracking.Tests;

/// <summary>A small generated card library shared by the tests (built once per run, in a temp folder).</summary>
public sealed class CardFixture : IDisposable
{
    public CardFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "tavro-tracking-tests-" + Environment.ProcessId);
        Names = SyntheticCards.WriteLibrary(Folder, 8);
        Library = ReferenceLibrary.Load(Folder);
    }

    public string Folder { get; }
    public List<string> Names { get; }
    public ReferenceLibrary Library { get; }

    public VirtualTable NewTable(int seed = 3) => new(seed: seed, pictureFolder: Folder);

    public void Dispose()
    {
        Library.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

[CollectionDefinition("cards")]
public sealed class CardCollection : ICollectionFixture<CardFixture>;

internal static class Poses
{
    /// <summary>A card facing the camera at distance z, turned by roll about its normal and tilted about an axis in its plane.</summary>
    public static CardPose Facing(float x, float y, float z, float rollDeg = 0, float tiltDeg = 0, float tiltAxisDeg = 0)
    {
        float r = rollDeg * MathF.PI / 180, t = tiltDeg * MathF.PI / 180, a = tiltAxisDeg * MathF.PI / 180;
        var axis = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
        return new CardPose(new Vector3(x, y, z), Quaternion.CreateFromAxisAngle(axis, t) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, r));
    }

    public static Point2f[] Points(this TrackedImage t) => t.Corners.Select(c => new Point2f(c.X, c.Y)).ToArray();
}

/// <summary>Collects log lines while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly IDisposable _sub;
    private readonly List<string> _lines = new();

    public LogCapture() => _sub = Tavro.Engine.Log.Listen((_, m) => { lock (_lines) _lines.Add(m); });

    public bool Any(string fragment)
    {
        lock (_lines) return _lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));
    }

    public void Dispose() => _sub.Dispose();
}
