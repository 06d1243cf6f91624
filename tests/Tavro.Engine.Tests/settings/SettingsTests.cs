/*
 * Checks how text settings become a typed object: SettingsFile supplies values from a JSON file or
 * a dictionary, with environment variables on top, and SettingsBinder.Bind puts them on the
 * properties marked with Setting. Sample carries the rules under test, and its tests look at both
 * the bound values and the warnings. A bad value is reported and replaced, while a malformed file
 * throws.
 */
using Tavro.Engine;

namespace Tavro.Engine.Tests.Settings;

public class SettingsTests
{
    private sealed class Sample
    {
        [Setting] public string GameVersion { get; init; } = "1.0.0";
        [Setting] public int Retries { get; init; }
        [Setting] public bool On { get; init; }
        [Setting] public string Missing { get; init; } = "x";
        /// <summary>
        /// With Clamp a number out of range moves to the nearer bound, so 900 becomes 500; Seconds
        /// has a Min without Clamp, so -2 falls back to its default of 8.
        /// </summary>
        [Setting(Min = 1, Max = 500, Clamp = true)] public int Batch { get; init; } = 20;
        [Setting(Min = 0)] public double Seconds { get; init; } = 8;
        [Setting(OneOf = ["webcam", "table"])] public string Camera { get; init; } = "webcam";
        [Setting("SampleAddress", Check = nameof(CheckAddress))] public string Address { get; init; } = "http://a/";
        [Setting(Secret = true)] public string Key { get; init; } = "";
        public string NotASetting { get; init; } = "kept";

        /// <summary>
        /// Null means the value is good. Other text becomes the middle of the warning, right after
        /// the setting's name, so it has to read on from there.
        /// </summary>
        private static string? CheckAddress(string s) => s.StartsWith("http", StringComparison.Ordinal) ? null : "is not an http(s) address";
    }

    private static (Sample value, List<string> warnings) Bind(Dictionary<string, string> values)
    {
        var warnings = new List<string>();
        using var _ = Log.Listen((l, m) => { if (l == LogLevel.Warning) warnings.Add(m); });
        // The environment lookup returns null for each name, so variables set on the machine
        // cannot change the result.
        return (SettingsBinder.Bind<Sample>(new SettingsFile(values, _ => null)), warnings);
    }

    /// <summary>
    /// A run of capitals stays one word, so CloudURL ends in CLOUD_URL and not CLOUD_U_R_L, and a
    /// key starting in lower case is split the same way.
    /// </summary>
    [Theory]
    [InlineData("GameVersion", "TAVRO_GAME_VERSION")]
    [InlineData("ProfileKey", "TAVRO_PROFILE_KEY")]
    [InlineData("CloudURL", "TAVRO_CLOUD_URL")]
    [InlineData("listIdCardUnlockedFirstTime", "TAVRO_LIST_ID_CARD_UNLOCKED_FIRST_TIME")]
    public void EnvironmentNamesAreUpperSnakeCase(string key, string env) =>
        Assert.Equal(env, SettingsFile.EnvironmentName(key));

    [Fact]
    public void EnvironmentOverridesTheFile()
    {
        var path = Path.GetTempFileName();
        File.WriteAllText(path, "{ \"GameVersion\": \"1.2.3\", \"Retries\": 3, \"On\": true }");
        var env = new Dictionary<string, string> { ["TAVRO_GAME_VERSION"] = "9.9.9" };
        // The variable wins over the file's 1.2.3, the file's other values still count, and
        // Missing, set in neither, keeps its default.
        var s = SettingsBinder.Bind<Sample>(SettingsFile.Load(path, k => env.GetValueOrDefault(k)));
        Assert.Equal("9.9.9", s.GameVersion);
        Assert.Equal(3, s.Retries);
        Assert.True(s.On);
        Assert.Equal("x", s.Missing);
    }

    /// <summary>
    /// The three cases are a syntax error on the second line, valid JSON whose root is not an
    /// object, and a nested object, which is reported by its key.
    /// </summary>
    [Theory]
    [InlineData("{ \"GameVersion\": \"1.0\",\n  \"Broken\": }", "line 2")]
    [InlineData("[1, 2]", "one JSON object")]
    [InlineData("{ \"Nested\": { \"a\": 1 } }", "'Nested'")]
    public void MalformedFileNamesTheFileAndTheProblem(string content, string mentions)
    {
        var path = Path.GetTempFileName();
        File.WriteAllText(path, content);
        var e = Assert.Throws<SettingsException>(() => SettingsFile.Load(path));
        Assert.Contains(path, e.Message);
        Assert.Contains(mentions, e.Message);
    }

    [Theory]
    [InlineData("Retries", "many", "Setting 'Retries' is not a whole number ('many'); using 0.")]
    [InlineData("On", "sometimes", "Setting 'On' is not true/false ('sometimes'); using false.")]
    [InlineData("Batch", "900", "Setting 'Batch' is above 500 ('900'); using 500.")]
    [InlineData("Batch", "0", "Setting 'Batch' is below 1 ('0'); using 1.")]
    [InlineData("Seconds", "-2", "Setting 'Seconds' is below 0 ('-2'); using 8.")]
    [InlineData("Seconds", "NaN", "Setting 'Seconds' is not a number ('NaN'); using 8.")]
    [InlineData("Camera", "phone", "Setting 'Camera' is not one of webcam, table ('phone'); using webcam.")]
    [InlineData("SampleAddress", "ftp://b/", "Setting 'SampleAddress' is not an http(s) address ('ftp://b/'); using http://a/.")]
    public void ABadValueIsReportedOnceAndTheDefaultOrBoundUsed(string key, string raw, string warning)
    {
        var (s, warnings) = Bind(new() { [key] = raw });
        Assert.Equal([warning], warnings);
        var fresh = new Sample();
        Assert.Equal((fresh.Retries, fresh.On, fresh.Seconds, fresh.Camera, fresh.Address), (s.Retries, s.On, s.Seconds, s.Camera, s.Address));
        // Batch is left out of the comparison above because its own two rows end at a bound; in
        // the other rows it must keep 20.
        Assert.Equal(raw == "900" ? 500 : raw == "0" ? 1 : 20, s.Batch);
    }

    [Fact]
    public void GoodValuesAreTakenAndAllowedWordsTakeTheirListedSpelling()
    {
        // TABLE matches without regard to case and is stored as listed, and 1 counts as true.
        var (s, warnings) = Bind(new() { ["Batch"] = "7", ["Seconds"] = "0.5", ["Camera"] = "TABLE", ["SampleAddress"] = "https://c/", ["On"] = "1" });
        Assert.Empty(warnings);
        Assert.Equal((7, 0.5, "table", "https://c/", true, "kept"), (s.Batch, s.Seconds, s.Camera, s.Address, s.On, s.NotASetting));
    }

    [Fact]
    public void ASecretIsNeverLogged()
    {
        var warnings = new List<string>();
        // This listener has no level filter, unlike the one in Bind, so a value leaked at another
        // level would also land in the list and fail the exact comparison.
        using (Log.Listen((l, m) => warnings.Add(m)))
        {
            // A secret with a check that fails: the warning names the setting only.
            var s = SettingsBinder.Bind<SecretSample>(new SettingsFile(new Dictionary<string, string> { ["Pass"] = "hunter2" }, _ => null));
            Assert.Equal("", s.Pass);
        }
        Assert.Equal(["Setting 'Pass' is too short; using the default."], warnings);
    }

    private sealed class SecretSample
    {
        [Setting(Secret = true, Check = nameof(Long))] public string Pass { get; init; } = "";
        private static string? Long(string s) => s.Length >= 32 ? null : "is too short";
    }

    /// <summary>
    /// The order is that of declaration. Address appears under the key given in its attribute, and
    /// NotASetting, which has no attribute, is absent.
    /// </summary>
    [Fact]
    public void KeysAreTheDeclaredNames() =>
        Assert.Equal(["GameVersion", "Retries", "On", "Missing", "Batch", "Seconds", "Camera", "SampleAddress", "Key"], SettingsBinder.Keys(typeof(Sample)));
}
