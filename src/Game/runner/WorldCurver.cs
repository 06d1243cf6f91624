using Tavro.Engine;

namespace Tavro.DualRunner;

/// <summary>
/// Feeds the track's curvature to the curved-world shader every frame. Besides the fall towards the horizon,
/// the road swings slowly left and right so that it reads as a winding track.
/// </summary>
public sealed class WorldCurver : Component
{
    public float curveStrength = 0.01f;
    /// <summary>Largest sideways bend (same units as <see cref="curveStrength"/>); 0 keeps the road straight.</summary>
    public float sideStrength;
    /// <summary>Seconds of game time for one swing left and back right.</summary>
    public float sidePeriod = 24f;

    private int m_CurveStrengthID = -1;
    private int _sideId = -1;
    private float _phase;

    public float CurrentSideways { get; private set; }

    protected override void OnEnable()
    {
        m_CurveStrengthID = RenderGlobals.PropertyToId("_CurveStrength");
        _sideId = RenderGlobals.PropertyToId("_CurveSideways");
    }

    protected override void Update()
    {
        RenderGlobals.SetFloat(m_CurveStrengthID, curveStrength);
        if (sidePeriod > 0) _phase += BattleManager.GameDeltaTime / sidePeriod;
        if (_phase > 1f) _phase -= 1f;
        CurrentSideways = sideStrength * MathF.Sin(_phase * 2f * MathF.PI);
        RenderGlobals.SetFloat(_sideId, CurrentSideways);
    }

    protected override void OnDisable()
    {
        // Other scenes are drawn flat.
        RenderGlobals.SetFloat(m_CurveStrengthID, 0);
        RenderGlobals.SetFloat(_sideId, 0);
    }
}
