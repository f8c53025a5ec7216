using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Tests.Support;

/// <summary>
/// A loopback stand-in for the GameAnalytics collector, in the test process. It checks what the API demands of every
/// request (the route, gzip, the HMAC-SHA256 signature of the compressed body under the secret key, the fields every
/// event needs and those of its category), answers 401 or 400 where the service would, and otherwise answers as
/// <see cref="Respond"/> says: late, with a failure, a refusal of some events, a redirect, a body that stalls after
/// its headers, or a closed connection. Like the service, it keeps one copy of each event (by its
/// <c>event_uuid</c>): <see cref="Collected"/> is what the service would count.
/// </summary>
public sealed partial class TestCollector : IDisposable
{
    public const string GameKey = "0123456789abcdef0123456789abcdef";
    public const string SecretKey = "fedcba9876543210fedcba9876543210fedcba98";

    private readonly HttpListener _listener;
    private readonly Thread _thread;
    private readonly object _gate = new();
    private readonly List<Request> _requests = new();
    private readonly List<string> _problems = new();
    private readonly Dictionary<string, int> _arrived = new();
    private int _arrivals;

    /// <summary>One request as received: its route, its events (for "events"), the status it was answered with and the events kept.</summary>
    public sealed record Request(string Route, IReadOnlyList<JsonElement> Events, int Status, IReadOnlyList<JsonElement> Kept);

    /// <summary>
    /// What to do with a well-formed request: the status, a body, a delay first. <paramref name="Location"/> makes it a
    /// redirect; <paramref name="Stall"/> sends the headers and a little of the body, then waits that long and drops
    /// the connection; <paramref name="Close"/> drops it at once, in the middle of the answer; <paramref name="Refuse"/> (with 400) refuses
    /// the events it picks, answering as the service does with an entry per refused event, and keeps the rest.
    /// </summary>
    public sealed record Reply(int Status, string? Body = null, TimeSpan Delay = default, string? Location = null,
        TimeSpan Stall = default, bool Close = false, Func<JsonElement, bool>? Refuse = null);

    public TestCollector()
    {
        (_listener, Url) = Listen();
        _thread = new Thread(Serve) { IsBackground = true, Name = "Test collector" };
        _thread.Start();
    }

    public string Url { get; }

    // A free port is found by asking for one and letting it go; a test running at the same time may take it in
    // between, so a port found taken is given up for another, and each collector has a path of its own, so two
    // that share a port in this process still get only their own requests.
    private static (HttpListener, string) Listen()
    {
        for (int attempt = 1; ; attempt++)
        {
            int port;
            using (var probe = new TcpListener(IPAddress.Loopback, 0))
            {
                probe.Start();
                port = ((IPEndPoint)probe.LocalEndpoint).Port;
            }
            var url = $"http://127.0.0.1:{port}/{Guid.NewGuid():N}/";
            var listener = new HttpListener();
            listener.Prefixes.Add(url);
            try
            {
                listener.Start();
                return (listener, url);
            }
            catch (HttpListenerException) when (attempt < 20)
            {
                listener.Close();
            }
        }
    }

    /// <summary>The server's clock as the init call reports it.</summary>
    public Func<DateTimeOffset> ServerTime { get; set; } = () => DateTimeOffset.UtcNow;

    /// <summary>Decides the answer to a valid request from its route ("init" or "events"), its events and how many came before on the route.</summary>
    public Func<string, IReadOnlyList<JsonElement>, int, Reply> Respond { get; set; } = (_, _, _) => new Reply(200);

    /// <summary>Called with each valid events request before it is answered (a test can kill the sender here).</summary>
    public Action<IReadOnlyList<JsonElement>>? OnEvents { get; set; }

    public bool Enabled { get; set; } = true;

    public List<Request> Requests { get { lock (_gate) return _requests.ToList(); } }

    /// <summary>What was wrong with the requests: nothing, for a well-behaved sender.</summary>
    public List<string> Problems { get { lock (_gate) return _problems.ToList(); } }

    /// <summary>The events of every request answered 200, in order, copies included.</summary>
    public List<JsonElement> Accepted => Requests.Where(r => r.Route == "events" && r.Status == 200).SelectMany(r => r.Events).ToList();

    /// <summary>The events the service would count: every event kept, once per <c>event_uuid</c>, in the order they first came.</summary>
    public List<JsonElement> Collected
    {
        get
        {
            var seen = new HashSet<string>();
            return Requests.SelectMany(r => r.Kept).Where(e => seen.Add(e.GetProperty("event_uuid").GetString()!)).ToList();
        }
    }

    /// <summary>Requests of any kind that reached this collector, well-formed or not.</summary>
    public int Arrivals { get { lock (_gate) return _arrivals; } }

    public static string Signature(byte[] body) =>
        Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(SecretKey), body));

    /// <summary>Waits until <paramref name="done"/> holds or the time runs out; true when it holds.</summary>
    public static bool WaitFor(Func<bool> done, TimeSpan? timeout = null)
    {
        var until = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(15));
        while (!done())
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(10);
        }
        return true;
    }

    private void Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try { context = _listener.GetContext(); }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            ThreadPool.QueueUserWorkItem(_ => Handle(context));
        }
    }

    private void Handle(HttpListenerContext context)
    {
        try
        {
            lock (_gate) _arrivals++;
            var (reply, body) = Answer(context.Request);
            var response = context.Response;
            response.StatusCode = reply.Status;
            if (reply.Location is { } location) response.RedirectLocation = location;
            var bytes = Encoding.UTF8.GetBytes(body);
            response.ContentType = "application/json";
            if (reply.Stall > TimeSpan.Zero || reply.Close)
            {
                // The headers and a first byte go out; the rest never comes: the connection stalls, then closes.
                response.ContentLength64 = bytes.Length + 1000;
                response.OutputStream.Write(bytes, 0, Math.Min(1, bytes.Length));
                response.OutputStream.Flush();
                Thread.Sleep(reply.Stall);
                response.Abort();
                return;
            }
            response.OutputStream.Write(bytes);
            response.Close();
        }
        catch (Exception ex) when (ex is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException) { }
    }

    private (Reply, string) Answer(HttpListenerRequest request)
    {
        var (status, body, reply) = Check(request);
        return (reply ?? new Reply(status), body);
    }

    // A request the API refuses gets the service's answer and no reply of the test's.
    private (int Status, string Body, Reply? Reply) Check(HttpListenerRequest request)
    {
        using var raw = new MemoryStream();
        request.InputStream.CopyTo(raw);
        var body = raw.ToArray();
        var match = RoutePattern().Match(request.Url!.AbsolutePath);
        if (request.HttpMethod != "POST" || !match.Success) return Refused($"{request.HttpMethod} {request.Url.AbsolutePath}: not a collector route", 404);
        if (match.Groups[1].Value != GameKey) return Refused("unknown game key in the route", 401);
        string route = match.Groups[2].Value;
        if (request.Headers["Authorization"] != Signature(body)) return Refused($"{route}: the Authorization header is not the body's signature", 401);
        if (request.Headers["Content-Encoding"] != "gzip") return Refused($"{route}: the body is not marked gzip", 400);
        JsonElement json;
        try
        {
            using var unzipped = new MemoryStream();
            using (var gz = new GZipStream(new MemoryStream(body), CompressionMode.Decompress)) gz.CopyTo(unzipped);
            json = JsonDocument.Parse(unzipped.ToArray()).RootElement.Clone();
        }
        catch (Exception ex) when (ex is InvalidDataException or JsonException) { return Refused($"{route}: the body is not gzip JSON ({ex.Message})", 400); }

        IReadOnlyList<JsonElement> events = Array.Empty<JsonElement>();
        if (route == "init")
        {
            foreach (var field in new[] { "platform", "os_version", "sdk_version" })
                if (!json.TryGetProperty(field, out var f) || f.ValueKind != JsonValueKind.String) return Refused($"init: no {field}", 400);
        }
        else
        {
            if (json.ValueKind != JsonValueKind.Array) return Refused("events: the body is not an array", 400);
            events = json.EnumerateArray().ToList();
            foreach (var e in events)
                if (EventProblem(e) is { } p) return Refused("events: " + p + ": " + e, 400);
        }
        int before;
        lock (_gate)
        {
            before = _arrived.GetValueOrDefault(route);
            _arrived[route] = before + 1;
        }
        if (route == "events") OnEvents?.Invoke(events);
        var reply = Respond(route, events, before);
        if (reply.Delay > TimeSpan.Zero) Thread.Sleep(reply.Delay);
        IReadOnlyList<JsonElement> kept = reply.Status == 200 && reply.Location is null && reply.Stall == TimeSpan.Zero && !reply.Close ? events : [];
        string text = "{}";
        if (reply.Refuse is { } refuse && reply.Status == 400)
        {
            kept = events.Where(e => !refuse(e)).ToList();
            text = JsonSerializer.Serialize(events.Where(refuse).Select(e => new
            {
                errors = new[] { new { error_type = "not_in_range", path = "/event_id" } },
                @event = e,
            }));
        }
        else if (reply.Body is { } given) text = given;
        else if (route == "init" && reply.Status == 200)
            text = $$"""{"enabled":{{(Enabled ? "true" : "false")}},"server_ts":{{ServerTime().ToUnixTimeSeconds()}},"flags":[]}""";
        lock (_gate) _requests.Add(new Request(route, events, reply.Status, route == "events" ? kept : []));
        return (reply.Status, text, reply);
    }

    private (int, string, Reply?) Refused(string problem, int status)
    {
        var (s, body) = Problem(problem, status);
        return (s, body, null);
    }

    private (int, string) Problem(string problem, int status)
    {
        lock (_gate) _problems.Add(problem);
        return (status, JsonSerializer.Serialize(new { error = problem }));
    }

    /// <summary>What the API would refuse in one event, or null.</summary>
    public static string? EventProblem(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return "not an object";
        if (!e.TryGetProperty("v", out var v) || !v.TryGetInt32(out var version) || version != 2) return "v is not 2";
        foreach (var field in new[] { "user_id", "sdk_version", "os_version", "manufacturer", "device", "platform", "session_id", "build", "category" })
            if (!e.TryGetProperty(field, out var f) || f.ValueKind != JsonValueKind.String || f.GetString()!.Length == 0) return $"no {field}";
        if (!e.TryGetProperty("client_ts", out var ts) || !ts.TryGetInt64(out _)) return "no client_ts";
        if (!e.TryGetProperty("session_num", out var sn) || !sn.TryGetInt32(out var num) || num < 1) return "no session_num";
        if (!e.TryGetProperty("event_uuid", out var uuid) || uuid.ValueKind != JsonValueKind.String || !SessionPattern().IsMatch(uuid.GetString()!))
            return "event_uuid is not a lower-case UUID";
        if (!SessionPattern().IsMatch(e.GetProperty("session_id").GetString()!)) return "session_id is not a lower-case UUID";
        string platform = e.GetProperty("platform").GetString()!;
        if (!OsPattern().IsMatch(e.GetProperty("os_version").GetString()!) || !e.GetProperty("os_version").GetString()!.StartsWith(platform + " "))
            return "os_version is not the platform and a version";
        switch (e.GetProperty("category").GetString())
        {
            case "user": return null;
            case "session_end":
                return e.TryGetProperty("length", out var len) && len.TryGetInt64(out var l) && l >= 0 ? null : "session_end without length";
            case "progression":
                if (!e.TryGetProperty("event_id", out var id) || id.ValueKind != JsonValueKind.String) return "progression without event_id";
                var m = ProgressionPattern().Match(id.GetString()!);
                if (!m.Success) return "event_id is not Start|Complete|Fail:name";
                bool hasAttempt = e.TryGetProperty("attempt_num", out var at) && at.TryGetInt32(out var a) && a >= 1;
                if (m.Groups[1].Value == "Complete" && !hasAttempt) return "completion without attempt_num";
                if (e.TryGetProperty("score", out var sc) && !sc.TryGetInt32(out _)) return "score is not an integer";
                return null;
            default: return "unknown category";
        }
    }

    [GeneratedRegex("^/[0-9a-f]{32}/v2/([^/]+)/(init|events)$")]
    private static partial Regex RoutePattern();

    [GeneratedRegex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$")]
    private static partial Regex SessionPattern();

    [GeneratedRegex(@"^(linux|windows|mac_osx) [0-9]{0,5}(\.[0-9]{0,5}){0,2}$")]
    private static partial Regex OsPattern();

    [GeneratedRegex(@"^(Start|Complete|Fail):[A-Za-z0-9\s\-_\.\(\)\!\?]{1,64}$")]
    private static partial Regex ProgressionPattern();

    public void Dispose()
    {
        // Closing looks the port up again, and fails when another listener in this process has taken it since.
        try
        {
            _listener.Stop();
            _listener.Close();
        }
        catch (HttpListenerException) { }
    }
}
