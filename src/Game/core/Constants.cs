namespace Tavro.Utils;

/// <summary>Names of the game's scenes.</summary>
public static class SceneName
{
    public const string SceneBoot = "0.BootGame";
    public const string SceneMenu = "1.Menu";
    public const string SceneMiniGame = "3.MiniGame";
    public const string SceneCamera = "4.Camera";
}

/// <summary>Object tags.</summary>
public static class Tags
{
    /// <summary>Every runner tile; the rider reacts to contacts with it.</summary>
    public const string TILE = "Tile";
}

/// <summary>Parameter names of the monster animators.</summary>
public static class AnimNameMonter
{
    public const string APPEAR = "Appear";
    public const string ATTACK = "Attack";
    public const string TYPE_IDLE = "TypeIdle";
}
