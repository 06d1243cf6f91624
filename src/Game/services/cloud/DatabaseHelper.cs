using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Tavro.Engine;
using Tavro.MVC;
using Tavro.Service;

namespace Lumeno.Manager;

/// <summary>One leaderboard row.</summary>
public sealed class bestScoreUnit
{
    public string userName = "";
    public string userID = "";
    public int score;
}

/// <summary>The best scores of one map as last read, highest first.</summary>
public sealed class LoadedLeaderboard
{
    public int mapID;
    public List<bestScoreUnit> bestScore = new();
}

/// <summary>The value written at "up/" + id.</summary>
public sealed class userProfileData
{
    public string data = "";
    public userProfileData(string data) => this.data = data ?? "";
    public Dictionary<string, object> ToDictionary() => new() { ["data"] = data };
    public JsonObject ToJson() => new() { ["data"] = data };
}

/// <summary>The value written at "bs/" + id.</summary>
public sealed class scoreData
{
    public int sc;
    public string uid = "";
    public scoreData(int sc, string uid) { this.sc = sc; this.uid = uid ?? ""; }
    public Dictionary<string, object> ToDictionary() => new() { ["sc"] = sc, ["uid"] = uid };
    public JsonObject ToJson() => new() { ["sc"] = sc, ["uid"] = uid };
}

/// <summary>Sign-in, the profile copy and the leaderboard on the cloud service. Every answer is handled on
/// the main thread; nothing waits on the network.</summary>
public sealed class DatabaseHelper : Component, IDatabaseHelper
{
    public const string ProfileRoot = "up/";
    public const string ScoreRoot = "bs/";

    /// <summary>The cloud database the game uses; null when there is none.</summary>
    public static IDatabaseHelper? Instance { get; set; }

    /// <summary>The player's name and id for the leaderboard; the boot installs the controller's.</summary>
    public static Func<(string? Name, string? Id)> Player { get; set; } = () => (null, null);

    public LoadedLeaderboard loadedLeaderboard = new();
    public CloudHelper? cloudHelper;
    /// <summary>The database root: the client pointed at the service, once the backend is ready.</summary>
    public CloudClient? databaseReference;
    public bool IsFetchedScoreDone;
    public bool IsDoneAuth;
    public bool IsAuthSuccess;

    protected override void Awake()
    {
        // One installed beforehand (a stand-in) stays in charge.
        Instance ??= this;
    }

    protected override void Start()
    {
        cloudHelper ??= CloudHelper.Instance;
        StartSequence(IConnect());
    }

    private IEnumerator IConnect()
    {
        while (!DoneInit) yield return null;
        if (Ready) databaseReference = CloudServices.Client;
    }

    private bool DoneInit => (cloudHelper ??= CloudHelper.Instance) is not { } h || h.doneInit;
    private bool Ready => cloudHelper != null && cloudHelper.cloudReady;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    // ---------- sign-in and profile ----------

    public void LoginAnonymous(string id, Action<bool, string> callBack) => StartSequence(ILogin(id, callBack));

    private IEnumerator ILogin(string id, Action<bool, string> callBack)
    {
        // A failed start-up check already says there will be no sign-in: no need to sit out the settling second.
        while (!DoneInit && !(cloudHelper is { IsChecked: true, cloudReady: false })) yield return null;
        // Without a sign-in there is no cloud copy to wait for: the caller hears so at once and plays on
        // the local profile instead of sitting out its whole wait.
        if (!Ready)
        {
            Log.Warning("Cloud backend not ready: no sign-in");
            callBack(false, "");
            yield break;
        }
        if (!ValidId(id))
        {
            Log.Error("Sign-in skipped: the user id is empty or not a valid key");
            callBack(false, "");
            yield break;
        }
        CloudServices.Run(c => c.SignInDevice(id), r =>
        {
            IsDoneAuth = true;
            if (!r.Ok)
            {
                Log.Warning($"Anonymous sign-in failed: {(r.Unreachable ? r.Error : r.Status.ToString(CultureInfo.InvariantCulture))}");
                if (r.Error != "cancelled") callBack(false, "");
                return;
            }
            // Anonymous users have no display name.
            Log.Info(string.Format(CultureInfo.InvariantCulture, "User signed in successfully: {0} ({1})", "", r.Value!.Uid));
            IsAuthSuccess = true;
            ReadProfile(id, callBack);
        }, _ => CloudResult<SignInInfo>.Failed(0, "sign-in failed"));
    }

    private void ReadProfile(string id, Action<bool, string> callBack)
    {
        CloudServices.Run(c => c.GetNode(ProfileRoot + id), r =>
        {
            if (!r.Ok && r.Error == "cancelled") return;
            if (!r.Ok)
            {
                Log.Warning($"Profile read failed: {(r.Unreachable ? r.Error : r.Status.ToString(CultureInfo.InvariantCulture))}");
                callBack(false, "");
                return;
            }
            callBack(true, DataText(r.Value!.Value));
        }, _ => CloudResult<CloudNode>.Failed(0, "read failed"));
    }

    /// <summary>The "data" child as text: "" when the node is absent or has no children.</summary>
    internal static string DataText(JsonNode? node)
    {
        if (node is not JsonObject o || o.Count == 0) return "";
        var data = o["data"];
        if (data is null) return "";
        return data is JsonValue v && v.TryGetValue<string>(out var s) ? s : data.ToJsonString();
    }

    public void PostUserProfile(string id, string cryptoData) => StartSequence(IPostProfile(id, cryptoData));

    private IEnumerator IPostProfile(string id, string cryptoData)
    {
        yield return null;
        if (!IsAuthSuccess)
        {
            Log.Info("Profile not sent to the cloud: not signed in");
            yield break;
        }
        if (!ValidId(id))
        {
            Log.Error("Profile not sent to the cloud: the user id is empty or not a valid key");
            yield break;
        }
        var body = new Dictionary<string, JsonNode?> { ["/" + ProfileRoot + id] = new userProfileData(cryptoData).ToJson() };
        CloudServices.Run(c => c.Patch(body), r =>
        {
            if (!r.Ok) Log.Warning($"Profile write failed: {(r.Unreachable ? r.Error : r.Status.ToString(CultureInfo.InvariantCulture))}");
        }, _ => CloudResult.Failed(0, "write failed"));
    }

    private static bool ValidId(string? id) =>
        !string.IsNullOrEmpty(id) && id.IndexOfAny(['/', '.', '#', '$', '[', ']']) < 0 && !id.Any(char.IsControl);

    // ---------- leaderboard ----------

    public void LoadBestScore(Action? onCompleted) => StartSequence(ILoadBestScore(onCompleted));

    private IEnumerator ILoadBestScore(Action? onCompleted)
    {
        loadedLeaderboard.bestScore.Clear();
        while (!DoneInit) yield return null;
        if (!Ready) yield break;
        Log.Info("Done init to load");
        if (!NetworkStatus.IsReachable)
        {
            IsFetchedScoreDone = false;
            onCompleted?.Invoke();
            yield break;
        }
        CloudServices.Run(c => c.QueryLastN("bs", "sc", 10), r =>
        {
            if (!r.Ok && r.Error == "cancelled") return;
            if (!r.Ok)
            {
                Log.Error("load leaderboard error " + (r.Unreachable ? r.Error : r.Status.ToString(CultureInfo.InvariantCulture)));
                IsFetchedScoreDone = false;
            }
            else
            {
                foreach (var (key, value) in r.Value!)
                {
                    var o = value as JsonObject;
                    loadedLeaderboard.bestScore.Add(new bestScoreUnit { userID = key, score = ReadScore(o?["sc"]), userName = ReadText(o?["uid"]) });
                }
                SortDescending();
                IsFetchedScoreDone = true;
            }
            onCompleted?.Invoke();
        }, _ => CloudResult<IReadOnlyList<KeyValuePair<string, JsonNode?>>>.Failed(0, "query failed"));
    }

    private static int ReadScore(JsonNode? n)
    {
        if (n is not JsonValue v) return 0;
        if (v.TryGetValue<int>(out var i)) return i;
        if (v.TryGetValue<double>(out var d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
        if (v.TryGetValue<string>(out var s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out i)) return i;
        return 0;
    }

    private static string ReadText(JsonNode? n) => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : n?.ToJsonString() ?? "";

    public void UpdateLeaderboard(int score, int mapID)
    {
        if (mapID != loadedLeaderboard.mapID) return;
        StartSequence(IUpdateLeaderboard(score));
    }

    private IEnumerator IUpdateLeaderboard(int score)
    {
        while (!DoneInit) yield return null;
        if (!Ready) yield break;
        var list = loadedLeaderboard.bestScore;
        if (list.Count > 10 && list[^1].score >= score) yield break;
        var player = Player();
        // Nothing names the player yet; the service only accepts a score under this device's own id.
        string name = player.Name ?? "";
        string id = string.IsNullOrEmpty(player.Id) ? Platform.DeviceUniqueIdentifier : player.Id;
        // The service lists scores under public ids (the sign-in uid), never under device ids.
        string listed = databaseReference?.Uid ?? id;
        var entry = list.Find(e => e.userID == listed);
        if (entry != null)
        {
            if (entry.score < score)
            {
                PushScoreLeaderBoard(score, name, id);
                entry.score = score;
            }
        }
        else
        {
            list.Add(new bestScoreUnit { userName = name, userID = listed, score = score });
            PushScoreLeaderBoard(score, name, id);
        }
        SortDescending();
        while (list.Count >= 12) list.RemoveAt(list.Count - 1);
    }

    private void SortDescending()
    {
        // Stable, so equal scores keep the order the service gave them.
        var sorted = loadedLeaderboard.bestScore.OrderByDescending(e => e.score).ToList();
        loadedLeaderboard.bestScore.Clear();
        loadedLeaderboard.bestScore.AddRange(sorted);
    }

    public void PushScoreLeaderBoard(int score, string uName, string userID)
    {
        if (!ValidId(userID))
        {
            Log.Error("post error the user id is empty or not a valid key");
            return;
        }
        var body = new Dictionary<string, JsonNode?> { ["/" + ScoreRoot + userID] = new scoreData(score, uName).ToJson() };
        CloudServices.Run(c => c.Patch(body), r =>
        {
            if (!r.Ok) Log.Error("post error " + (r.Unreachable ? r.Error : $"{r.Status} {r.Error}"));
        }, _ => CloudResult.Failed(0, "write failed"));
    }
}
