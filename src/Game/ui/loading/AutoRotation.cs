using System.Numerics;
using Tavro.Engine;

namespace Tavro.UI;

/// <summary>Turns its object about one axis while started: Z if chosen, else X, else Y.</summary>
public sealed class AutoRotation : Component
{
    /// <summary>Degrees per second; negative turns clockwise on screen.</summary>
    public float speedRotate = -300f;
    private bool _canRotate;
    public float rotZ;
    public bool IsZ = true;
    public bool IsX;
    public bool IsY;

    public bool IsRotating => _canRotate;

    public void StartRotate() => _canRotate = true;
    public void StopRotate() => _canRotate = false;

    protected override void Update()
    {
        if (!_canRotate) return;
        var e = Transform.LocalEulerAngles;
        rotZ += speedRotate * Time.DeltaTime;
        rotZ %= 360f;
        Transform.LocalEulerAngles = IsZ ? e with { Z = rotZ } : IsX ? e with { X = rotZ } : e with { Y = rotZ };
    }
}
