using System.Numerics;

namespace Tavro.Engine;

/// <summary>Something drawn in the 3D pass, between the background canvases and the UI.</summary>
public interface IDrawable3D
{
    void Draw3D(IRenderer renderer);
}

/// <summary>A see-through 3D drawable (particles, glows): drawn after every opaque one, so what lies behind shows through.</summary>
public interface ITransparentDrawable3D : IDrawable3D { }

/// <summary>How a picture of another shape fills the window.</summary>
public enum PictureFit
{
    /// <summary>Fills the window, cropping the picture's overhang.</summary>
    Cover,
    /// <summary>Shows the whole picture, with bars where the shapes differ.</summary>
    Letterbox,
}

/// <summary>Pinhole lens of a real camera, in pixels of its picture.</summary>
public readonly record struct CameraLens(float Fx, float Fy, float Cx, float Cy, int Width, int Height)
{
    /// <summary>Where a picture of <paramref name="width"/> x <paramref name="height"/> lands in the window.</summary>
    public static Rect FitRect(int width, int height, int windowWidth, int windowHeight, PictureFit fit)
    {
        if (width <= 0 || height <= 0) return new Rect(0, 0, windowWidth, windowHeight);
        float sx = (float)windowWidth / width, sy = (float)windowHeight / height;
        float s = fit == PictureFit.Cover ? MathF.Max(sx, sy) : MathF.Min(sx, sy);
        float w = width * s, h = height * s;
        return new Rect((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>The same lens as seen through the window: the picture scaled and shifted by the fit.</summary>
    public CameraLens InWindow(int windowWidth, int windowHeight, PictureFit fit)
    {
        var r = FitRect(Width, Height, windowWidth, windowHeight, fit);
        float s = r.Width / Width;
        return new CameraLens(Fx * s, Fy * s, r.X + Cx * s, r.Y + Cy * s, windowWidth, windowHeight);
    }
}

/// <summary>A perspective camera looking down its object's forward axis. The first active one is the main camera.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.05f;
    public float FarClip { get; set; } = 500f;
    public Color BackgroundColor { get; set; } = new(0.08f, 0.09f, 0.12f);

    /// <summary>Width over height of what it renders to: the window.</summary>
    public float Aspect => Screen.Aspect;

    /// <summary>The real camera's lens when one is set; the projection then follows it instead of <see cref="FieldOfView"/>.</summary>
    public CameraLens? Lens { get; private set; }

    /// <summary>How the real camera's picture is fitted to the window (the projection matches the same fit).</summary>
    public PictureFit Fit { get; set; } = PictureFit.Cover;

    public static Camera? Main => World.Current.FindComponent<Camera>();

    public CameraView View => ViewFor(Screen.Width, Screen.Height);

    /// <summary>The view for a window size; with a lens the frustum is off-centre where the principal point is.</summary>
    public CameraView ViewFor(int windowWidth, int windowHeight)
    {
        var pos = Transform.Position;
        Vector4? frustum = null;
        float fov = FieldOfView;
        if (Lens is { } lens && windowWidth > 0 && windowHeight > 0)
        {
            var w = lens.InWindow(windowWidth, windowHeight, Fit);
            float n = NearClip;
            frustum = new Vector4(-w.Cx / w.Fx * n, (windowWidth - w.Cx) / w.Fx * n, -(windowHeight - w.Cy) / w.Fy * n, w.Cy / w.Fy * n);
            fov = 2f * MathF.Atan(windowHeight / (2f * w.Fy)) * MathUtil.Rad2Deg;
        }
        return new CameraView(pos, pos + Transform.Forward, Transform.Up, fov, NearClip, FarClip, frustum);
    }

    /// <summary>Matches a real camera: vertical field of view from the focal length in pixels and the image height.</summary>
    public void SetIntrinsics(float focalLengthPixels, float imageHeightPixels)
    {
        if (focalLengthPixels <= 0 || imageHeightPixels <= 0) return;
        FieldOfView = 2f * MathF.Atan(imageHeightPixels / (2f * focalLengthPixels)) * MathUtil.Rad2Deg;
    }

    /// <summary>Matches a real camera fully: focal lengths and principal point, so drawn points land where the picture shows them.</summary>
    public void SetIntrinsics(float fx, float fy, float cx, float cy, int width, int height)
    {
        if (fx <= 0 || fy <= 0 || width <= 0 || height <= 0) return;
        Lens = new CameraLens(fx, fy, cx, cy, width, height);
        SetIntrinsics(fy, height);
    }

    public void ClearIntrinsics() => Lens = null;

    /// <summary>View times projection for a window size (System.Numerics row vectors).</summary>
    public Matrix4x4 ViewProjection(int windowWidth, int windowHeight)
    {
        var v = ViewFor(windowWidth, windowHeight);
        var view = Matrix4x4.CreateLookAt(v.Position, v.Target, v.Up);
        var proj = v.Frustum is { } f
            ? Matrix4x4.CreatePerspectiveOffCenter(f.X, f.Y, f.Z, f.W, v.Near, v.Far)
            : Matrix4x4.CreatePerspectiveFieldOfView(v.FieldOfViewY * MathUtil.Deg2Rad, windowWidth / (float)Math.Max(1, windowHeight), v.Near, v.Far);
        return view * proj;
    }

    /// <summary>The window pixel (origin top-left) a world point is drawn at; null behind the camera.</summary>
    public Vector2? WorldToScreen(Vector3 world, int windowWidth, int windowHeight)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewProjection(windowWidth, windowHeight));
        if (clip.W <= 1e-6f) return null;
        return new Vector2((clip.X / clip.W + 1) / 2 * windowWidth, (1 - clip.Y / clip.W) / 2 * windowHeight);
    }

    public Vector2? WorldToScreen(Vector3 world) => WorldToScreen(world, Screen.Width, Screen.Height);

    /// <summary>The ray from the camera through a window pixel, as a world direction.</summary>
    public Vector3 ScreenToDirection(Vector2 pixel, int windowWidth, int windowHeight)
    {
        Matrix4x4.Invert(ViewProjection(windowWidth, windowHeight), out var inv);
        float x = pixel.X / windowWidth * 2 - 1, y = 1 - pixel.Y / windowHeight * 2;
        var near = Vector4.Transform(new Vector4(x, y, 0, 1), inv);
        var far = Vector4.Transform(new Vector4(x, y, 1, 1), inv);
        return Vector3.Normalize(new Vector3(far.X, far.Y, far.Z) / far.W - new Vector3(near.X, near.Y, near.Z) / near.W);
    }
}
