using System.Collections;
using System.Globalization;
using System.Text.Json;
using Tavro.Engine;

namespace Tavro.Service;

/// <summary>The unit of a reminder's delay.</summary>
public enum TimeType { Second = 0, Min = 1, Hour = 2, Day = 3 }

/// <summary>One timed reminder: <see cref="time"/> units of <see cref="type"/> after the game started.</summary>
public sealed class LocalPushData
{
    public float time;
    public TimeType type;
    public string text = "";

    public LocalPushData() { }
    public LocalPushData(float time, TimeType type, string text) { this.time = time; this.type = type; this.text = text; }
}

/// <summary>
/// Reminders to come back: scheduled once each time the game goes to the background (its window minimised
/// or losing focus) and all cancelled when it returns. Texts, title, channel and the timed reminders are
/// settings. Made once at boot; lives for the process.
/// </summary>
public sealed class LocalPushManager : Component
{
    public const string SettingReminders = nameof(NotificationSettings.LocalPushReminders);
    public const string SettingMonthly = nameof(NotificationSettings.LocalPushMonthlyMessage);
    public const string SettingDaily = nameof(NotificationSettings.LocalPushDailyMessage);
    public const string SettingChannel = nameof(NotificationSettings.LocalPushChannel);
    public const string SettingTitle = nameof(NotificationSettings.LocalPushTitle);
    public const string PrefRequestAuthorization = "IOS_RequestAuthorization";
    public const string PrefPermissionRequested = "LocalPushPermissionRequested";
    public const int DailyHour = 20;
    public const float InitDelaySeconds = 1f;

    public static LocalPushManager? Instance { get; private set; }

    public LocalPushData[] listData = [];
    public string MonthlyRecallMessage = "";
    public string DailyRecallMessage = "";
    public string notificationChannel = "";
    public string notificationTitle = "";
    public DateTime dateTime;
    public static bool NotifiInThisSession;
    public int IOS_RequestAuthorization;
    public float IOS_RequestAuthorizationTime;
    public bool Inited;

    private readonly NotificationSettings _settings;

    public LocalPushManager(NotificationSettings? settings = null) => _settings = settings ?? new NotificationSettings();

    /// <summary>Local time; a test gives its own clock before adding the component.</summary>
    public Func<DateTime> Now { get; init; } = () => DateTime.Now;

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Log.Warning("A second LocalPushManager was made; it is removed.");
            GameObject.Destroy(GameObject);
            return;
        }
        Instance = this;
        GameObject.SurvivesSceneChange = true;
        ReadSettings(_settings);
        Platform.ApplicationPause += OnApplicationPause;
        dateTime = Now();
        NotifiInThisSession = false;
    }

    protected override void Start() => StartSequence(IInit());

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Platform.ApplicationPause -= OnApplicationPause;
        LocalNotification.OnNotificationOpened -= OnNotificationOpened;
        Instance = null;
    }

    // Due reminders are shown from here, so they go out while the window is in the background.
    protected override void Update() => LocalNotification.Update();

    /// <summary>Reads the texts and the timed reminders; a bad reminder is left out with a log line.</summary>
    public void ReadSettings(NotificationSettings settings)
    {
        MonthlyRecallMessage = settings.LocalPushMonthlyMessage;
        DailyRecallMessage = settings.LocalPushDailyMessage;
        notificationChannel = settings.LocalPushChannel;
        notificationTitle = settings.LocalPushTitle;
        listData = ParseReminders(settings.LocalPushReminders);
    }

    internal static LocalPushData[] ParseReminders(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return [];
        var list = new List<LocalPushData>();
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                Log.Warning($"Setting {SettingReminders} must be a list of reminders; none are used.");
                return [];
            }
            int i = 0;
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                var r = ParseReminder(e);
                if (r != null) list.Add(r);
                else Log.Warning($"Setting {SettingReminders}: reminder {i} needs a time above 0, a type (Second, Min, Hour or Day) and a text; it is left out.");
                i++;
            }
        }
        catch (JsonException e)
        {
            Log.Warning($"Setting {SettingReminders} is not valid JSON ({e.Message}); no timed reminders.");
        }
        return list.ToArray();
    }

    private static LocalPushData? ParseReminder(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        if (!e.TryGetProperty("time", out var t) || t.ValueKind != JsonValueKind.Number || !t.TryGetSingle(out var time) || !float.IsFinite(time) || time <= 0) return null;
        if (!e.TryGetProperty("type", out var ty)) return null;
        TimeType type;
        if (ty.ValueKind == JsonValueKind.String && Enum.TryParse(ty.GetString(), false, out type) && Enum.IsDefined(type)) { }
        else if (ty.ValueKind == JsonValueKind.Number && ty.TryGetInt32(out var n) && Enum.IsDefined((TimeType)n)) type = (TimeType)n;
        else return null;
        if (!e.TryGetProperty("text", out var tx) || tx.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(tx.GetString())) return null;
        return new LocalPushData(time, type, tx.GetString()!);
    }

    // Real time: the battle's time scale must not hold the start back.
    private IEnumerator IInit()
    {
        yield return new WaitForSecondsRealtime(InitDelaySeconds);
        Init();
    }

    private void Init()
    {
        if (Inited) return;
        Inited = true;
        LocalNotification.OnNotificationOpened += OnNotificationOpened;
        LocalNotification.Init(notificationChannel, "Default Channel", "Generic notifications");
        // Reminders made for a background stay that began in the first second stay scheduled.
        if (!Platform.IsPaused) LocalNotification.CancelAllNotifications();
    }

    private void OnNotificationOpened(Notification n) => LocalNotification.CancelDisplayedNotification(n.id);

    private void OnApplicationPause(bool paused)
    {
        if (paused) { CreateDailyNotifications(); return; }
        LocalNotification.OnApplicationEnter();
        NotifiInThisSession = false;
        CancelAllDailyNotifications();
    }

    public static DateTime FireTime(DateTime start, LocalPushData r) => r.type switch
    {
        TimeType.Second => start.AddSeconds(r.time),
        TimeType.Min => start.AddMinutes(r.time),
        TimeType.Hour => start.AddHours(r.time),
        _ => start.AddDays(r.time),
    };

    /// <summary>00:00 on the first day of the month after <paramref name="now"/>.</summary>
    public static DateTime NextMonthStart(DateTime now) => new DateTime(now.Year, now.Month, 1, 0, 0, 0, now.Kind).AddMonths(1);

    /// <summary>20:00 on the day after <paramref name="now"/>.</summary>
    public static DateTime NextDayEvening(DateTime now) => now.Date.AddDays(1).AddHours(DailyHour);

    /// <summary>Schedules the timed reminders still ahead, the monthly one and the daily one; once per background stay.</summary>
    public void CreateDailyNotifications()
    {
        if (NotifiInThisSession) return;
        NotifiInThisSession = true;
        var now = Now();
        for (int i = 0; i < listData.Length; i++)
        {
            var fire = FireTime(dateTime, listData[i]);
            if (fire > now) LocalNotification.CreateNotification(i, notificationTitle, listData[i].text, fire, "");
        }
        LocalNotification.CreateNotification(listData.Length, notificationTitle, MonthlyRecallMessage, NextMonthStart(now), "");
        LocalNotification.CreateNotification(listData.Length + 1, notificationTitle, DailyRecallMessage, NextDayEvening(now), "");
    }

    public void CancelAllDailyNotifications() => LocalNotification.CancelAllNotifications();

    /// <summary>Asks for permission to notify; on the desktop the answer is always "not granted".</summary>
    public void TurnOnNoti()
    {
        Log.Info("TurnOnNoti");
        Prefs.SetInt(PrefRequestAuthorization, 1);
        IOS_RequestAuthorization = 1;
        StartSequence(checkRequestPush());
    }

    private IEnumerator checkRequestPush()
    {
        Prefs.SetInt(PrefPermissionRequested, 1);
        var task = LocalNotification.RequestAuthorization();
        yield return new WaitUntil(() => task.IsCompleted);
        if (LocalNotification.GrantedPermission) Init();
    }
}
