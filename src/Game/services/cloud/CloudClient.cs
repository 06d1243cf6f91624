/*
 * Talks to the cloud service over HTTP and hands callers result values for answers, refusals and
 * network failures. Ordinary calls build a request factory and pass it to Send, which gets a token
 * through EnsureToken, applies the timeout, reads the JSON and decides on repeats; topic streams
 * run in SubscribeTopic and ReadStream instead, since their bodies have no end to wait for. Both
 * paths share the token fields, which TakeTokens fills and Renew refreshes under a lock. UseDevice
 * or SignInDevice has to name a device first, otherwise authenticated calls end with 401 before
 * anything is sent.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tavro.Engine;

namespace Tavro.Service;

/// <summary>The game's one HTTP client for the cloud service. Every request has a timeout; only requests
/// that are safe to repeat are retried, with back-off; the access token is refreshed before it runs out
/// and after a 401. Completions run on pool threads: callers post to the main thread themselves.
/// Tokens and bodies are never written to the log.</summary>
public sealed class CloudClient : IDisposable
{
    private readonly HttpClient _http;
    private readonly CloudClientOptions _opt;
    private readonly TimeProvider _clock;
    private readonly Func<TimeSpan, CancellationToken, Task> _delay;
    /// <summary>
    /// Lets one Renew run at a time. It is not re-entrant, so requests sent while it is held must
    /// pass auth: false; with auth: true, Send could enter Renew again and wait for itself forever.
    /// </summary>
    private readonly SemaphoreSlim _authLock = new(1, 1);
    private readonly Random _jitter = new();
    private string? _token;
    private string? _refresh;
    /// <summary>
    /// Counted on the local clock from the moment the answer is read, so it depends on the
    /// service's lifetime in seconds and not on the two clocks agreeing.
    /// </summary>
    private DateTimeOffset _tokenExpires;

    public CloudClient(CloudClientOptions options, HttpMessageHandler? handler = null, TimeProvider? clock = null,
        Func<TimeSpan, CancellationToken, Task>? delay = null)
    {
        _opt = options;
        _clock = clock ?? TimeProvider.System;
        _delay = delay ?? ((d, ct) => Task.Delay(d, ct));
        // A handler passed in stays the caller's to dispose; without one, HttpClient makes and
        // owns its own.
        _http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _http.BaseAddress = options.BaseAddress;
        // Each request gets its own timeout below; streams stay open for as long as they deliver.
        _http.Timeout = Timeout.InfiniteTimeSpan;
    }

    public string? DeviceId { get; private set; }
    public string? Uid { get; private set; }
    /// <summary>
    /// Tells that a token was obtained, not that it is still valid; EnsureToken checks the expiry.
    /// </summary>
    public bool IsSignedIn => _token is not null;

    /// <summary>Names the device that later requests sign in as, when no sign-in happened yet.</summary>
    public void UseDevice(string deviceId) => DeviceId ??= deviceId;

    /// <summary>Asks whether the service is up and its database reachable.</summary>
    public async Task<CloudResult> CheckHealth(CancellationToken ct = default)
    {
        var r = await Send(() => new HttpRequestMessage(HttpMethod.Get, "health"), "health check", retry: false, auth: false, ct);
        return new CloudResult(r.Ok, r.Status, r.Error);
    }

    // ---------- sign-in ----------

    /// <summary>Signs the device in with its secret. A device without one makes it here and keeps it before
    /// the service hears of it, so a secret the service knows is never one the game has lost.</summary>
    public async Task<CloudResult<SignInInfo>> SignInDevice(string deviceId, CancellationToken ct = default)
    {
        // Set before sending, because TakeTokens files a returned secret under this id. It stays
        // set when the sign-in fails, so a later authenticated request can sign in again through
        // Renew.
        DeviceId = deviceId;
        var r = await Send(() => Post("v1/auth/device", SignInBody(deviceId)), "sign-in", retry: false, auth: false, ct);
        return TakeTokens(r);
    }

    /// <summary>
    /// Called from inside the request factories of SignInDevice and Renew, so the secret is looked
    /// up when the request is built, and a stored one is reused.
    /// </summary>
    private JsonObject SignInBody(string deviceId)
    {
        var secret = _opt.Secrets.Read(deviceId);
        if (secret is null)
        {
            secret = DeviceSecretFile.NewSecret();
            _opt.Secrets.Write(deviceId, secret);
        }
        return new JsonObject { ["deviceId"] = deviceId, ["deviceSecret"] = secret };
    }

    /// <summary>
    /// Turns a sign-in or refresh answer into token state. A refused answer returns before any
    /// field is written, so the previous tokens stay in place.
    /// </summary>
    private CloudResult<SignInInfo> TakeTokens(Answer r)
    {
        if (!r.Ok)
        {
            // Only the log differs for this refusal; the caller gets the same failed result as for
            // any other 401.
            if (r.Status == 401 && r.Error?.Contains("secret", StringComparison.Ordinal) == true)
                Log.Warning("cloud: sign-in refused: this device id is registered with another secret (the file device-secret " +
                            "in the data folder is missing or differs); playing on the local profile");
            return CloudResult<SignInInfo>.Failed(r.Status, r.Error);
        }
        try
        {
            // An empty body leaves Value null and a non-object makes AsObject throw; both end in
            // the catch below as a failed result.
            var o = r.Value!.AsObject();
            // Only a client that sent no secret gets one back; keep it for the next sign-in.
            if (o["deviceSecret"] is JsonValue ds && ds.TryGetValue<string>(out var made) && DeviceId is not null)
                _opt.Secrets.Write(DeviceId, made);
            // Read before any token field is assigned: a missing or non-numeric lifetime throws
            // here and leaves the old tokens untouched.
            var expires = (int)o["expiresIn"]!;
            _token = (string)o["idToken"]!;
            _refresh = (string)o["refreshToken"]!;
            _tokenExpires = _clock.GetUtcNow().AddSeconds(expires);
            Uid = (string)o["uid"]!;
            return CloudResult<SignInInfo>.Success(r.Status, new SignInInfo(Uid, expires));
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException or FormatException)
        {
            Log.Warning("cloud: sign-in answer not understood");
            return CloudResult<SignInInfo>.Failed(r.Status, "sign-in answer not understood");
        }
    }

    /// <summary>Renews the access token: with the refresh token, or by signing the device in again.
    /// Answers 200 when a token is ready, 0 when the service could not be reached, else the refusal.</summary>
    private async Task<int> Renew(string? staleToken, CancellationToken ct)
    {
        // Waited for outside the try, because a cancelled wait throws without holding the lock and
        // the finally must not release it then.
        await _authLock.WaitAsync(ct);
        try
        {
            // If two requests are both refused with token A, the first renews it to B; the second
            // then gets the lock, sees B instead of A and returns 200 without another call.
            // Without this check each would renew in turn.
            if (_token != staleToken) return _token is not null ? 200 : 401; // another request renewed it meanwhile
            if (_refresh is not null)
            {
                var body = new JsonObject { ["refreshToken"] = _refresh };
                var r = await Send(() => Post("v1/auth/refresh", body), "refresh", retry: false, auth: false, ct);
                if (TakeTokens(r).Ok) return 200;
                // A refused refresh token falls through to a device sign-in, but with no answer at
                // all a second request is pointless, so the caller gets 0 at once.
                if (r.Unreachable) return 0;
            }
            if (DeviceId is null) return 401;
            var again = await Send(() => Post("v1/auth/device", SignInBody(DeviceId)), "sign-in", retry: false, auth: false, ct);
            // Callers take 200 to mean that a token is ready, so a 200 answer whose body could not
            // be used is turned into 401.
            return TakeTokens(again).Ok ? 200 : again.Status == 200 ? 401 : again.Status;
        }
        finally { _authLock.Release(); }
    }

    // ---------- tree ----------

    public async Task<CloudResult<CloudNode>> GetNode(string path, CancellationToken ct = default)
    {
        // The ETag goes back with the node so that a caller can pass it to Patch as ifMatch. An
        // empty body or JSON null is a success with a null value.
        var r = await Send(() => new HttpRequestMessage(HttpMethod.Get, "v1/db/" + EncodePath(path)), "read", retry: true, auth: true, ct);
        return r.Ok ? CloudResult<CloudNode>.Success(r.Status, new CloudNode(r.Value, r.ETag)) : CloudResult<CloudNode>.Failed(r.Status, r.Error);
    }

    /// <summary>Multi-path update at the root: each key ("/up/" + id) names a node replaced whole; all or none.</summary>
    public async Task<CloudResult> Patch(IReadOnlyDictionary<string, JsonNode?> flatKeys, string? ifMatch = null, CancellationToken ct = default)
    {
        var body = new JsonObject();
        // A JsonNode can have only one parent, so adding the caller's node directly would throw if
        // it already sits in another tree. A null value stays in the body as JSON null.
        foreach (var (k, v) in flatKeys) body[k] = v?.DeepClone();
        // Not retried, since after a timeout nobody knows whether the update was applied. A 401 is
        // still answered with one renewal and a resend.
        var r = await Send(() =>
        {
            var m = new HttpRequestMessage(HttpMethod.Patch, "v1/db") { Content = JsonContent(body) };
            if (ifMatch is not null) m.Headers.TryAddWithoutValidation("If-Match", ifMatch);
            return m;
        }, "update", retry: false, auth: true, ct);
        return new CloudResult(r.Ok, r.Status, r.Error);
    }

    /// <summary>The last <paramref name="n"/> children of <paramref name="path"/> ordered by the child
    /// <paramref name="orderBy"/>, in ascending order.</summary>
    public async Task<CloudResult<IReadOnlyList<KeyValuePair<string, JsonNode?>>>> QueryLastN(string path, string orderBy, int n,
        CancellationToken ct = default)
    {
        var url = $"v1/db/{EncodePath(path)}?orderBy={Uri.EscapeDataString(orderBy)}&limitToLast={n}";
        var r = await Send(() => new HttpRequestMessage(HttpMethod.Get, url), "query", retry: true, auth: true, ct);
        if (!r.Ok) return CloudResult<IReadOnlyList<KeyValuePair<string, JsonNode?>>>.Failed(r.Status, r.Error);
        // A list keeps the order in which the answer names the children, which is the order asked
        // for. An answer that is not an object, such as JSON null, gives an empty list and still
        // counts as success.
        var list = new List<KeyValuePair<string, JsonNode?>>();
        if (r.Value is JsonObject o)
            foreach (var (k, v) in o) list.Add(KeyValuePair.Create(k, v?.DeepClone()));
        return CloudResult<IReadOnlyList<KeyValuePair<string, JsonNode?>>>.Success(r.Status, list);
    }

    // ---------- remote configuration ----------

    public async Task<ConfigFetch> FetchConfig(CancellationToken ct = default)
    {
        var empty = new Dictionary<string, string>();
        // Not retried: every attempt that reaches the service counts against its fetch interval.
        var r = await Send(() => new HttpRequestMessage(HttpMethod.Get, "v1/config"), "config", retry: false, auth: true, ct, keepErrorBody: true);
        // Tested before the answer, because Send reports a cancelled request as status 0, which
        // would otherwise come out as Failure.
        if (ct.IsCancellationRequested) return new ConfigFetch(ConfigFetchStatus.Cancelled, empty, null, null, "cancelled");
        // Readable only because keepErrorBody is set; otherwise Value would be null for a 429.
        // Without a usable throttledUntilMs the answer falls through to Failure.
        if (r.Status == 429 && r.Value?["throttledUntilMs"] is JsonValue until && until.TryGetValue<long>(out var ms))
            return new ConfigFetch(ConfigFetchStatus.Throttled, empty, null, DateTimeOffset.FromUnixTimeMilliseconds(ms), "throttled");
        if (!r.Ok || r.Value?["values"] is not JsonObject vals)
            return new ConfigFetch(ConfigFetchStatus.Failure, empty, null, null, r.Error ?? "unexpected answer");
        // Strings are taken without their quotes and other values as JSON text: "on" gives on,
        // true gives true, 5 gives 5, and null gives an empty string.
        var values = new Dictionary<string, string>();
        foreach (var (k, v) in vals)
            values[k] = v is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : v?.ToJsonString() ?? "";
        // Falls back to the local time when the service names no fetch time.
        DateTimeOffset? at = r.Value["fetchTimeMs"] is JsonValue ft && ft.TryGetValue<long>(out var fms)
            ? DateTimeOffset.FromUnixTimeMilliseconds(fms) : _clock.GetUtcNow();
        return new ConfigFetch(ConfigFetchStatus.Success, values, at, null, null);
    }

    // ---------- analytics ----------

    /// <summary>Sends a batch; safe to resend, because the service stores each event id once.
    /// The value is the number of events the service had not seen.</summary>
    public async Task<CloudResult<int>> PostEvents(IReadOnlyList<CloudEvent> batch, CancellationToken ct = default)
    {
        var events = new JsonArray();
        foreach (var e in batch)
        {
            var ps = new JsonObject();
            foreach (var (k, v) in e.Params) ps[k] = v;
            var up = new JsonObject();
            foreach (var (k, v) in e.UserProperties) up[k] = v;
            events.Add(new JsonObject { ["id"] = e.Id, ["name"] = e.Name, ["params"] = ps, ["userProperties"] = up, ["timeMs"] = e.TimeMs });
        }
        // Built once, outside the factory, so each retry carries the same event ids; the service
        // needs that to recognise a batch it already stored.
        var body = new JsonObject { ["events"] = events };
        var r = await Send(() => Post("v1/analytics/events", body), "events", retry: true, auth: true, ct);
        if (!r.Ok) return CloudResult<int>.Failed(r.Status, r.Error);
        // A missing or non-integer count is reported as 0, so 0 does not prove that the whole
        // batch was known already.
        return CloudResult<int>.Success(r.Status, r.Value?["stored"] is JsonValue s && s.TryGetValue<int>(out var n) ? n : 0);
    }

    // ---------- push messages ----------

    /// <summary>Listens to a topic until <paramref name="ct"/> is cancelled, reopening the stream with
    /// back-off when it drops. <paramref name="onSubscribed"/> is told each time the stream opens (true) or
    /// fails to open (false).</summary>
    public async Task SubscribeTopic(string topic, Action<CloudMessageData> onMessage, Action<bool>? onSubscribed = null,
        CancellationToken ct = default)
    {
        int failures = 0;
        while (!ct.IsCancellationRequested)
        {
            bool opened = false;
            try
            {
                opened = await ReadStream(topic, onMessage, onSubscribed, ct);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested) { return; }
            catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
            {
                // Cancellation by the caller was caught above, so an OperationCanceledException
                // here means that the header or idle timeout ran out. Other exception types, such
                // as one thrown by onMessage, end the subscription.
                Log.Warning($"cloud: message stream for '{topic}' dropped ({e.GetType().Name})");
            }
            if (!opened) onSubscribed?.Invoke(false);
            // Counts consecutive rounds in which ReadStream did not return true, whether it
            // returned false or threw. The first failure waits Backoff(0), the second Backoff(1);
            // a round that returned true also waits Backoff(0), so a server that closes streams at
            // once is not called in a tight loop.
            failures = opened ? 0 : failures + 1;
            try { await _delay(Backoff(Math.Max(0, failures - 1)), ct); }
            catch (OperationCanceledException) { return; }
        }
    }

    /// <summary>
    /// Runs one connection: true once an opened stream reaches its end, false when there is no
    /// token or the service refuses. Timeouts and broken connections are thrown to SubscribeTopic.
    /// </summary>
    private async Task<bool> ReadStream(string topic, Action<CloudMessageData> onMessage, Action<bool>? onSubscribed, CancellationToken ct)
    {
        if (await EnsureToken(ct) != 200) return false;
        // Limits only the wait for the response headers, where SendAsync returns because of
        // ResponseHeadersRead; reading the body uses the idle timer below.
        using var headerTimeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        headerTimeout.CancelAfter(_opt.RequestTimeout);
        using var req = new HttpRequestMessage(HttpMethod.Get, $"v1/messages/{Uri.EscapeDataString(topic)}/stream");
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _token);
        req.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
        using var resp = await _http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, headerTimeout.Token);
        // The renewed token is used by the next round of SubscribeTopic, after its back-off.
        if (resp.StatusCode == HttpStatusCode.Unauthorized) { await Renew(_token, ct); return false; }
        if (!resp.IsSuccessStatusCode)
        {
            Log.Warning($"cloud: message stream for '{topic}' refused: {(int)resp.StatusCode}");
            return false;
        }
        onSubscribed?.Invoke(true);
        await using var stream = await resp.Content.ReadAsStreamAsync(ct);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        // Collects the data lines of one event. Two lines "data: a" and "data: b" become "a", a
        // line feed and "b", handled when a blank line follows.
        var data = new StringBuilder();
        string evt = "message";
        while (true)
        {
            // A new timer for each line, so the limit applies to silence and not to the stream's
            // total life. Comment lines starting with a colon carry no data but restart it too.
            using var idle = CancellationTokenSource.CreateLinkedTokenSource(ct);
            idle.CancelAfter(_opt.StreamIdleTimeout);
            var line = await reader.ReadLineAsync(idle.Token);
            // The server closed the stream; data not yet ended by a blank line is dropped.
            if (line is null) return true;
            if (line.Length == 0)
            {
                // Events with another name are skipped, and so are messages ParseMessage cannot
                // read. Data and name are then reset, so nothing leaks into the next event.
                if (data.Length > 0 && evt == "message" && ParseMessage(data.ToString()) is { } m) onMessage(m);
                data.Clear();
                evt = "message";
            }
            else if (line.StartsWith(':')) { }
            else if (line.StartsWith("data:")) { if (data.Length > 0) data.Append('\n'); data.Append(line.AsSpan(5).TrimStart(' ')); }
            else if (line.StartsWith("event:")) evt = line[6..].Trim();
        }
    }

    /// <summary>
    /// Returns null for broken JSON or a non-object, so one bad message does not end the stream.
    /// Missing fields become null instead of failing the message.
    /// </summary>
    public static CloudMessageData? ParseMessage(string json)
    {
        try
        {
            if (JsonNode.Parse(json) is not JsonObject o) return null;
            var n = o["notification"] as JsonObject;
            var data = new List<KeyValuePair<string, string>>();
            if (o["data"] is JsonObject d)
                foreach (var (k, v) in d) data.Add(KeyValuePair.Create(k, v is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : v?.ToJsonString() ?? ""));
            return new CloudMessageData(Str(o["messageId"]), Str(o["from"]), Str(n?["title"]), Str(n?["body"]), Str(n?["channelId"]),
                Str(o["link"]), data);
        }
        catch (JsonException)
        {
            Log.Warning("cloud: a push message could not be read");
            return null;
        }
    }

    /// <summary>
    /// Accepts JSON strings only: a number such as 42 gives null, not "42".
    /// </summary>
    private static string? Str(JsonNode? n) => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    // ---------- plumbing ----------

    private sealed record Answer(bool Ok, int Status, string? Error, JsonNode? Value, string? ETag)
    {
        /// <summary>
        /// 0 is no HTTP status; Send uses it when no complete answer arrived, which includes
        /// timeouts and cancellation.
        /// </summary>
        public bool Unreachable => Status == 0;
    }

    private async Task<int> EnsureToken(CancellationToken ct)
    {
        // With neither token nor device there is nothing to sign in with, so 401 comes back
        // without a network call.
        if (_token is null) return DeviceId is null ? 401 : await Renew(null, ct);
        // Renews early, so the token does not run out on the way: with an expiry of 13:00:00 and a
        // margin of 60 seconds, requests from 12:59:00 on renew first.
        if (_clock.GetUtcNow() + _opt.RefreshMargin >= _tokenExpires) return await Renew(_token, ct);
        return 200;
    }

    /// <summary>
    /// Takes a factory and not a request, because an HttpRequestMessage can be sent only once and
    /// each pass needs a fresh one.
    /// </summary>
    private async Task<Answer> Send(Func<HttpRequestMessage> make, string what, bool retry, bool auth, CancellationToken ct,
        bool keepErrorBody = false)
    {
        // Allows one renewal per call; otherwise a service that kept answering 401 would keep this
        // loop running forever.
        bool renewed = false;
        for (int attempt = 0; ; attempt++)
        {
            // Checked on every pass, since the token may expire during a back-off wait.
            if (auth && await EnsureToken(ct) is var ready and not 200)
                return new Answer(false, ready, ready == 0 ? "service unreachable" : "not signed in", null, null);
            // Another request may replace _token while this one is under way. The copy tells Renew
            // which token was really refused.
            var sentToken = _token;
            Answer a;
            try
            {
                using var req = make();
                if (auth) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", sentToken);
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
                timeout.CancelAfter(_opt.RequestTimeout);
                using var resp = await _http.SendAsync(req, HttpCompletionOption.ResponseContentRead, timeout.Token);
                var text = await resp.Content.ReadAsStringAsync(timeout.Token);
                int status = (int)resp.StatusCode;
                JsonNode? value = null;
                string? error = null;
                if (resp.IsSuccessStatusCode || keepErrorBody || status == 412)
                {
                    // An empty body is a success with a null value. A success status with
                    // unreadable JSON is returned at once as failed, keeping its status, and is
                    // not retried.
                    try { value = text.Length == 0 ? null : JsonNode.Parse(text); }
                    catch (JsonException) { if (resp.IsSuccessStatusCode) return new Answer(false, status, "answer is not JSON", null, null); }
                }
                if (!resp.IsSuccessStatusCode)
                {
                    // Error bodies may not be JSON, for instance a proxy's HTML page; the reason
                    // phrase then serves as the error text.
                    try { error = (JsonNode.Parse(text) as JsonObject)?["error"]?.ToString(); }
                    catch (JsonException) { }
                    error ??= resp.ReasonPhrase;
                }
                a = new Answer(resp.IsSuccessStatusCode, status, error, value, resp.Headers.ETag?.Tag);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return new Answer(false, 0, "cancelled", null, null);
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
            {
                a = new Answer(false, 0, e is OperationCanceledException ? "timed out" : "service unreachable", null, null);
            }

            if (a.Status == 401 && auth && !renewed)
            {
                // Rejected before it did anything, so repeating it after renewal is safe for every request.
                renewed = true;
                // The decrement cancels the loop's increment, so a renewal does not use up a
                // retry. If renewal fails, the 401 goes on to the caller, as it is not transient.
                if (await Renew(sentToken, ct) == 200) { attempt--; continue; }
            }
            bool transient = a.Unreachable || a.Status is 429 or 502 or 503 or 504 or 500;
            // With MaxRetries 3, attempts 0 to 3 are sent: four in all, plus one more if a token
            // was renewed.
            if (!a.Ok && retry && transient && attempt < _opt.MaxRetries)
            {
                try { await _delay(Backoff(attempt), ct); }
                catch (OperationCanceledException) { return new Answer(false, 0, "cancelled", null, null); }
                continue;
            }
            if (!a.Ok) Log.Warning($"cloud: {what} failed: {(a.Unreachable ? a.Error : a.Status.ToString())}");
            return a;
        }
    }

    private TimeSpan Backoff(int attempt)
    {
        // Doubles per attempt: a base of 500 ms at attempt 3 gives 4000 ms, which the jitter turns
        // into 2000 to 4000 ms before the maximum is applied. The exponent stops at 16, so a long
        // run of failures cannot overflow.
        var baseMs = _opt.RetryBaseDelay.TotalMilliseconds * Math.Pow(2, Math.Min(attempt, 16));
        double jitter;
        // A Random instance is not thread-safe, and requests back off on several pool threads.
        lock (_jitter) jitter = 0.5 + _jitter.NextDouble() * 0.5;
        return TimeSpan.FromMilliseconds(Math.Min(_opt.RetryMaxDelay.TotalMilliseconds, baseMs * jitter));
    }

    private static HttpRequestMessage Post(string url, JsonNode body) => new(HttpMethod.Post, url) { Content = JsonContent(body) };

    private static StringContent JsonContent(JsonNode body) => new(body.ToJsonString(), Encoding.UTF8, "application/json");

    /// <summary>
    /// Splits before escaping, so slashes stay separators while other reserved characters are
    /// encoded: "/up/a b/" becomes "up/a%20b".
    /// </summary>
    private static string EncodePath(string path) =>
        string.Join('/', path.Trim('/').Split('/').Select(Uri.EscapeDataString));

    public void Dispose()
    {
        // Also cancels requests still pending on this client, which cannot be used again
        // afterwards.
        _http.Dispose();
        _authLock.Dispose();
    }
}
