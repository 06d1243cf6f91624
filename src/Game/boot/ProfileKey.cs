using Tavro.Config;
using Tavro.Engine;
using ZUserData;

namespace Tavro.BootGame;

/// <summary>Takes the profile passphrase from the settings ("ProfileKey", or TAVRO_PROFILE_KEY).</summary>
public static class ProfileKey
{
    public const string SettingName = nameof(GameSettings.ProfileKey);

    /// <summary>True when the passphrase was accepted. A refused one is reported without its value, and the
    /// profile file is then left untouched for the launch.</summary>
    public static bool Apply(GameSettings settings)
    {
        var key = settings.ProfileKey;
        var problem = EncryptionUtil.CheckPassphrase(key.Length == 0 ? null : key);
        if (problem != null)
        {
            EncryptionUtil.ClearKey();
            Log.Error($"Setting \"{SettingName}\" (environment {SettingsFile.EnvironmentName(SettingName)}) is refused: {problem}; it must be exactly {EncryptionUtil.PassphraseLength} printable ASCII characters. The profile will not be read or saved.");
            return false;
        }
        EncryptionUtil.SetPassphrase(key);
        return true;
    }
}
