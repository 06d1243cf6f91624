using System.Numerics;
using Tavro.Engine;

namespace Tavro.ImageFoundation;

/// <summary>
/// Shows the camera's picture behind everything, fitted to the window, and gives the 3D camera the same lens, so a
/// monster drawn at its card's pose lands on the card in the picture. Only a new picture is copied and uploaded.
/// </summary>
public sealed class CameraFeed : Component
{
    private byte[] _buffer = [];
    private long _shownIndex = -1;
    private Texture? _texture;

    public PictureView Picture { get; private set; } = null!;
    public Camera? Camera3D { get; set; }
    public PictureFit Fit { get; set; } = PictureFit.Cover;

    /// <summary>Pictures uploaded so far (one per new camera frame at most).</summary>
    public int Uploads { get; private set; }

    public static CameraFeed Create(Camera camera)
    {
        var root = GameObject.CreateUI("CameraPicture");
        root.AddComponent(new Canvas { SortOrder = -20 });
        root.RectTransform.Stretch();
        var feed = root.AddComponent(new CameraFeed { Camera3D = camera });
        feed.Picture = root.AddComponent(new PictureView { RaycastTarget = false, Fit = feed.Fit });
        return feed;
    }

    protected override void LateUpdate()
    {
        var service = ARSession.Instance?.Service;
        if (service == null) return;
        if (Camera3D != null)
        {
            Camera3D.Fit = Fit;
            if (service.Intrinsics is { } k)
                Camera3D.SetIntrinsics((float)k.Fx, (float)k.Fy, (float)k.Cx, (float)k.Cy, k.Width, k.Height);
        }
        Picture.Fit = Fit;
        long index = service.CameraImageIndex;
        if (index < 0 || index == _shownIndex) return;
        if (service.Intrinsics is { } size && _buffer.Length != size.Width * size.Height * 4) _buffer = new byte[size.Width * size.Height * 4];
        if (!service.TryCopyCameraImage(_buffer, out int w, out int h, out long copied))
        {
            if (w > 0 && h > 0 && _buffer.Length != w * h * 4) _buffer = new byte[w * h * 4]; // picture size changed: next frame
            return;
        }
        _shownIndex = copied;
        var renderer = Host.Current?.Renderer;
        if (renderer == null) return;
        if (_texture == null || _texture.Width != w || _texture.Height != h)
        {
            if (_texture != null) renderer.Unload(_texture);
            _texture = renderer.CreateTexture(w, h, _buffer.AsSpan(0, w * h * 4), "camera", mipmaps: false);
            Picture.Texture = _texture;
        }
        else renderer.UpdateTexture(_texture, _buffer.AsSpan(0, w * h * 4));
        Uploads++;
    }

    protected override void OnDestroy()
    {
        if (_texture != null) Host.Current?.Renderer.Unload(_texture);
        _texture = null;
    }
}
