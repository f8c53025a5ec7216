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
/// </summary>
public sealed class CollectorClient : IDisposable
{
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
        // The system's proxy serves the service; a collector on this computer is reached directly.
        _http = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.All, UseProxy = !baseUrl.IsLoopback })
        {
            Timeout = requestTimeout,
        };
    }

    /// <summary>The base the routes hang from; a test or a log line may show it (it holds no key).</summary>
    public Uri BaseUrl => _base;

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
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = new ByteArrayContent(body) };
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            request.Content.Headers.ContentEncoding.Add("gzip");
            request.Headers.TryAddWithoutValidation("Authorization", authorization);
            using var response = _http.Send(request, HttpCompletionOption.ResponseContentRead, cancel);
            using var reader = new StreamReader(response.Content.ReadAsStream(cancel), Encoding.UTF8);
            return new CollectorAnswer((int)response.StatusCode, reader.ReadToEnd(), null);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return new CollectorAnswer(0, "", $"no answer within {_http.Timeout.TotalSeconds:0.#} s");
        }
        catch (OperationCanceledException)
        {
            return new CollectorAnswer(0, "", "cancelled");
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException)
        {
            return new CollectorAnswer(0, "", ex.InnerException?.Message ?? ex.Message);
        }
    }

    public void Dispose() => _http.Dispose();
}

/// <summary>The collector's answer: its status code (0 when none came), its body, or what went wrong on the way.</summary>
public readonly record struct CollectorAnswer(int Status, string Body, string? Failure)
{
    public bool Ok => Status is >= 200 and < 300;
}
