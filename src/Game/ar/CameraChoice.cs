using System.Globalization;

namespace Tavro.ImageFoundation;

public enum CameraKind { Webcam, Video, Table }

/// <summary>
/// Which camera the camera scene looks through: <c>webcam</c> (the first one, else the virtual table, quietly),
/// <c>webcam:N</c>, <c>video:PATH</c> (played in a loop) or <c>table</c> (the virtual table).
/// </summary>
public sealed record CameraChoice(CameraKind Kind, int Index = 0, string? Path = null, bool Explicit = true)
{
    public static readonly CameraChoice Table = new(CameraKind.Table);
    public static readonly CameraChoice FirstWebcam = new(CameraKind.Webcam, 0, null, Explicit: false);

    public static bool TryParse(string? text, out CameraChoice choice, out string? error)
    {
        choice = FirstWebcam;
        error = null;
        var s = (text ?? "").Trim();
        if (s.Length == 0 || s.Equals("webcam", StringComparison.OrdinalIgnoreCase)) return true;
        if (s.Equals("table", StringComparison.OrdinalIgnoreCase)) { choice = Table; return true; }
        if (s.StartsWith("webcam:", StringComparison.OrdinalIgnoreCase))
        {
            if (int.TryParse(s[7..], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 0 && n < 64)
            {
                choice = new CameraChoice(CameraKind.Webcam, n);
                return true;
            }
            error = $"'{s}' names no webcam (webcam:0, webcam:1, ...)";
            return false;
        }
        if (s.StartsWith("video:", StringComparison.OrdinalIgnoreCase) && s.Length > 6)
        {
            choice = new CameraChoice(CameraKind.Video, 0, s[6..]);
            return true;
        }
        error = $"'{s}' is not a camera (webcam, webcam:N, video:PATH or table)";
        return false;
    }

    public override string ToString() => Kind switch
    {
        CameraKind.Table => "table",
        CameraKind.Video => "video:" + Path,
        _ => Explicit ? $"webcam:{Index}" : "webcam",
    };

    /// <summary>What the page says while this camera is in use or failed: plain words for the player.</summary>
    public string Describe() => Kind switch
    {
        CameraKind.Table => "the virtual table",
        CameraKind.Video => $"the video {System.IO.Path.GetFileName(Path)}",
        _ => Explicit ? $"webcam {Index}" : "the webcam",
    };
}

