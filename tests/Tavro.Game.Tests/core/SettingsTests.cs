/*
 * Checks how game settings are read from one flat JSON object and how environment variables
 * override them. EnvironmentName derives the variable for a key, and Load accepts a lookup
 * function, so a test can supply overrides without touching the real process environment.
 */
using Tavro.Config;

namespace Tavro.Game.Tests.Core;

public class SettingsTests
{
    /// <summary>
    /// An underscore goes where a lower-case letter meets a capital, while a run of capitals stays
    /// whole: CloudURL becomes CLOUD_URL, then gets the prefix.
    /// </summary>
    [Theory]
    [InlineData("GameVersion", "TAVRO_GAME_VERSION")]
    [InlineData("ProfileKey", "TAVRO_PROFILE_KEY")]
    [InlineData("CloudURL", "TAVRO_CLOUD_URL")]
    [InlineData("listIdCardUnlockedFirstTime", "TAVRO_LIST_ID_CARD_UNLOCKED_FIRST_TIME")]
    public void EnvironmentNamesAreUpperSnakeCase(string key, string env) =>
        Assert.Equal(env, GameSettings.EnvironmentName(key));

    [Fact]
    public void EnvironmentOverridesTheFile()
    {
        var path = Path.GetTempFileName();
        File.WriteAllText(path, "{ \"GameVersion\": \"1.2.3\", \"Retries\": 3, \"On\": true }");
        var env = new Dictionary<string, string> { ["TAVRO_GAME_VERSION"] = "9.9.9" };
        var s = GameSettings.Load(path, k => env.GetValueOrDefault(k));
        Assert.Equal("9.9.9", s.Get("GameVersion"));
        Assert.Equal(3, s.GetInt("Retries", 0));
        Assert.True(s.GetBool("On", false));
        Assert.Equal("x", s.Get("Missing", "x"));
    }

    /// <summary>
    /// The rows cover a syntax error, a root that is not an object, and a nested value. The message
    /// must also contain the path, so a user knows which file to edit.
    /// </summary>
    [Theory]
    [InlineData("{ \"GameVersion\": \"1.0\",\n  \"Broken\": }", "line 2")]
    [InlineData("[1, 2]", "one JSON object")]
    [InlineData("{ \"Nested\": { \"a\": 1 } }", "'Nested'")]
    public void MalformedFileNamesTheFileAndTheProblem(string content, string mentions)
    {
        var path = Path.GetTempFileName();
        File.WriteAllText(path, content);
        var e = Assert.Throws<SettingsException>(() => GameSettings.Load(path));
        Assert.Contains(path, e.Message);
        Assert.Contains(mentions, e.Message);
    }

    [Fact]
    public void TheShippedSettingsLoad()
    {
        var s = GameSettings.Load(Path.Combine(Engine.Platform.FindContentPath(), GameSettings.FileName));
        Assert.False(string.IsNullOrEmpty(s.Get("GameVersion")));
    }
}
