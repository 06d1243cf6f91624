/*
 * Exercises the cloud service's device sign-in over HTTP, from token issue and refresh to key
 * files, log contents, rate limits and the per-device secret. Each test starts its own
 * CloudServer, obtains tokens through its SignInAsync or a raw POST to /v1/auth/device, and
 * usually judges a token by the status of a GET below /v1/db/up. The server's clock is moved by
 * hand, so expiry is tested without waiting. Tests that need a restart start two servers in turn
 * over one data folder, and the first must be disposed before the second opens it.
 */
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using System.Security.Claims;
using System.Security.Cryptography;

namespace Tavro.Cloud.Tests;

public class AuthTests(ITestOutputHelper output)
{
    /// <summary>
    /// Runs once per storage backend. StartAsync may return null for a backend, and the test then
    /// ends before it asserts anything.
    /// </summary>
    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task SignInIsBoundToTheDeviceAndRefreshRotates(string backend)
    {
        await using var s = await CloudServer.StartAsync(backend, output);
        if (s is null) return;
        // Two sign-ins with one id must lead to the same uid, and another id to a different one.
        // The second dev-A sign-in works because the server helper keeps the device's secret in
        // Secrets and sends it again.
        var a1 = await s.SignInAsync("dev-A");
        var a2 = await s.SignInAsync("dev-A");
        var b = await s.SignInAsync("dev-B");
        Assert.Equal(a1.Uid, a2.Uid);
        Assert.NotEqual(a1.Uid, b.Uid);

        // This client carries no id token: the refresh token in the body is the only credential
        // the refresh call gets.
        using var h = s.Client();
        var r = await h.PostAsync("/v1/auth/refresh", CloudServer.Json(new JsonObject { ["refreshToken"] = a1.Refresh }));
        Assert.Equal(200, (int)r.StatusCode);
        var o = JsonNode.Parse(await r.Content.ReadAsStringAsync())!;
        Assert.Equal(a1.Uid, (string)o["uid"]!);
        // The id token's lifetime in seconds. TokensAreChecked moves the clock by 3601 to land one
        // second past it, so the two numbers must change together.
        Assert.Equal(3600, (int)o["expiresIn"]!);
        // Reading dev-A's own path with the renewed token shows that it is usable and still
        // belongs to the same device, not merely that a string came back.
        using var fresh = s.Client((string)o["idToken"]!);
        Assert.Equal(200, (int)(await fresh.GetAsync("/v1/db/up/dev-A")).StatusCode);

        // A refresh token is good for one use only.
        var again = await h.PostAsync("/v1/auth/refresh", CloudServer.Json(new JsonObject { ["refreshToken"] = a1.Refresh }));
        Assert.Equal(401, (int)again.StatusCode);
    }

    /// <summary>
    /// Each row stops at a later check, and the expected text tells which one refused: no body at
    /// all, text that does not parse, JSON that is not an object, then a deviceId that is empty,
    /// not text, or holds a slash or a dot.
    /// </summary>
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
        // Raw sends the text as it stands. The broken bodies could not be built through
        // JsonObject, which produces well-formed JSON only.
        var r = await h.PostAsync("/v1/auth/device", CloudServer.Raw(body));
        Assert.Equal(400, (int)r.StatusCode);
        Assert.Contains(message, await r.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Ways to present a token. Each value needs an arm in the switch of TokensAreChecked; without
    /// one, the valid token from sign-in would be sent unchanged.
    /// </summary>
    public enum TokenCase { None, Garbage, Expired, Forged, Unsigned, NoExpiry, AfterExpiryRefreshed }

    /// <summary>
    /// The text matters as much as the status: an outdated token must be reported differently from
    /// an invalid one. The 200 row expects "null" because nothing was written for dev-A, and an
    /// absent node reads as JSON null.
    /// </summary>
    [Theory]
    [InlineData(TokenCase.None, 401, "sign-in required")]
    [InlineData(TokenCase.Garbage, 401, "invalid token")]
    [InlineData(TokenCase.Expired, 401, "token expired")]
    [InlineData(TokenCase.Forged, 401, "invalid token")]
    [InlineData(TokenCase.Unsigned, 401, "invalid token")]
    [InlineData(TokenCase.NoExpiry, 401, "invalid token")]
    [InlineData(TokenCase.AfterExpiryRefreshed, 200, "null")]
    public async Task TokensAreChecked(TokenCase c, int status, string message)
    {
        await using var s = await CloudServer.StartAsync("sqlite", output);
        // Signing in first gives every case a real uid, so the handmade tokens name an existing
        // account and differ only in the property under test.
        var (token, refresh, uid) = await s!.SignInAsync("dev-A");
        string? sent = token;
        switch (c)
        {
            case TokenCase.None: sent = null; break;
            case TokenCase.Garbage: sent = "not.a.token"; break;
            // The token stays as issued and only the server's time moves: 3601 seconds against a
            // lifetime of 3600.
            case TokenCase.Expired: s.Clock.Advance(TimeSpan.FromSeconds(3601)); break;
            // Claims, issuer and audience are the right ones, but the key is random, so the
            // signature check alone has to refuse it.
            case TokenCase.Forged: sent = Make(RandomNumberGenerator.GetBytes(32), uid); break;
            case TokenCase.Unsigned:
                // Without SigningCredentials the handler writes a token with algorithm "none" and
                // an empty signature. The service must not accept it although its claims are
                // correct and its expiry lies ahead.
                sent = new JsonWebTokenHandler().CreateToken(new SecurityTokenDescriptor
                {
                    Issuer = "tavro-cloud", Audience = "tavro-game",
                    Subject = new ClaimsIdentity([new Claim("sub", uid), new Claim("did", "dev-A")]),
                    Expires = DateTime.UtcNow.AddHours(1),
                });
                break;
            case TokenCase.NoExpiry:
                // Signed with the service's own key, but without "exp": not expired, simply not a valid token.
                var key = Convert.FromBase64String(File.ReadAllText(Path.Combine(s.DataDir, "signing.key")).Trim());
                // Switching the default times off is essential: the handler would otherwise add an
                // expiry by itself, and the case would send an ordinary valid token.
                sent = new JsonWebTokenHandler { SetDefaultTimesOnTokenCreation = false }.CreateToken(new SecurityTokenDescriptor
                {
                    Issuer = "tavro-cloud", Audience = "tavro-game",
                    Subject = new ClaimsIdentity([new Claim("sub", uid), new Claim("did", "dev-A")]),
                    SigningCredentials = new SigningCredentials(new SymmetricSecurityKey(key), SecurityAlgorithms.HmacSha256),
                });
                break;
            case TokenCase.AfterExpiryRefreshed:
                // The clock moves before the refresh, so the old id token has expired when the
                // refresh token is used. The new token is dated from the moved clock and passes,
                // which shows that the refresh token outlives the id token.
                s.Clock.Advance(TimeSpan.FromSeconds(3601));
                using (var h0 = s.Client())
                {
                    var r0 = await h0.PostAsync("/v1/auth/refresh", CloudServer.Json(new JsonObject { ["refreshToken"] = refresh }));
                    sent = (string)JsonNode.Parse(await r0.Content.ReadAsStringAsync())!["idToken"]!;
                }
                break;
        }
        // A null token, as in the None case, gives a client that sends no credentials.
        using var h = s.Client(sent);
        var r = await h.GetAsync("/v1/db/up/dev-A");
        Assert.Equal(status, (int)r.StatusCode);
        Assert.Contains(message, await r.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Builds a token with the claims the service expects for dev-A, signed with the given key. The
    /// key alone decides the outcome: a random one must be refused in TokensAreChecked, the
    /// configured one accepted in ConfiguredKeyIsUsedAndNoKeyFileIsWritten.
    /// </summary>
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
            // Declared outside the using block because the token has to outlive the first server,
            // which is shut down before the second starts on the same folder.
            string token;
            await using (var s1 = await CloudServer.StartAsync("sqlite", output, dataDir: dir))
                token = (await s1!.SignInAsync("dev-A")).Token;
            // Compares the whole mode, owner read and write (0600), so any extra bit for group or
            // others fails. Windows has no Unix modes, and the call throws there.
            foreach (var f in new[] { "signing.key", "publisher.key" })
                if (!OperatingSystem.IsWindows())
                    Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, f)));
            await using var s2 = await CloudServer.StartAsync("sqlite", output, dataDir: dir);
            // The token was signed by the first server. The second accepts it only if it loaded
            // the same key from the folder and did not generate a new one.
            using var h = s2!.Client(token);
            Assert.Equal(200, (int)(await h.GetAsync("/v1/db/up/dev-A")).StatusCode);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public async Task ConfiguredKeyIsUsedAndNoKeyFileIsWritten()
    {
        // The test knows this key, so it can sign a token itself. Acceptance of that token proves
        // that the service verifies with the configured key, and the missing signing.key that it
        // generated none.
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
        // Plants a recognisable text in a request body, to be searched for in the log below.
        await h.PatchAsync("/v1/db", CloudServer.Raw("{\"/up/dev-A\":{\"data\":\"secret-profile-text\"}}"));
        await h.GetAsync("/v1/db/up/dev-A");
        // One added character spoils the signature, so the path for refused tokens runs too and
        // its log lines are searched as well.
        using var bad = s.Client(token + "x");
        await bad.GetAsync("/v1/db/up/dev-A");
        var all = string.Join("\n", s.Logs.Lines);
        // Proves that requests are logged at all; the absence checks that follow would pass on an
        // empty log.
        Assert.Contains("PATCH /v1/db 200", all);
        Assert.DoesNotContain(token, all);
        // The last 20 characters belong to the signature. Looking for them separately catches a
        // token that was logged only in part.
        Assert.DoesNotContain(token[^20..], all);
        Assert.DoesNotContain(refresh, all);
        Assert.DoesNotContain("secret-profile-text", all);
    }

    [Fact]
    public async Task ALineFeedInAPathCannotForgeALogLine()
    {
        await using var s = await CloudServer.StartAsync("sqlite", output);
        using var h = await s!.SignedInAsync("dev-A");
        // %0A is an encoded line feed. Written out decoded, the rest of the path would start a new
        // line that looks like a successful request by dev-A.
        await h.GetAsync("/v1/db/up/x%0A12:00:00 info: GET /v1/db/up/dev-A 200");
        // Single also fails when the request is logged twice or not at all, so exactly one entry
        // has to match.
        var line = s.Logs.Lines.Single(l => l.Contains("Tavro.Cloud.Requests") && l.Contains("/v1/db/up/x"));
        Assert.DoesNotContain('\n', line.TrimEnd());
        // The line feed must appear as the four visible characters \x0a, which keeps the odd path
        // readable in the log.
        Assert.Contains("\\x0a12:00:00", line);
    }

    [Fact]
    public async Task RequestsBeyondTheDevicesBurstAre429()
    {
        // Six requests meet a burst of three. Only the presence of a 429 is asserted, not its
        // position, so the test does not depend on how much allowance is refilled meanwhile.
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

/// <summary>
/// Covers the secret bound to a device id at its first sign-in: whoever signs in later must send
/// that same secret, whether the service issued it or the client chose it.
/// </summary>
public class DeviceSecretTests(ITestOutputHelper output)
{
    /// <summary>
    /// The loop below walks through all values. OtherDevicesSecret is handled by the switch's
    /// default arm, so a new value without its own arm would silently repeat that case.
    /// </summary>
    public enum Attempt { NoSecret, EmptySecret, WrongSecret, ShortSecret, OtherDevicesSecret }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task TheDeviceIdAloneSignsNobodyIn(string backend)
    {
        await using var s = await CloudServer.StartAsync(backend, output);
        if (s is null) return;
        var owner = await s.SignInAsync("victim");
        await s.SignInAsync("attacker");
        using (var h = s.Client(owner.Token))
            Assert.Equal(200, (int)(await h.PatchAsync("/v1/db", CloudServer.Raw("{\"/up/victim\":{\"data\":\"gold 12345\"}}"))).StatusCode);
        Assert.True(s.Secrets.TryGetValue("victim", out var secret));
        // 32 random bytes are 256 bits; at 6 bits per Base64 character that takes 43 characters
        // without padding (43 × 6 = 258).
        Assert.True(secret!.Length >= 43, "256 random bits");

        var bodies = new List<string>();
        foreach (var attempt in Enum.GetValues<Attempt>())
        {
            var body = new JsonObject { ["deviceId"] = "victim" };
            body["deviceSecret"] = attempt switch
            {
                Attempt.NoSecret => null,
                Attempt.EmptySecret => "",
                Attempt.WrongSecret => new string('A', 43),
                Attempt.ShortSecret => "abc",
                _ => s.Secrets["attacker"],
            };
            using var h = s.Client();
            var r = await h.PostAsync("/v1/auth/device", CloudServer.Json(body));
            // The message names the attempt, since a bare status from inside the loop would not
            // tell which one got through.
            Assert.True(401 == (int)r.StatusCode, $"{attempt}: {(int)r.StatusCode}");
            bodies.Add(await r.Content.ReadAsStringAsync());
        }
        // One answer for every refusal, and the same as for an id nobody has: it tells nothing about the id.
        using (var h = s.Client())
        {
            var r = await h.PostAsync("/v1/auth/device", CloudServer.Raw("{\"deviceId\":\"nobody\",\"deviceSecret\":\"short\"}"));
            Assert.Equal(401, (int)r.StatusCode);
            bodies.Add(await r.Content.ReadAsStringAsync());
        }
        // Six answers are collected, five attempts on a known id and one on an unknown id, and
        // they must be identical to the letter.
        Assert.Single(bodies.Distinct());
        Assert.Contains("secret", bodies[0]);

        // The owner still signs in with the secret, and the profile is untouched.
        var again = await s.SignInAsync("victim");
        Assert.Equal(owner.Uid, again.Uid);
        using (var h = s.Client(again.Token))
            Assert.Contains("gold 12345", await h.GetStringAsync("/v1/db/up/victim"));
        Assert.DoesNotContain(s.Logs.Lines, l => l.Contains(secret));
    }

    [Fact]
    public async Task AClientMayBringItsOwnSecretOnFirstSignIn()
    {
        await using var s = await CloudServer.StartAsync("sqlite", output);
        using var h = s!.Client();
        // 43 characters, the length that 256 bits take in Base64. The too short secret for the id
        // "nobody" was refused even though that id was new.
        var mine = new string('k', 43);
        var first = await h.PostAsync("/v1/auth/device", CloudServer.Raw($"{{\"deviceId\":\"dev-A\",\"deviceSecret\":\"{mine}\"}}"));
        Assert.Equal(200, (int)first.StatusCode);
        // The service returns a secret only when it made one; here the client already holds it.
        Assert.Null(JsonNode.Parse(await first.Content.ReadAsStringAsync())!["deviceSecret"]);
        Assert.Equal(200, (int)(await h.PostAsync("/v1/auth/device", CloudServer.Raw($"{{\"deviceId\":\"dev-A\",\"deviceSecret\":\"{mine}\"}}"))).StatusCode);
        Assert.Equal(401, (int)(await h.PostAsync("/v1/auth/device", CloudServer.Raw("{\"deviceId\":\"dev-A\"}"))).StatusCode);
    }

    [Fact]
    public async Task ADeviceFromBeforeSecretsTakesTheFirstSecretItIsGiven()
    {
        var dir = Directory.CreateTempSubdirectory("tavro-cloud-old-").FullName;
        try
        {
            // The first server is disposed at the end of this block, before the test edits its
            // database file directly.
            await using (var s1 = await CloudServer.StartAsync("sqlite", output, dataDir: dir))
                await s1!.SignInAsync("old-device");
            // As an older service left it: the device has no secret.
            await using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(dir, "cloud.db")};Pooling=false"))
            {
                await db.OpenAsync();
                await using var cmd = db.CreateCommand();
                cmd.CommandText = "UPDATE devices SET secret_hash = NULL";
                // Exactly one row changes because old-device is the only device registered in this
                // fresh folder.
                Assert.Equal(1, await cmd.ExecuteNonQueryAsync());
            }
            await using var s2 = await CloudServer.StartAsync("sqlite", output, dataDir: dir);
            // With the stored hash gone, the next sign-in is accepted and binds a secret, which
            // the helper keeps in Secrets. From then on the id alone gets 401 again.
            await s2!.SignInAsync("old-device");
            Assert.True(s2.Secrets.ContainsKey("old-device"));
            using var h = s2.Client();
            Assert.Equal(401, (int)(await h.PostAsync("/v1/auth/device", CloudServer.Raw("{\"deviceId\":\"old-device\"}"))).StatusCode);
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, "cloud.db")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public async Task SignInsAreLimitedPerAddressAndPerDevice()
    {
        await using var s = await CloudServer.StartAsync("sqlite", output, o =>
        {
            o.SignInsPerMinutePerDevice = 3;
            o.SignInsPerMinutePerAddress = 6;
        });
        using var h = s!.Client();
        // The same secret goes out each time, so repeated tries for one id succeed until a limit
        // stops them and a 401 never blurs the count.
        async Task<int> Try(string id) =>
            (int)(await h.PostAsync("/v1/auth/device", CloudServer.Raw($"{{\"deviceId\":\"{id}\",\"deviceSecret\":\"{new string('w', 43)}\"}}"))).StatusCode;
        var oneId = new List<int>();
        for (int i = 0; i < 4; i++) oneId.Add(await Try("target"));
        Assert.Equal(new[] { 200, 200, 200, 429 }, oneId);
        // Guessing across ids from one address runs out as well (two attempts left of six).
        Assert.Equal(200, await Try("other-1"));
        Assert.Equal(200, await Try("other-2"));
        // The refused fourth try for "target" counts against the address too: 4 + 2 = 6 are used
        // up, so this seventh gets 429 although its id is new.
        var r = await h.PostAsync("/v1/auth/device", CloudServer.Raw("{\"deviceId\":\"other-3\"}"));
        Assert.Equal(429, (int)r.StatusCode);
        Assert.Contains("too many sign-in attempts", await r.Content.ReadAsStringAsync());
    }
}
