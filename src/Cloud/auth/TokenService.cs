/*
 * Signs devices in and renews their sessions. SignInDeviceAsync gets the uid of a device id from
 * the store, RefreshAsync takes a stored refresh token out by its hash, and both finish in
 * IssueAsync, which signs an access token and stores the hash of a new refresh token. LoadKey
 * supplies the symmetric key and Validation the matching checks, so the service and the validation
 * must be given the same key. Issuing and validating both read the time from a TimeProvider.
 */
using Tavro.Cloud.Storage;
using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Tavro.Cloud.Config;
using Tavro.Cloud.Db;

namespace Tavro.Cloud.Auth;

public sealed record SignIn(string IdToken, string RefreshToken, int ExpiresIn, string Uid);

/// <summary>Issues short-lived signed access tokens bound to a device id, and one-use refresh tokens
/// that are stored only as hashes.</summary>
public sealed class TokenService
{
    public const string Issuer = "tavro-cloud";
    public const string Audience = "tavro-game";
    public const string DeviceClaim = "did";

    private readonly CloudOptions _opt;
    private readonly CloudStore _store;
    private readonly TimeProvider _clock;
    private readonly SigningCredentials _creds;
    /// <summary>
    /// IssueAsync sets the issue, start and expiry times itself from _clock, so the handler must
    /// not fill in times of its own.
    /// </summary>
    private readonly JsonWebTokenHandler _handler = new() { SetDefaultTimesOnTokenCreation = false };

    public TokenService(CloudOptions opt, CloudStore store, TimeProvider clock, SymmetricSecurityKey key)
    {
        _opt = opt;
        _store = store;
        _clock = clock;
        _creds = new SigningCredentials(key, SecurityAlgorithms.HmacSha256);
    }

    public static SymmetricSecurityKey LoadKey(CloudOptions opt)
    {
        byte[] bytes = string.IsNullOrWhiteSpace(opt.SigningKey)
            ? KeyFile.LoadOrCreate(opt.DataDir, "signing.key", 32)
            : Convert.FromBase64String(opt.SigningKey.Trim());
        // The length is tested after decoding, so a configured key needs at least 44 Base64
        // characters, padding included, to give 32 bytes.
        if (bytes.Length < 32) throw new InvalidOperationException("the signing key must be at least 32 bytes (Base64)");
        return new SymmetricSecurityKey(bytes);
    }

    public static TokenValidationParameters Validation(SymmetricSecurityKey key, TimeProvider clock) => new()
    {
        ValidIssuer = Issuer,
        ValidAudience = Audience,
        IssuerSigningKey = key,
        ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
        RequireExpirationTime = true,
        RequireSignedTokens = true,
        ValidateLifetime = true,
        ClockSkew = TimeSpan.Zero,
        LifetimeValidator = (nbf, exp, _, _) =>
        {
            var now = clock.GetUtcNow().UtcDateTime;
            // The start is inclusive and the end exclusive: a token issued at 12:00:00 for 3600
            // seconds is accepted at 12:59:59 and refused at 13:00:00. A missing expiry fails, a
            // missing start passes.
            return exp is { } e && e > now && (nbf is not { } n || n <= now);
        },
        NameClaimType = "sub",
    };

    public static void CheckDeviceId(string? deviceId, int maxKeyLength)
    {
        if (string.IsNullOrEmpty(deviceId)) throw new CloudError(400, "deviceId is required");
        // The id becomes a key of the tree ("up/" + id), so it obeys the key rules.
        TreePath.CheckKey(deviceId, maxKeyLength);
    }

    public async Task<SignIn> SignInDeviceAsync(string deviceId, CancellationToken ct)
    {
        CheckDeviceId(deviceId, _opt.MaxKeyLength);
        var now = _clock.GetUtcNow();
        // NewId only offers a candidate. The uid that goes into the token is the one the store
        // returns.
        var uid = await _store.GetOrCreateUidAsync(deviceId, NewId(16), now.ToUnixTimeMilliseconds(), ct);
        return await IssueAsync(deviceId, uid, ct);
    }

    public async Task<SignIn?> RefreshAsync(string refreshToken, CancellationToken ct)
    {
        // Looks the token up by hash, the only form IssueAsync stores. IssueAsync then makes a new
        // pair, so the client must replace its old refresh token with the one in the answer.
        var found = await _store.TakeRefreshAsync(Hash(refreshToken), _clock.GetUtcNow().ToUnixTimeMilliseconds(), ct);
        return found is { } f ? await IssueAsync(f.DeviceId, f.Uid, ct) : null;
    }

    private async Task<SignIn> IssueAsync(string deviceId, string uid, CancellationToken ct)
    {
        var now = _clock.GetUtcNow().UtcDateTime;
        var token = _handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = Issuer,
            Audience = Audience,
            Subject = new ClaimsIdentity([new Claim("sub", uid), new Claim(DeviceClaim, deviceId)]),
            IssuedAt = now,
            NotBefore = now,
            Expires = now.AddSeconds(_opt.AccessTokenSeconds),
            SigningCredentials = _creds,
        });
        var refresh = NewId(32);
        var exp = _clock.GetUtcNow().AddDays(_opt.RefreshTokenDays).ToUnixTimeMilliseconds();
        await _store.StoreRefreshAsync(Hash(refresh), deviceId, exp, _clock.GetUtcNow().ToUnixTimeMilliseconds(), ct);
        // The plain refresh token leaves only in this result and cannot be recovered from the
        // store later.
        return new SignIn(token, refresh, _opt.AccessTokenSeconds, uid);
    }

    /// <summary>
    /// Base64url without padding, so 16 bytes give 22 characters and 32 bytes give 43.
    /// </summary>
    private static string NewId(int bytes) => Base64UrlEncoder.Encode(RandomNumberGenerator.GetBytes(bytes));

    /// <summary>
    /// Storing and taking must hash in the same way, or refresh tokens already handed out stop
    /// matching.
    /// </summary>
    private static string Hash(string s) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(s)));
}
