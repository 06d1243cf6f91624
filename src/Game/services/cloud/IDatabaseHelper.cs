namespace Lumeno.Manager;

/// <summary>The cloud database: anonymous sign-in, the profile copy and the best-score leaderboard.
/// The game reaches it through <see cref="DatabaseHelper.Instance"/>; null means there is none, and the game plays offline.</summary>
public interface IDatabaseHelper
{
    /// <summary>Signs in and reads the profile copy at "up/" + <paramref name="userId"/>. <paramref name="callBack"/>
    /// runs at most once, on the main thread: (true, text or "") after a read; (false, "") when the backend is
    /// not ready, the sign-in or the read failed. A request that never ends gives no answer: callers bound their wait.</summary>
    void LoginAnonymous(string userId, Action<bool, string> callBack);

    /// <summary>Writes {"data": <paramref name="json"/>} at "up/" + <paramref name="userId"/>; dropped before a successful sign-in.</summary>
    void PostUserProfile(string userId, string json);

    /// <summary>Reads the ten best scores; <paramref name="onCompleted"/> runs when the read is over.</summary>
    void LoadBestScore(Action? onCompleted);

    void UpdateLeaderboard(int score, int mapID);

    void PushScoreLeaderBoard(int score, string uName, string userID);
}
