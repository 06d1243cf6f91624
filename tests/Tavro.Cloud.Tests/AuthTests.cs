using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using System.Security.Claims;
using System.Security.Cryptography;

namespace Tavro.Cloud.Tests;

public class AuthTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task SignInIsBoundToTheDeviceAndRefreshRotates(string backend)
    {
        await using var s = await CloudServer.StartAsync(backend, output);
        if (s is null) return;
        var a1 = await s.SignInAsync("dev-A");
        var a2 = await s.SignInAsync("dev-A");
        var b = await s.SignInAsync("dev-B");
        Assert.Equal(a1.Uid, a2.Uid);
        Assert.NotEqual(a1.Uid, b.Uid);

        using var h = s.Client();
        var r = await h.PostAsync("/v1/auth/refresh", CloudServer.Json(new JsonObject { ["refreshToken"] = a1.Refresh }));
        Assert.Equal(200, (int)r.StatusCode);
        var o = JsonNode.Parse(await r.Content.ReadAsStringAsync())!;
        Assert.Equal(a1.Uid, (string)o["uid"]!);
        Assert.Equal(3600, (int)o["expiresIn"]!);
        using var fresh = s.Client((string)o["idToken"]!);
        Assert.Equal(200, (int)(await fresh.GetAsync("/v1/db/up/dev-A")).StatusCode);

        // A refresh token is good for one use only.
        var again = await h.PostAsync("/v1/auth/refresh", CloudServer.Json(new JsonObject { ["refreshToken"] = a1.Refresh }));
        Assert.Equal(401, (int)again.StatusCode);
    }

    [Theory]
    [InlineData("", "empty body")]
    [InlineData("{", "malformed JSON")]
    [InlineData("[1]", "must be a JSON object")]
    [InlineData("{\"deviceId\":\"\"}", "deviceId is required")]
    [InlineData("{\"deviceId\":5}", "must be text")]
    [InlineData("{\"deviceId\":\"a/b\"}", "forbidden character")]
    [InlineData("{\"deviceId\":\"a.b\"}", "forbidden character")]
    public async Task BadSignInBodiesAre400(string body, string message)
    {
        await using var s = await CloudServer.StartAsync("sqlite", output);
        using var h = s!.Client();
        var r = await h.PostAsync("/v1/auth/device", CloudServer.Raw(body));
        Assert.Equal(400, (int)r.StatusCode);
        Assert.Contains(message, await r.Content.ReadAsStringAsync());
    }

    public enum TokenCase { None, Garbage, Expired, Forged, Unsigned, AfterExpiryRefreshed }

    [Theory]
    [InlineData(TokenCase.None, 401, "sign-in required")]
    [InlineData(TokenCase.Garbage, 401, "token rejected")]
    [InlineData(TokenCase.Expired, 401, "token expired")]
    [InlineData(TokenCase.Forged, 401, "token rejected")]
    [InlineData(TokenCase.Unsigned, 401, "token rejected")]
    [InlineData(TokenCase.AfterExpiryRefreshed, 200, "null")]
    public async Task TokensAreChecked(TokenCase c, int status, string message)
    {
        await using var s = await CloudServer.StartAsync("sqlite", output);
        var (token, refresh, uid) = await s!.SignInAsync("dev-A");
        string? sent = token;
        switch (c)
        {
            case TokenCase.None: sent = null; break;
            case TokenCase.Garbage: sent = "not.a.token"; break;
            case TokenCase.Expired: s.Clock.Advance(TimeSpan.FromSeconds(3601)); break;
            case TokenCase.Forged: sent = Make(RandomNumberGenerator.GetBytes(32), uid); break;
            case TokenCase.Unsigned:
                sent = new JsonWebTokenHandler().CreateToken(new SecurityTokenDescriptor
                {
                    Issuer = "tavro-cloud", Audience = "tavro-game",
                    Subject = new ClaimsIdentity([new Claim("sub", uid), new Claim("did", "dev-A")]),
                    Expires = DateTime.UtcNow.AddHours(1),
                });
                break;
            case TokenCase.AfterExpiryRefreshed:
                s.Clock.Advance(TimeSpan.FromSeconds(3601));
                using (var h0 = s.Client())
                {
                    var r0 = await h0.PostAsync("/v1/auth/refresh", CloudServer.Json(new JsonObject { ["refreshToken"] = refresh }));
                    sent = (string)JsonNode.Parse(await r0.Content.ReadAsStringAsync())!["idToken"]!;
                }
                break;
        }
        using var h = s.Client(sent);
        var r = await h.GetAsync("/v1/db/up/dev-A");
        Assert.Equal(status, (int)r.StatusCode);
        Assert.Contains(message, await r.Content.ReadAsStringAsync());
    }

    private static string Make(byte[] key, string uid) => new JsonWebTokenHandler().CreateToken(new SecurityTokenDescriptor
    {
        Issuer = "tavro-cloud",
        Audience = "tavro-game",
        Subject = new ClaimsIdentity([new Claim("sub", uid), new Claim("did", "dev-A")]),
        // The test server's clock stands still from its start; a token made a second later must not be "not yet valid".
        NotBefore = DateTime.UtcNow.AddMinutes(-1),
        IssuedAt = DateTime.UtcNow.AddMinutes(-1),
        Expires = DateTime.UtcNow.AddHours(1),
        SigningCredentials = new SigningCredentials(new SymmetricSecurityKey(key), SecurityAlgorithms.HmacSha256),
    });

    [Fact]
    public async Task GeneratedKeysArePrivateAndSurviveARestart()
    {
        var dir = Directory.CreateTempSubdirectory("tavro-cloud-keys-").FullName;
        try
        {
            string token;
            await using (var s1 = await CloudServer.StartAsync("sqlite", output, dataDir: dir))
                token = (await s1!.SignInAsync("dev-A")).Token;
            foreach (var f in new[] { "signing.key", "publisher.key" })
                if (!OperatingSystem.IsWindows())
                    Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, f)));
            await using var s2 = await CloudServer.StartAsync("sqlite", output, dataDir: dir);
            using var h = s2!.Client(token);
            Assert.Equal(200, (int)(await h.GetAsync("/v1/db/up/dev-A")).StatusCode);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public async Task ConfiguredKeyIsUsedAndNoKeyFileIsWritten()
    {
        var key = RandomNumberGenerator.GetBytes(32);
        await using var s = await CloudServer.StartAsync("sqlite", output, o => o.SigningKey = Convert.ToBase64String(key));
        var (_, _, uid) = await s!.SignInAsync("dev-A");
        Assert.False(File.Exists(Path.Combine(s.DataDir, "signing.key")));
        using var h = s.Client(Make(key, uid));
        Assert.Equal(200, (int)(await h.GetAsync("/v1/db/up/dev-A")).StatusCode);
    }

    [Fact]
    public async Task LogsHoldNeitherTokensNorBodies()
    {
        await using var s = await CloudServer.StartAsync("sqlite", output);
        var (token, refresh, _) = await s!.SignInAsync("dev-A");
        using var h = s.Client(token);
        await h.PatchAsync("/v1/db", CloudServer.Raw("{\"/up/dev-A\":{\"data\":\"secret-profile-text\"}}"));
        await h.GetAsync("/v1/db/up/dev-A");
        using var bad = s.Client(token + "x");
        await bad.GetAsync("/v1/db/up/dev-A");
        var all = string.Join("\n", s.Logs.Lines);
        Assert.Contains("PATCH /v1/db 200", all);
        Assert.DoesNotContain(token, all);
        Assert.DoesNotContain(token[^20..], all);
        Assert.DoesNotContain(refresh, all);
        Assert.DoesNotContain("secret-profile-text", all);
    }

    [Fact]
    public async Task RequestsBeyondTheDevicesBurstAre429()
    {
        await using var s = await CloudServer.StartAsync("sqlite", output, o => { o.RateLimitBurst = 3; o.RateLimitPerSecond = 1; });
        var (token, _, _) = await s!.SignInAsync("dev-A");
        using var h = s.Client(token);
        var codes = new List<int>();
        for (int i = 0; i < 6; i++) codes.Add((int)(await h.GetAsync("/v1/db/up/dev-A")).StatusCode);
        Assert.Contains(429, codes);
        // Another device has its own allowance.
        using var other = s.Client((await s.SignInAsync("dev-B")).Token);
        Assert.Equal(200, (int)(await other.GetAsync("/v1/db/up/dev-B")).StatusCode);
    }
}
