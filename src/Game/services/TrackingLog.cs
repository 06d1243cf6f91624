/*
 * Queues analytics events in memory and posts them to the cloud service in batches. SendEvent
 * starts an ISend sequence, which waits for the cloud start-up, checks and trims the event, then
 * appends it to _pending. Flush posts the front of that list and is reached from ISend when a
 * batch is full, from Update on a timer, and on pause or quit. Events leave the list only when the
 * service accepts or finally refuses them, so a failed batch goes out again under the same ids.
 * Pause and quit also write the list to a file, which Awake reads back at the next launch.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lumeno.Manager;
using Tavro.Config;
using Tavro.Engine;
using Tavro.MVC;

namespace Tavro.Service;

/// <summary>The analytics sender. Each event waits until the cloud start-up is over, is dropped when the
/// service is not ready, is logged under its name, and leaves in batches.</summary>
public sealed class TrackingLog : Component
{
    public const string BatchSizeKey = nameof(CloudSettings.AnalyticsBatchSize);
    public const string FlushSecondsKey = nameof(CloudSettings.AnalyticsFlushSeconds);
    /// <summary>
    /// ISend applies these three limits differently: a name that is too long stops the event,
    /// surplus parameters are left off, and a long value is shortened.
    /// </summary>
    public const int MaxNameLength = 40;
    public const int MaxParams = 25;
    public const int MaxValueLength = 100;
    /// <summary>Unsent events kept while the service is away; the oldest go first beyond this.</summary>
    public const int MaxPending = 2000;
    /// <summary>Events not yet taken by the service when the game stops wait here for the next launch.</summary>
    public const string PendingFile = "analytics-pending.json";

    /// <summary>
    /// The sender made last, as Awake sets it unconditionally. While it is null, SendEvent only
    /// writes a log line.
    /// </summary>
    public static TrackingLog? Instance { get; private set; }

    /// <summary>Days since the first launch and hours played, sent with events that carry user properties; the
    /// boot installs the controller's answers.</summary>
    public static Func<(int RetentionDays, int PlayedHours)> UserStats { get; set; } = () => (0, 0);

    /// <summary>
    /// DoneInit looks this up on first use if it is still null. Flush only reads it, so nothing is
    /// posted while it is null.
    /// </summary>
    public CloudHelper? cloudHelper;

    /// <summary>
    /// Oldest first: new events join at the end and batches are taken from the front. A batch on
    /// its way is still in here until its answer comes.
    /// </summary>
    private readonly List<CloudEvent> _pending = new();
    /// <summary>
    /// Kept between events: once an event with hasProperty has filled it, later events carry these
    /// values too, even those sent without the flag.
    /// </summary>
    private readonly Dictionary<string, string> _userProperties = new(StringComparer.Ordinal);
    /// <summary>
    /// Both the queue length that triggers a send and the largest number of events in one post.
    /// </summary>
    private readonly int _batchSize;
    private readonly double _flushSeconds;
    /// <summary>
    /// Unscaled time of the last Flush call, including calls that sent nothing.
    /// </summary>
    private double _lastFlush;
    /// <summary>
    /// Batches on their way. Flush starts one only at 0, so this is 0 or 1.
    /// </summary>
    private int _sending;

    /// <summary>Events queued for the service and not yet accepted by it.</summary>
    public int PendingCount => _pending.Count;

    public TrackingLog(CloudSettings? settings = null)
    {
        settings ??= new CloudSettings();
        _batchSize = settings.AnalyticsBatchSize;
        _flushSeconds = settings.AnalyticsFlushSeconds;
    }

    protected override void Awake()
    {
        Instance = this;
        Platform.ApplicationPause += OnPause;
        Platform.ApplicationQuit += OnQuit;
        // Loading here puts the last run's events ahead of new ones, so they are sent first.
        LoadPending();
    }

    protected override void OnDestroy()
    {
        Platform.ApplicationPause -= OnPause;
        Platform.ApplicationQuit -= OnQuit;
        // An older sender destroyed after a newer one was made must not clear the newer one's
        // Instance.
        if (Instance == this) Instance = null;
    }

    private void OnPause(bool paused)
    {
        if (!paused) return;
        // Flush before saving is harmless to the file: the posted batch stays in _pending until
        // its answer, so it is saved as well unless already settled.
        Flush();
        SavePending();
    }

    private void OnQuit()
    {
        Flush();
        SavePending();
    }

    private static string PendingPath => Path.Combine(Platform.PersistentDataPath, PendingFile);

    /// <summary>Keeps the unsent events on disk, so a stop before the service took them loses none;
    /// their ids do not change, so one that did arrive meanwhile is still stored once.</summary>
    private void SavePending()
    {
        try
        {
            if (_pending.Count == 0)
            {
                // With nothing left to send, an old file must go, or its events would be queued
                // again at the next launch.
                if (File.Exists(PendingPath)) File.Delete(PendingPath);
                return;
            }
            var arr = new JsonArray();
            foreach (var e in _pending)
            {
                // Pairs in an array, not an object, keep the order and allow a repeated name, as
                // when a caller passes its own user_retention next to the added one.
                var ps = new JsonArray();
                foreach (var (k, v) in e.Params) ps.Add(new JsonArray(k, v));
                var up = new JsonObject();
                foreach (var (k, v) in e.UserProperties) up[k] = v;
                arr.Add(new JsonObject { ["id"] = e.Id, ["name"] = e.Name, ["params"] = ps, ["userProperties"] = up, ["timeMs"] = e.TimeMs });
            }
            AtomicFile.WriteAllText(PendingPath, arr.ToJsonString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Analytics: unsent events not kept ({e.Message})");
        }
    }

    private void LoadPending()
    {
        if (!File.Exists(PendingPath)) return;
        int before = _pending.Count;
        try
        {
            // Only the newest MaxPending entries are read. A root that is not an array gives no
            // events, and the file is still deleted below.
            if (JsonNode.Parse(File.ReadAllText(PendingPath)) is JsonArray arr)
                foreach (var n in arr.OfType<JsonObject>().TakeLast(MaxPending))
                {
                    // An entry with a missing or empty id or name is skipped alone. One that is
                    // not a string makes GetValue throw, which ends the reading; entries added
                    // before it stay queued.
                    if (n["id"]?.GetValue<string>() is not { Length: > 0 } id || n["name"]?.GetValue<string>() is not { Length: > 0 } name) continue;
                    var ps = (n["params"] as JsonArray ?? []).OfType<JsonArray>().Where(p => p.Count == 2)
                        .Select(p => KeyValuePair.Create(p[0]?.GetValue<string>() ?? "", p[1]?.GetValue<string>() ?? "")).ToList();
                    var up = (n["userProperties"] as JsonObject ?? []).ToDictionary(p => p.Key, p => p.Value?.GetValue<string>() ?? "");
                    // A missing or non-integer time becomes 0 and the event is kept.
                    long time = n["timeMs"] is JsonValue t && t.TryGetValue<long>(out var ms) ? ms : 0;
                    _pending.Add(new CloudEvent(id, name, ps, up, time));
                }
            // From here the events exist only in memory, until the next pause or quit saves what
            // is still unsent.
            File.Delete(PendingPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or FormatException)
        {
            Log.Warning($"Analytics: the file of unsent events could not be read and is dropped ({e.Message})");
            try { File.Delete(PendingPath); } catch (IOException) { }
        }
        if (_pending.Count > before) Log.Info($"Analytics: {_pending.Count - before} events of the last run wait to be sent");
    }

    /// <summary>Queues <paramref name="evt"/> and returns at once; <paramref name="param"/> holds name, value pairs.</summary>
    public static void SendEvent(string evt, bool hasProperty = false, params string[] param)
    {
        param ??= [];
        var inst = Instance;
        if (inst == null)
        {
            // No sender in this process (a tool or a test without the boot): the event is only logged.
            Log.Info(Line(evt, Pairs(param)));
            return;
        }
        // The sequence reads the array after at least one yield, so it gets a copy that the
        // caller's later changes cannot reach. A null name becomes empty and is turned down by the
        // length check in ISend.
        inst.StartSequence(inst.ISend(evt ?? "", hasProperty, (string[])param.Clone()));
    }

    /// <summary>Sends a once-per-install event: only while the preference named like it is 0, then sets it.</summary>
    public static bool SendFirstOpen(string evt, params string[] param)
    {
        if (Prefs.GetInt(evt) != 0) return false;
        SendEvent(evt, true, param);
        // Set once the event is handed over, without waiting for its delivery. The key is the
        // event name itself.
        Prefs.SetInt(evt, 1);
        return true;
    }

    /// <summary>Sends a once-per-launch event: only while <paramref name="flag"/> is clear, which it sets first.</summary>
    public static bool SendFirstSession(ref bool flag, string evt, params string[] param)
    {
        if (flag) return false;
        flag = true;
        SendEvent(evt, true, param);
        return true;
    }

    /// <summary>
    /// With no helper at all this is true, so ISend stops waiting and drops the event instead of
    /// looping for ever.
    /// </summary>
    private bool DoneInit => (cloudHelper ??= CloudHelper.Instance) is not { } h || h.doneInit;

    private IEnumerator ISend(string evt, bool hasProperty, string[] param)
    {
        yield return null;
        while (!DoneInit) yield return null;
        if (cloudHelper == null || !cloudHelper.cloudReady)
        {
            Log.Info($"Event {Clean(evt)} not sent: the cloud backend is not ready");
            yield break;
        }
        var ps = Pairs(param);
        if (hasProperty)
        {
            // Read after the wait, so the figures are those at queueing time, not at the SendEvent
            // call.
            var (days, hours) = UserStats();
            var retention = days.ToString(CultureInfo.InvariantCulture);
            var playing = hours.ToString(CultureInfo.InvariantCulture);
            _userProperties["user_retention"] = retention;
            _userProperties["playing_time"] = playing;
            // Added last, so they are the first to go at the parameter limit: 24 pairs from the
            // caller make 26, and playing_time is left off.
            ps.Add(KeyValuePair.Create("user_retention", retention));
            ps.Add(KeyValuePair.Create("playing_time", playing));
        }
        // Logged before the checks below, so the line shows the parameters uncut, even for an
        // event that is then rejected.
        Log.Info(Line(evt, ps));
        if (evt.Length == 0 || evt.Length > MaxNameLength)
        {
            Log.Error($"Event {Clean(evt)} not sent: its name must have 1 to {MaxNameLength} characters");
            yield break;
        }
        if (ps.Count > MaxParams)
        {
            Log.Warning($"Event {evt}: {ps.Count} parameters, only the first {MaxParams} are sent");
            ps = ps.Take(MaxParams).ToList();
        }
        for (int i = 0; i < ps.Count; i++)
        {
            if (ps[i].Value.Length <= MaxValueLength) continue;
            Log.Warning($"Event {evt}: the value of {Clean(ps[i].Key)} is cut to {MaxValueLength} characters");
            ps[i] = KeyValuePair.Create(ps[i].Key, ps[i].Value[..MaxValueLength]);
        }
        if (_pending.Count >= MaxPending)
        {
            Log.Warning("Analytics: too many unsent events; the oldest is dropped");
            // The dropped event may belong to the batch on its way; the answer removes by id, so
            // the shifted positions do no harm.
            _pending.RemoveAt(0);
        }
        // The id is made once here and kept through resends and the file. The properties are
        // copied because _userProperties changes with later events.
        _pending.Add(new CloudEvent(CloudEvent.NewId(), evt, ps, new Dictionary<string, string>(_userProperties),
            DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        if (_pending.Count >= _batchSize) Flush();
    }

    /// <summary>The parameters of a flat name, value array; a last unpaired element is ignored.</summary>
    internal static List<KeyValuePair<string, string>> Pairs(string[] param)
    {
        // Room for the two user figures ISend may add.
        var ps = new List<KeyValuePair<string, string>>(param.Length / 2 + 2);
        // Steps over the values, so ["a", "1", "b"] gives only a = 1.
        for (int i = 1; i < param.Length; i += 2) ps.Add(KeyValuePair.Create(param[i - 1] ?? "", param[i] ?? ""));
        return ps;
    }

    /// <summary>
    /// Builds, for example, "Event ad_watched place menu" from one pair, place and menu.
    /// </summary>
    internal static string Line(string evt, IEnumerable<KeyValuePair<string, string>> ps)
    {
        var sb = new StringBuilder("Event ").Append(Clean(evt));
        foreach (var (k, v) in ps) sb.Append(' ').Append(Clean(k)).Append(' ').Append(Clean(v));
        return sb.ToString();
    }

    // Names and values can come from content or the network: one log line stays one line.
    private static string Clean(string s) => s.Any(char.IsControl) ? new string(s.Select(c => char.IsControl(c) ? ' ' : c).ToArray()) : s;

    protected override void Update()
    {
        // A failed batch is tried again after _flushSeconds, not on the next frame, because Flush
        // resets the timer on every call.
        if (_pending.Count > 0 && Time.UnscaledTime - _lastFlush >= _flushSeconds) Flush();
    }

    /// <summary>Sends what is queued, unless a batch is on its way. A batch the service did not take stays
    /// queued and is sent again with the same event ids, so the service stores each event once.</summary>
    public void Flush()
    {
        _lastFlush = Time.UnscaledTime;
        if (_pending.Count == 0 || _sending > 0 || cloudHelper is not { cloudReady: true }) return;
        // A separate list, since events may be queued or dropped while the post is under way.
        var batch = _pending.Take(_batchSize).ToList();
        _sending++;
        CloudServices.Run(c => c.PostEvents(batch), r =>
        {
            // Lowered first, or the Flush further down would return at once.
            _sending--;
            // Most 4xx answers would repeat for the same batch, so it is dropped: 400 removes it,
            // while 401, 408, 429, 500 or the 0 of a failed send leaves it queued.
            if (r.Ok || (r.Status is >= 400 and < 500 && r.Status is not (401 or 408 or 429)))
            {
                if (!r.Ok) Log.Error($"Analytics: a batch of {batch.Count} events was refused ({r.Status} {r.Error}); it is dropped");
                var sent = batch.Select(e => e.Id).ToHashSet();
                _pending.RemoveAll(e => sent.Contains(e.Id));
                // Works off a backlog without waiting for the timer: with a batch size of 20 and
                // 45 queued, 20 and 20 go one after the other and the last 5 wait for Update.
                if (_pending.Count >= _batchSize) Flush();
            }
        }, _ => CloudResult<int>.Failed(0, "send failed"));
    }
}

/// <summary>The analytics event names.</summary>
public static class EventTracking
{
    /// <summary>
    /// These values are sent as they stand, odd spellings included, and must keep within
    /// MaxNameLength. SendFirstOpen also uses the name it is given as its preference key, so
    /// changing such a value lets that event go out once more on existing installs.
    /// </summary>
    public const string FirstOpen_Game_Open = "FirstOpen_Game_Open";
    public const string FirstOpen_ZentaScreen_Display = "FirstOpen_ZentaScreen_Display";
    public const string FirstSession_Game_Open = "FirstSession_Game_Open";
    public const string FirstSession_ZentaScreen_Display = "FirstSession_ZentaScreen_Display";
    public const string FirstOpen_LoadingScreen_Display = "FirstOpen_LoadingScreen_Display";
    public const string FirstSession_LoadingScreen_Display = "FirstSession_LoadingScreen_Display";
    public const string FirstOpen_MainScreen_Display = "FirstOpen_MainScreen_Display";
    public const string FirstSession_MainScreen_Display = "FirstSession_MainScreen_Display";
    public const string FirstOpen_BatteButton_Tap = "FirstOpen_BatteButton_Tap";
    public const string FirstSession_BatteButton_Tap = "FirstSession_BatteButton_Tap";
    public const string PlayGame_BatteButton_Tap = "PlayGame_BatteButton_Tap";
    public const string FirstOpen_StartGame_Display = "FirstOpen_StartGame_Display";
    public const string FirstSession_StartGame_Display = "FirstSession_StartGame_Display";
    public const string PlayGame_StartGame_Display = "PlayGame_StartGame_Display";
    public const string FirstOpen_Car_Move = "FirstOpen_Car_Move";
    public const string FirstSession_Car_Move = "FirstSession_Car_Move";
    public const string PlayGame_Car_Move = "PlayGame_Car_Move";
    public const string FirstOpen_Result_Display = "FirstOpen_Result_Display";
    public const string FirstSession_Result_Display = "FirstSession_Result_Display";
    public const string PlayGame_Result_Display = "PlayGame_Result_Display";
    public const string PlayGame_MapButton_Display = "PlayGame_MapButton_Display";
    public const string PlayGame_ReplayButton_Tap = "PlayGame_ReplayButton_Tap";
    public const string PlayGame_NextButton_Tap = "PlayGame_NextButton_Tap";
    public const string PlayGame_CountinueButton_Tap = "PlayGame_CountinueButton_Tap";
    public const string Camera_LoadingScreen_Display = "Camera_LoadingScreen_Display";
    public const string Camera_ImageTracking = "Camera_ImageTracking";
    public const string Camera_FirstImageTracking = "Camera_FirstImageTracking";
    public const string Camera_ImageTrackingAttack = "Camera_ImageTrackingAttack";
    public const string Camera_CardListButton_Tap = "Camera_CardListButton_Tap";
    public const string Camera_Caculator_Tab = "Camera_Caculator_Tab";
    public const string Camera_DoneTutorial = "Camera_DoneTutorial";
    public const string Camera_UnlockCardByAds = "Camera_UnlockCardByAds";
    public const string Camera_UnlockCardByCard = "Camera_UnlockCardByCard";
    /// <summary>
    /// Sent by RateSystem.ShowTheReview on each call, whether it starts the in-app review or turns
    /// to the store page.
    /// </summary>
    public const string Show_Popup_Rating = "Show_Popup_Rating";
    public const string Monetize_AdsBanner_Display = "Monetize_AdsBanner_Display";
    public const string Monetize_AdsBanner_Tap = "Monetize_AdsBanner_Tap";
    public const string Monetize_AdsIntersitial_Tap = "Monetize_AdsIntersitial_Tap";
    public const string Monetize_AdsIntersitial_Display = "Monetize_AdsIntersitial_Display";
    public const string Monetize_Rating_Display = "Monetize_Rating_Display";
    public const string Monetize_Intersitial_Display = "Monetize_Intersitial_Display";
    public const string loading_main_menu = "loading_main_menu";
    public const string click_right_moto = "click_right_moto";
    public const string click_left_moto = "click_left_moto";
    public const string click_button_unlock_moto = "click_button_unlock_moto";
    public const string unlock_moto = "unlock_moto";
    public const string select_moto = "select_moto";
    public const string ad_watched = "ad_watched";
}
