namespace Tavro.MVC;

/// <summary>The player model. Flags of the current launch live only in memory.</summary>
public sealed class GameModel
{
    private static GameModel? _instance;
    public static GameModel Instance => _instance ??= new GameModel();
    internal static void ResetInstance() => _instance = null;

    public bool FirstSession_LoadingScreen_Display;
    public bool FirstSession_Game_Open;
    public bool FirstSession_ZentaScreen_Display;
}
