using System.Numerics;
using Tavro.Tracking;

namespace Tavro.ImageFoundation;

/// <summary>
/// The scene's world is the real camera's space turned Y-up (x right, y up, the camera at the origin looking down -z),
/// in units of 1/15 m: a model about one unit tall then stands about one card height high, which keeps it and its
/// effects inside the picture at the table's usual distance.
/// </summary>
public static class ARSpace
{
    /// <summary>World units per metre.</summary>
    public const float UnitsPerMetre = 15f;

    // Camera space (y down, z forward) to world (y up, z backward) is a half turn about x.
    private static readonly Quaternion CameraToWorld = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);

    // A model stands up along +Y and faces +Z; on a card that is the face's outward normal and its lower edge.
    private static readonly Quaternion ModelOnCard = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);

    /// <summary>A point of camera space (metres) in the world.</summary>
    public static Vector3 ToWorld(Vector3 cameraMetres) =>
        new Vector3(cameraMetres.X, -cameraMetres.Y, -cameraMetres.Z) * UnitsPerMetre;

    /// <summary>A world point back in camera space (metres).</summary>
    public static Vector3 ToCamera(Vector3 world) => new Vector3(world.X, -world.Y, -world.Z) / UnitsPerMetre;

    /// <summary>Where a monster stands on a card: its centre.</summary>
    public static Vector3 Position(CardPose pose) => ToWorld(pose.Position);

    /// <summary>How a monster stands on a card: upright along the card's normal, facing the card's lower edge.</summary>
    public static Quaternion Rotation(CardPose pose) =>
        Quaternion.Normalize(CameraToWorld * pose.Rotation * ModelOnCard);
}
