using System.Numerics;

namespace Tavro.Engine;

/// <summary>Something drawn in the 3D pass, between the background canvases and the UI.</summary>
public interface IDrawable3D
{
    void Draw3D(IRenderer renderer);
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

    public static Camera? Main => World.Current.FindComponent<Camera>();

    public CameraView View
    {
        get
        {
            var pos = Transform.Position;
            return new CameraView(pos, pos + Transform.Forward, Transform.Up, FieldOfView, NearClip, FarClip);
        }
    }

    /// <summary>Matches a real camera: vertical field of view from the focal length in pixels and the image height.</summary>
    public void SetIntrinsics(float focalLengthPixels, float imageHeightPixels)
    {
        if (focalLengthPixels <= 0 || imageHeightPixels <= 0) return;
        FieldOfView = 2f * MathF.Atan(imageHeightPixels / (2f * focalLengthPixels)) * MathUtil.Rad2Deg;
    }
}
