using System.Net.NetworkInformation;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace SirenRider.Engine.Services;

/// <summary>How long a request may take in all and how many response bytes it may bring.</summary>
public sealed record WebRequestLimits(TimeSpan Timeout, long MaxBytes)
{
    /// <summary>Advert catalogues: a few kilobytes in practice.</summary>
    public static readonly WebRequestLimits Catalogue = new(TimeSpan.FromSeconds(10), 1024 * 1024);

    /// <summary>Advert images: banner-sized pictures.</summary>
    public static readonly WebRequestLimits Image = new(TimeSpan.FromSeconds(15), 2 * 1024 * 1024);

    /// <summary>Analytics batches: the collector's answer is not read beyond a small body.</summary>
    public static readonly WebRequestLimits Analytics = new(TimeSpan.FromSeconds(10), 64 * 1024);
}

public enum WebRequestStatus
{
    InProgress,
    Success,

    /// <summary>No answer: refused link, name or connection failure, TLS failure, timeout, response too large.</summary>
    ConnectionError,

    /// <summary>An answer whose status is not 2xx.</summary>
    ProtocolError,
}

/// <summary>
/// One download. It runs off the game loop; its result is filled in on the loop at the end of a
/// frame, so a routine can yield it and read the result once it resumes.
/// </summary>
public sealed class WebRequest : IAsyncOperation
{
    private Action<WebRequest>? completed;
    private string? text;

    internal WebRequest(string url)
    {
        Url = url;
    }

    /// <summary>The link actually requested (made secure).</summary>
    public string Url { get; }

    public bool IsDone { get; private set; }

    public WebRequestStatus Status { get; private set; } = WebRequestStatus.InProgress;

    /// <summary>HTTP status code, 0 when there was no answer.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>Why the request failed; null on success.</summary>
    public string? Error { get; private set; }

    public bool IsNetworkError => Status == WebRequestStatus.ConnectionError;

    public bool IsHttpError => Status == WebRequestStatus.ProtocolError;

    /// <summary>The response body (empty when there was none or it was released).</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>The body read as UTF-8 text.</summary>
    public string Text => text ??= Encoding.UTF8.GetString(Bytes);

    /// <summary>Raised on the loop when the request ends; a handler added afterwards runs at once.</summary>
    public event Action<WebRequest>? Completed
    {
        add
        {
            if (IsDone)
            {
                value?.Invoke(this);
            }
            else
            {
                completed += value;
            }
        }
        remove => completed -= value;
    }

    /// <summary>Drops the body (the caller has what it needs).</summary>
    public void Release()
    {
        Bytes = [];
        text = null;
    }

    /// <summary>A request that has already failed (refused before it was sent).</summary>
    public static WebRequest Failed(string url, string error)
    {
        var r = new WebRequest(url);
        r.Complete(WebRequestStatus.ConnectionError, 0, [], error);
        return r;
    }

    internal void Complete(WebRequestStatus status, int code, byte[] body, string? error)
    {
        if (IsDone)
        {
            return;
        }
        Status = status;
        ResponseCode = code;
        Bytes = body;
        Error = error;
        IsDone = true;
        var handlers = completed;
        completed = null;
        AsyncOperation.InvokeEach(handlers, this, "Download completion handler failed");
    }
}

/// <summary>The platform's HTTP client for text, image and analytics traffic.</summary>
public interface IHttpService
{
    /// <summary>Whether the device reports any network connection.</summary>
    bool IsNetworkReachable { get; }

    WebRequest Get(string url, WebRequestLimits limits);

    WebRequest Post(string url, byte[] body, string contentType, WebRequestLimits limits);
}

/// <summary>The HTTP service the game uses, and the link rules every download follows.</summary>
public static class Http
{
    private static IHttpService? service;

    /// <summary>The service; the real client unless a host or test sets another.</summary>
    public static IHttpService Service
    {
        get => service ??= new HttpDownloader();
        set => service = value;
    }

    public static WebRequest Get(string url, WebRequestLimits limits) => Service.Get(url, limits);

    /// <summary>Every "http://" turned into "https://".</summary>
    public static string MakeSecure(string? url) =>
        string.IsNullOrEmpty(url) ? "" : url.Replace("http://", "https://", StringComparison.Ordinal);

    /// <summary>
    /// The link to request: made secure, absolute, https. Null with a reason when it must not be
    /// requested (another scheme, a relative or malformed link).
    /// </summary>
    public static Uri? ToRequestUri(string? url, out string error)
    {
        var secure = MakeSecure(url);
        if (secure.StartsWith("http://", StringComparison.OrdinalIgnoreCase))
        {
            secure = "https://" + secure[7..];
        }
        if (!Uri.TryCreate(secure, UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host))
        {
            error = $"Refused link \"{url}\": not an absolute address";
            return null;
        }
        if (uri.Scheme != Uri.UriSchemeHttps)
        {
            error = $"Refused link \"{url}\": only https downloads are made";
            return null;
        }
        error = "";
        return uri;
    }

    /// <summary>
    /// A handler that validates certificates as usual and additionally trusts the given certificates
    /// themselves (a developer's local server with a self-signed certificate). Nothing else is accepted.
    /// </summary>
    public static SocketsHttpHandler CreatePinnedHandler(params X509Certificate2[] trusted)
    {
        ArgumentNullException.ThrowIfNull(trusted);
        var pins = trusted.Select(c => c.RawData).ToArray();
        return new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 3,
            ConnectTimeout = TimeSpan.FromSeconds(10),
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
                {
                    if (errors == SslPolicyErrors.None)
                    {
                        return true;
                    }
                    // Only an unknown issuer is forgiven, and only for a pinned certificate; a wrong name never is.
                    if (certificate is null || (errors & ~SslPolicyErrors.RemoteCertificateChainErrors) != 0)
                    {
                        return false;
                    }
                    var raw = certificate.GetRawCertData();
                    return pins.Any(p => p.AsSpan().SequenceEqual(raw));
                },
            },
        };
    }
}

/// <summary>
/// The real client: requests run on the thread pool with an overall time limit and a body-size cap,
/// certificates are validated, and results are handed back to the loop.
/// </summary>
public sealed class HttpDownloader : IHttpService, IDisposable
{
    private const int ChunkSize = 16 * 1024;
    private readonly HttpClient client;

    /// <summary>A client with the platform's certificate validation, or over the given handler.</summary>
    public HttpDownloader(HttpMessageHandler? handler = null)
    {
        handler ??= new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 3,
            ConnectTimeout = TimeSpan.FromSeconds(10),
        };
        // Each request carries its own deadline; the client's 100 s default never applies.
        client = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("SirenRider/1.0");
    }

    public bool IsNetworkReachable
    {
        get
        {
            try
            {
                return NetworkInterface.GetIsNetworkAvailable();
            }
            catch (NetworkInformationException)
            {
                return true;
            }
        }
    }

    public WebRequest Get(string url, WebRequestLimits limits) => Start(url, HttpMethod.Get, null, null, limits);

    public WebRequest Post(string url, byte[] body, string contentType, WebRequestLimits limits)
    {
        ArgumentNullException.ThrowIfNull(body);
        return Start(url, HttpMethod.Post, body, contentType, limits);
    }

    public void Dispose() => client.Dispose();

    private WebRequest Start(string url, HttpMethod method, byte[]? body, string? contentType, WebRequestLimits limits)
    {
        ArgumentNullException.ThrowIfNull(limits);
        var uri = Http.ToRequestUri(url, out var error);
        if (uri is null)
        {
            return WebRequest.Failed(url ?? "", error);
        }
        var request = new WebRequest(uri.AbsoluteUri);
        LoopDispatcher.Attach();
        _ = Task.Run(() => RunAsync(request, uri, method, body, contentType, limits));
        return request;
    }

    private async Task RunAsync(WebRequest request, Uri uri, HttpMethod method, byte[]? body, string? contentType,
        WebRequestLimits limits)
    {
        WebRequestStatus status;
        var code = 0;
        byte[] bytes = [];
        string? error;
        using var deadline = new CancellationTokenSource(limits.Timeout);
        try
        {
            using var message = new HttpRequestMessage(method, uri);
            if (body is not null)
            {
                message.Content = new ByteArrayContent(body);
                message.Content.Headers.TryAddWithoutValidation("Content-Type", contentType ?? "application/octet-stream");
            }
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, deadline.Token)
                .ConfigureAwait(false);
            code = (int)response.StatusCode;
            var length = response.Content.Headers.ContentLength;
            if (length > limits.MaxBytes)
            {
                throw new ResponseTooLargeException($"Response too large: {length} bytes, at most {limits.MaxBytes} taken");
            }
            bytes = await ReadCappedAsync(response.Content, limits.MaxBytes, deadline.Token).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
            {
                status = WebRequestStatus.Success;
                error = null;
            }
            else
            {
                status = WebRequestStatus.ProtocolError;
                error = $"HTTP/{response.Version} {code} {response.ReasonPhrase}";
            }
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            (status, code, bytes) = (WebRequestStatus.ConnectionError, 0, []);
            error = $"Request timed out after {limits.Timeout.TotalSeconds:0.#} s";
        }
        catch (Exception e) when (e is HttpRequestException or IOException or ResponseTooLargeException
                                      or InvalidOperationException or OperationCanceledException)
        {
            (status, code, bytes) = (WebRequestStatus.ConnectionError, 0, []);
            error = Describe(e);
        }
        LoopDispatcher.Post(() => request.Complete(status, code, bytes, error));
    }

    private static async Task<byte[]> ReadCappedAsync(HttpContent content, long maxBytes, CancellationToken token)
    {
        var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            using var buffer = new MemoryStream();
            var chunk = new byte[ChunkSize];
            while (true)
            {
                var read = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
                if (read == 0)
                {
                    return buffer.ToArray();
                }
                if (buffer.Length + read > maxBytes)
                {
                    throw new ResponseTooLargeException($"Response too large: more than {maxBytes} bytes");
                }
                buffer.Write(chunk, 0, read);
            }
        }
    }

    // The innermost message names the real cause (certificate rejected, connection refused).
    private static string Describe(Exception e)
    {
        var text = e.Message;
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException)
        {
            text += " (" + inner.Message + ")";
        }
        return text;
    }

    private sealed class ResponseTooLargeException(string message) : Exception(message);
}
