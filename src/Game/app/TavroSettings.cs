using Tavro.Config;
using Tavro.DualRunner;
using Tavro.Engine;
using Tavro.ImageFoundation;
using Tavro.Service;
using Tavro.Tracking.Service;

namespace Tavro;

/// <summary>
/// Every area's settings, read from <c>content/settings.json</c> (and the TAVRO_… environment) once at start-up.
/// An area declares its own settings class next to its code and gets a property here; its components receive
/// that typed object, never the file.
/// </summary>
public sealed class TavroSettings
{
    public const string FileName = "settings.json";

    public GameSettings Game { get; init; } = new();
    public CloudSettings Cloud { get; init; } = new();
    public NotificationSettings Notifications { get; init; } = new();
    public AdsSettings Ads { get; init; } = new();
    public TrackingSettings Tracking { get; init; } = new();
    public CameraSettings Camera { get; init; } = new();
    public RunnerSettings Runner { get; init; } = new();

    /// <summary>Every default, nothing read.</summary>
    public static TavroSettings Defaults => new();

    /// <summary>Reads the settings of a content folder. A malformed file is logged and the defaults are used, so
    /// the game still starts; <paramref name="overrides"/> replace file values (tests, tools).</summary>
    public static TavroSettings Load(string contentDir, Func<string, string?>? env = null, IEnumerable<KeyValuePair<string, string>>? overrides = null)
    {
        var path = Path.Combine(contentDir, FileName);
        SettingsFile file;
        try
        {
            file = SettingsFile.Load(path, env);
        }
        catch (SettingsException e)
        {
            Log.Error($"Settings not loaded: {e.Message}");
            file = new SettingsFile(new Dictionary<string, string>(), env);
        }
        if (overrides != null) file = file.With(overrides);
        return From(file);
    }

    /// <summary>Binds every area from <paramref name="file"/>; a key no area declares is reported once.</summary>
    public static TavroSettings From(SettingsFile file)
    {
        var s = new TavroSettings
        {
            Game = SettingsBinder.Bind<GameSettings>(file),
            Cloud = SettingsBinder.Bind<CloudSettings>(file),
            Notifications = SettingsBinder.Bind<NotificationSettings>(file),
            Ads = SettingsBinder.Bind<AdsSettings>(file),
            Tracking = SettingsBinder.Bind<TrackingSettings>(file),
            Camera = SettingsBinder.Bind<CameraSettings>(file),
            Runner = SettingsBinder.Bind<RunnerSettings>(file),
        };
        var known = typeof(TavroSettings).GetProperties()
            .SelectMany(p => SettingsBinder.Keys(p.PropertyType)).ToHashSet(StringComparer.Ordinal);
        foreach (var key in file.Keys.Where(k => !known.Contains(k)))
            Log.Warning($"Setting '{key}' is not known to the game; it is ignored.");
        return s;
    }

    /// <summary>Settings from a few values and no environment (tests).</summary>
    public static TavroSettings From(IDictionary<string, string> values) => From(new SettingsFile(values, _ => null));
}
