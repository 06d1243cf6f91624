using Tavro.Engine;

namespace Tavro.Service;

/// <summary>The reminders scheduled while the game is in the background: channel, title, texts and the timed list.</summary>
public sealed class NotificationSettings
{
    [Setting] public string LocalPushChannel { get; init; } = "default";
    [Setting] public string LocalPushTitle { get; init; } = Platform.AppName;
    [Setting] public string LocalPushMonthlyMessage { get; init; } = "";
    [Setting] public string LocalPushDailyMessage { get; init; } = "";

    /// <summary>The timed reminders as a JSON list; <see cref="LocalPushManager.ParseReminders"/> leaves out bad entries one by one.</summary>
    [Setting] public string LocalPushReminders { get; init; } = "";
}
