/*
 * Exposes device sign-in and token refresh as POST endpoints that answer with the same four
 * fields. Each reads a small JSON object from the body and leaves the work to TokenService.
 */
namespace Tavro.Cloud.Auth;

public static class AuthRoutes
{
    private const int MaxBody = 4096;

    public static void Map(WebApplication app)
    {
        app.MapPost("/v1/auth/device", async (HttpRequest req, TokenService tokens, CancellationToken ct) =>
        {
            var o = Body.Object(await Body.ReadAsync(req, MaxBody, ct), "the body");
            // A missing deviceId becomes an empty text, which SignInDeviceAsync refuses with 400
            // through CheckDeviceId.
            var s = await tokens.SignInDeviceAsync(Body.Text(o, "deviceId") ?? "", ct);
            return Results.Ok(new { idToken = s.IdToken, refreshToken = s.RefreshToken, expiresIn = s.ExpiresIn, uid = s.Uid });
        });

        app.MapPost("/v1/auth/refresh", async (HttpRequest req, TokenService tokens, CancellationToken ct) =>
        {
            var o = Body.Object(await Body.ReadAsync(req, MaxBody, ct), "the body");
            var rt = Body.Text(o, "refreshToken");
            if (string.IsNullOrEmpty(rt)) return Errors.Result(400, "refreshToken is required");
            var s = await tokens.RefreshAsync(rt, ct);
            // Null means the store gave back no entry for the token's hash, so the client has to
            // start over with a device sign-in.
            return s is null
                ? Errors.Result(401, "refresh token unknown, used or expired: sign in again")
                : Results.Ok(new { idToken = s.IdToken, refreshToken = s.RefreshToken, expiresIn = s.ExpiresIn, uid = s.Uid });
        });
    }
}
