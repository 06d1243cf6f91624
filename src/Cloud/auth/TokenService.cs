/*
 * Turns a device sign-in or a refresh token into a signed access token plus a fresh refresh token,
 * and supplies the key and validation rules for checking those access tokens. Both public flows
 * hash what the client sent, let CloudStore decide, and end in IssueAsync, which signs the token
 * and stores the new refresh hash. LoadKey and Validation are static so that the signing key can
 * be loaded once and given to both the signer and the validator; the two must use the same key,
 * issuer, audience and algorithm. Times come from the injected TimeProvider on both sides.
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

/// <summary>A sign-in's tokens. <see cref="DeviceSecret"/> is set only when the service made the device's secret
/// just now: the client must keep it, since every later sign-in of the id needs it.</summary>
public sealed record SignIn(string IdToken, string RefreshToken, int ExpiresIn, string Uid, string? DeviceSecret = null);

/// <summary>Issues short-lived signed access tokens bound to a device id, and one-use refresh tokens
/// that are stored only as hashes.</summary>
public sealed class TokenService
{
    public const string Issuer = "tavro-cloud";
    public const string Audience = "tavro-game";
    /// <summary>
    /// DbRoutes.Device reads this claim to learn who is calling, so renaming it makes tokens
    /// already issued fail there with 401.
    /// </summary>
    public const string DeviceClaim = "did";

    private readonly CloudOptions _opt;
    private readonly CloudStore _store;
    private readonly TimeProvider _clock;
    private readonly SigningCredentials _creds;
    /// <summary>
    /// Default times are off so the handler adds none from the system clock; IssueAsync sets all
    /// three from _clock.
    /// </summary>
    private readonly JsonWebTokenHandler _handler = new() { SetDefaultTimesOnTokenCreation = false };

    public TokenService(CloudOptions opt, CloudStore store, TimeProvider clock, SymmetricSecurityKey key)
    {
        _opt = opt;
        _store = store;
        _clock = clock;
        _creds = new SigningCredentials(key, SecurityAlgorithms.HmacSha256);
    }

    /// <summary>
    /// A configured key wins over the key file, and text that is not Base64 throws FormatException.
    /// Changing either source invalidates the access tokens signed with the old key.
    /// </summary>
    public static SymmetricSecurityKey LoadKey(CloudOptions opt)
    {
        byte[] bytes = string.IsNullOrWhiteSpace(opt.SigningKey)
            ? KeyFile.LoadOrCreate(opt.DataDir, "signing.key", 32)
            : Convert.FromBase64String(opt.SigningKey.Trim());
        // The configured key has had no length check until here; 32 bytes match the 256-bit output
        // of HMAC-SHA256.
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
            // This delegate replaces the library's own lifetime check, so expiry follows the
            // injected clock.
            var now = clock.GetUtcNow().UtcDateTime;
            if (exp is not { } e) throw new SecurityTokenNoExpirationException("the token has no expiry");
            if (nbf is { } n && n > now) throw new SecurityTokenNotYetValidException("the token is not valid yet");
            // The expiry instant itself is already too late: with 3600 seconds, a token issued at
            // 12:00:00 is refused from 13:00:00 on.
            if (e <= now) throw new SecurityTokenExpiredException("the token has expired") { Expires = e };
            return true;
        },
        NameClaimType = "sub",
    };

    public static void CheckDeviceId(string? deviceId, int maxKeyLength)
    {
        if (string.IsNullOrEmpty(deviceId)) throw new CloudError(400, "deviceId is required");
        // The id becomes a key of the tree ("up/" + id), so it obeys the key rules.
        TreePath.CheckKey(deviceId, maxKeyLength);
    }

    /// <summary>The one answer to every refused sign-in, so it never tells whether the id exists.</summary>
    public const string RefusedMessage = "device id and secret do not match: sign in with the secret this device was given";

    /// <summary>
    /// A secret made here is 32 random bytes, or 43 characters once encoded, so it falls within
    /// these bounds when the client sends it back.
    /// </summary>
    public const int MinSecretLength = 32;
    public const int MaxSecretLength = 128;

    public async Task<SignIn> SignInDeviceAsync(string deviceId, string? deviceSecret, CancellationToken ct)
    {
        CheckDeviceId(deviceId, _opt.MaxKeyLength);
        // A wrong length gets the same 401 as a wrong secret, and the store is not asked.
        if (deviceSecret is not null && (deviceSecret.Length < MinSecretLength || deviceSecret.Length > MaxSecretLength))
            throw new CloudError(401, RefusedMessage);
        var now = _clock.GetUtcNow();
        // 256 random bits; only its hash is stored, so a copy of the database signs nobody in.
        var made = deviceSecret is null ? NewId(32) : null;
        // The third argument is only a candidate uid; the tokens must carry the uid the store
        // returns.
        var (outcome, uid) = await _store.SignInDeviceAsync(deviceId, Hash(deviceSecret ?? made!), NewId(16), now.ToUnixTimeMilliseconds(), ct);
        if (outcome == DeviceSignIn.Refused) throw new CloudError(401, RefusedMessage);
        var s = await IssueAsync(deviceId, uid, ct);
        // The secret is handed out only if this call both made it and created the device. A client
        // that brought its own secret gets null here.
        return outcome == DeviceSignIn.Created && made is not null ? s with { DeviceSecret = made } : s;
    }

    /// <summary>
    /// Returns null when the store has no usable entry for the hash, which the route turns into
    /// 401. The device and uid come from the stored entry, not from the caller.
    /// </summary>
    public async Task<SignIn?> RefreshAsync(string refreshToken, CancellationToken ct)
    {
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
        // The refresh hash is stored before anything is returned, so if the store fails the caller
        // gets an exception and no token that cannot be refreshed.
        await _store.StoreRefreshAsync(Hash(refresh), deviceId, exp, _clock.GetUtcNow().ToUnixTimeMilliseconds(), ct);
        return new SignIn(token, refresh, _opt.AccessTokenSeconds, uid);
    }

    /// <summary>
    /// Unpadded URL-safe Base64: 16 bytes give 22 characters and 32 bytes give 43.
    /// </summary>
    private static string NewId(int bytes) => Base64UrlEncoder.Encode(RandomNumberGenerator.GetBytes(bytes));

    /// <summary>
    /// The hash has no salt because a refresh token is looked up by it: equal input must give equal
    /// text. Changing the form would orphan the hashes already stored.
    /// </summary>
    private static string Hash(string s) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(s)));
}
