/*
 * Maps the two POST endpoints that trade a device id and secret, or a refresh token, for a new
 * pair of tokens. Both handlers read a size-limited body, take a permit from SignInLimiter and
 * only then call TokenService, so a throttled attempt does no token work. Refusals leave either as
 * an Errors.Result built here or as a CloudError thrown further down.
 */
namespace Tavro.Cloud.Auth;

public static class AuthRoutes
{
    private const int MaxBody = 4096;
    public const string TooManyMessage = "too many sign-in attempts from this address or for this device; try again in a minute";

    public static void Map(WebApplication app)
    {
        app.MapPost("/v1/auth/device", async (HttpContext ctx, TokenService tokens, SignInLimiter limiter, CancellationToken ct) =>
        {
            var o = Body.Object(await Body.ReadAsync(ctx.Request, MaxBody, ct), "the body");
            var deviceId = Body.Text(o, "deviceId") ?? "";
            var secret = Body.Text(o, "deviceSecret");
            // An empty id is passed as null, so it spends only the address allowance; TokenService
            // then answers it with 400.
            if (!limiter.TryAcquire(ctx.Connection.RemoteIpAddress?.ToString(), deviceId.Length > 0 ? deviceId : null))
                return Errors.Result(429, TooManyMessage);
            // An empty secret counts as none, which asks TokenService to make one instead of
            // failing its length check.
            var s = await tokens.SignInDeviceAsync(deviceId, string.IsNullOrEmpty(secret) ? null : secret, ct);
            // The secret is in the answer once, when it was made; it is never logged.
            return s.DeviceSecret is null
                ? Results.Ok(new { idToken = s.IdToken, refreshToken = s.RefreshToken, expiresIn = s.ExpiresIn, uid = s.Uid })
                : Results.Ok(new { idToken = s.IdToken, refreshToken = s.RefreshToken, expiresIn = s.ExpiresIn, uid = s.Uid, deviceSecret = s.DeviceSecret });
        });

        app.MapPost("/v1/auth/refresh", async (HttpContext ctx, TokenService tokens, SignInLimiter limiter, CancellationToken ct) =>
        {
            var o = Body.Object(await Body.ReadAsync(ctx.Request, MaxBody, ct), "the body");
            var rt = Body.Text(o, "refreshToken");
            if (string.IsNullOrEmpty(rt)) return Errors.Result(400, "refreshToken is required");
            // The body names no device, so only the address bucket applies, and it is the same one
            // sign-ins draw from.
            if (!limiter.TryAcquire(ctx.Connection.RemoteIpAddress?.ToString(), null)) return Errors.Result(429, TooManyMessage);
            var s = await tokens.RefreshAsync(rt, ct);
            return s is null
                ? Errors.Result(401, "refresh token unknown, used or expired: sign in again")
                : Results.Ok(new { idToken = s.IdToken, refreshToken = s.RefreshToken, expiresIn = s.ExpiresIn, uid = s.Uid });
        });
    }
}
