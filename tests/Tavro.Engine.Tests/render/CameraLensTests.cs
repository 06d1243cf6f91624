/*
 * Checks the camera maths that decides where things appear: fitting a picture into a window with
 * CameraLens.FitRect, and projecting world points through a Camera given the same lens. The theory
 * works out the expected screen position itself and compares it with WorldToScreen, so fit and
 * projection have to agree. A last test checks that a child transform's matrix and its quaternion
 * describe the same turn.
 */
using System.Numerics;

namespace Tavro.Engine.Tests.Render;

public class CameraLensTests
{
    // A lens whose principal point is off the picture's centre, as calibrated webcams have.
    private static readonly CameraLens Lens = new(1000, 990, 655, 350, 1280, 720);

    [Theory]
    [InlineData(1280, 720, PictureFit.Cover)]
    [InlineData(1920, 1080, PictureFit.Cover)]
    [InlineData(720, 1280, PictureFit.Cover)]
    [InlineData(1000, 1000, PictureFit.Letterbox)]
    [InlineData(800, 1280, PictureFit.Letterbox)]
    public void APointLandsWhereThePictureShowsItInAnyWindowShape(int w, int h, PictureFit fit)
    {
        using var host = new TestHost();
        var camera = new GameObject("Cam").AddComponent(new Camera { Fit = fit });
        camera.SetIntrinsics(Lens.Fx, Lens.Fy, Lens.Cx, Lens.Cy, Lens.Width, Lens.Height);
        var picture = CameraLens.FitRect(Lens.Width, Lens.Height, w, h, fit);
        float s = picture.Width / Lens.Width;
        // Camera space of the real camera (x right, y down, z forward) is the world turned half about x.
        foreach (var p in new[] { new Vector3(0, 0, 1), new Vector3(0.2f, -0.1f, 0.8f), new Vector3(-0.3f, 0.15f, 2f) })
        {
            var pixel = new Vector2(Lens.Fx * p.X / p.Z + Lens.Cx, Lens.Fy * p.Y / p.Z + Lens.Cy);
            // In the 720x1280 Cover case the scale is 1280/720 = 1.778 and the picture starts at x
            // = -777.8, so the point straight ahead, pixel (655, 350), is expected at about
            // (386.7, 622.2).
            var expected = new Vector2(picture.X + pixel.X * s, picture.Y + pixel.Y * s);
            var drawn = camera.WorldToScreen(new Vector3(p.X, -p.Y, -p.Z), w, h)!.Value;
            Assert.True(Vector2.Distance(expected, drawn) < 0.05f, $"{p}: expected {expected}, drawn at {drawn}");
        }
    }

    [Fact]
    public void CoverFillsTheWindowAndLetterboxShowsTheWholePicture()
    {
        // Cover takes the larger ratio, 1.5, and loses 320 on each side; Letterbox takes the
        // smaller, 1, and leaves 180 above and below.
        Assert.Equal(new Rect(-320, 0, 1920, 1080), CameraLens.FitRect(1280, 720, 1280, 1080, PictureFit.Cover));
        Assert.Equal(new Rect(0, 180, 1280, 720), CameraLens.FitRect(1280, 720, 1280, 1080, PictureFit.Letterbox));
    }

    [Fact]
    public void AChildsWorldTurnIsItsOwnTurnFollowedByItsParents()
    {
        using var host = new TestHost();
        var parent = new GameObject("P");
        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var child = new GameObject("C", parent.Transform);
        // Order matters with these two turns: child first sends Z to X, which the parent's turn
        // about X leaves alone, while parent first would send Z to -Y.
        child.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var fromMatrix = Vector3.TransformNormal(Vector3.UnitZ, child.Transform.LocalToWorld);
        var fromRotation = Vector3.Transform(Vector3.UnitZ, child.Transform.Rotation);
        Assert.True(Vector3.Distance(fromMatrix, fromRotation) < 1e-5f, $"{fromMatrix} vs {fromRotation}");
        // Setting the world rotation under a turned parent has to store a local turn that cancels
        // the parent's.
        child.Transform.Rotation = Quaternion.Identity;
        Assert.True(Vector3.Distance(Vector3.UnitZ, Vector3.TransformNormal(Vector3.UnitZ, child.Transform.LocalToWorld)) < 1e-5f);
    }
}
