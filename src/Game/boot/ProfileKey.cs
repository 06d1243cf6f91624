using Tavro.Config;
using Tavro.Engine;
using ZUserData;

namespace Tavro.BootGame;

/// <summary>Takes the profile passphrase from the settings ("ProfileKey", or TAVRO_PROFILE_KEY).</summary>
public static class ProfileKey
{
    public const string SettingName = "ProfileKey";

    /// <summary>True when the passphrase was accepted. A refused one is reported without its value, and the
    /// profile file is then left untouched for the launch.</summary>
    public static bool Apply()
    {
        var problem = EncryptionUtil.CheckPassphrase(GameSettings.Current.Get(SettingName));
        if (problem != null)
        {
            EncryptionUtil.ClearKey();
            Log.Error($"Setting \"{SettingName}\" (environment {GameSettings.EnvironmentName(SettingName)}) is refused: {problem}; it must be exactly {EncryptionUtil.PassphraseLength} printable ASCII characters. The profile will not be read or saved.");
            return false;
        }
        EncryptionUtil.SetPassphrase(GameSettings.Current.Get(SettingName));
        return true;
    }
}
