using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;

namespace Platform.Sdk;

/// <summary>
/// Posts to the GameAnalytics collector (version 2 of its API): the body gzip-compressed, signed with an HMAC-SHA256
/// of the compressed bytes under the secret key, base64, in the Authorization header. Blocking by design: it runs on
/// the sender's own thread, never on the game's. Never throws for a network fault; the answer says what happened.
/// <para>
/// Only the collector's own answer to the POST counts: redirects are not followed (a captive portal or a moved host
/// answers 3xx, and following one would post the events unsigned elsewhere, or turn the POST into a GET whose 200
/// proves nothing). One deadline covers the whole exchange, the answer's body included, so an answer that stalls
/// after its headers is abandoned like one that never came.
/// </para>
/// </summary>
public sealed class CollectorClient : IDisposable
{
    /// <summary>The most of an answer that is read: the service's answers are small; a longer one is a failed request.</summary>
    public const int MaxAnswerBytes = 1 << 20;

    private readonly HttpClient _http;
    private readonly Uri _base;
    private readonly SdkSecret _gameKey;
    private readonly SdkSecret _secretKey;

    public CollectorClient(Uri baseUrl, SdkSecret gameKey, SdkSecret secretKey, TimeSpan requestTimeout)
    {
        // A trailing slash makes the routes relative to the whole base, path included.
        _base = baseUrl.AbsoluteUri.EndsWith('/') ? baseUrl : new Uri(baseUrl.AbsoluteUri + "/");
        _gameKey = gameKey;
        _secretKey = secretKey;
        RequestTimeout = requestTimeout;
        // The system's proxy serves the service; a collector on this computer is reached directly.
        _http = new HttpClient(new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            UseProxy = !baseUrl.IsLoopback,
            AllowAutoRedirect = false,
        })
        {
            // The deadline is this class's own, over headers and body together.
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    /// <summary>The base the routes hang from; a test or a log line may show it (it holds no key).</summary>
    public Uri BaseUrl => _base;

    /// <summary>How long one exchange may take, from sending the request to the last byte of the answer.</summary>
    public TimeSpan RequestTimeout { get; }

    /// <summary>The gzip body and its signature, as sent.</summary>
    public static (byte[] Body, string Authorization) Sign(byte[] json, SdkSecret secretKey)
    {
        using var compressed = new MemoryStream();
        using (var gzip = new GZipStream(compressed, CompressionLevel.Fastest, leaveOpen: true)) gzip.Write(json);
        var body = compressed.ToArray();
        var mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(secretKey.Reveal()), body);
        return (body, Convert.ToBase64String(mac));
    }

    /// <summary>Posts <paramref name="json"/> to a route ("init" or "events") of the game.</summary>
    public CollectorAnswer Post(string route, byte[] json, CancellationToken cancel)
    {
        var (body, authorization) = Sign(json, _secretKey);
        var uri = new Uri(_base, $"v2/{Uri.EscapeDataString(_gameKey.Reveal())}/{route}");
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        deadline.CancelAfter(RequestTimeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = new ByteArrayContent(body) };
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            request.Content.Headers.ContentEncoding.Add("gzip");
            request.Headers.TryAddWithoutValidation("Authorization", authorization);
            // Headers first, so no more than the cap of an answer is ever held.
            using var response = _http.Send(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token);
            int status = (int)response.StatusCode;
            if (response.Content.Headers.ContentLength > MaxAnswerBytes) return TooLong(status);
            using var stream = response.Content.ReadAsStream(deadline.Token);
            var bytes = ReadCapped(stream, deadline.Token);
            if (bytes is null) return TooLong(status);
            return new CollectorAnswer(status, Encoding.UTF8.GetString(bytes), null);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return new CollectorAnswer(0, "", $"no whole answer within {RequestTimeout.TotalSeconds:0.#} s");
        }
        catch (OperationCanceledException)
        {
            return new CollectorAnswer(0, "", "cancelled");
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException)
        {
            if (deadline.IsCancellationRequested && !cancel.IsCancellationRequested)
                return new CollectorAnswer(0, "", $"no whole answer within {RequestTimeout.TotalSeconds:0.#} s");
            return new CollectorAnswer(0, "", ex.InnerException?.Message ?? ex.Message);
        }
    }

    // Reads with the deadline's token: a synchronous read of a stalled body would wait for ever. Null when the
    // answer is longer than the cap.
    private static byte[]? ReadCapped(Stream stream, CancellationToken token)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = stream.ReadAsync(chunk, token).AsTask().GetAwaiter().GetResult()) > 0)
        {
            if (buffer.Length + n > MaxAnswerBytes) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    private static CollectorAnswer TooLong(int status) => new(0, "", $"the answer (HTTP {status}) is longer than {MaxAnswerBytes} bytes");

    public void Dispose() => _http.Dispose();
}

/// <summary>The collector's answer: its status code (0 when none came), its body, or what went wrong on the way.</summary>
public readonly record struct CollectorAnswer(int Status, string Body, string? Failure)
{
    /// <summary>Only a 2xx answer to the POST itself acknowledges it.</summary>
    public bool Ok => Status is >= 200 and < 300;

    /// <summary>The answer sends the request elsewhere; it is not followed.</summary>
    public bool IsRedirect => Status is >= 300 and < 400;
}
