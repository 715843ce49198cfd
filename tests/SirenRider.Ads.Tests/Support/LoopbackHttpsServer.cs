/*
 * Answers HTTPS requests on a loopback port, so download code can meet good, slow, endless or
 * missing replies. The constructor makes a certificate, binds a port and starts AcceptLoop in the
 * background. Each connection gets its own Serve task, which does the TLS handshake, reads one
 * request, records it, finds the route by path and writes the Reply. Routes and requests are
 * concurrent collections because tests use them while those tasks run. Dispose cancels the token
 * that pending accepts, reads, writes and delays wait on.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace SirenRider.Ads.Tests.Support;

/// <summary>What the server does with one request.</summary>
public sealed class Reply
{
    public int Status { get; init; } = 200;

    public byte[] Body { get; init; } = [];

    public string ContentType { get; init; } = "application/octet-stream";

    /// <summary>Claims this length instead of the body's.</summary>
    public long? ClaimedLength { get; init; }

    /// <summary>Leaves out the length and writes this many bytes of filler until the client goes away.</summary>
    public long StreamBytes { get; init; }

    /// <summary>Never answers (holds the connection open).</summary>
    public bool Silent { get; init; }

    /// <summary>Sends one byte of the body at this interval.</summary>
    public TimeSpan? Trickle { get; init; }

    public static Reply Text(string text, int status = 200) =>
        new() { Status = status, Body = Encoding.UTF8.GetBytes(text), ContentType = "application/json" };

    public static Reply Bytes(byte[] body) => new() { Body = body, ContentType = "image/png" };
}

/// <summary>
/// Path comes without its query string. Body holds the bytes that arrived, which can be fewer than
/// the announced length if the client closed early.
/// </summary>
public sealed record ReceivedRequest(string Method, string Path, string Body);

/// <summary>
/// A small HTTPS server on 127.0.0.1 with a self-signed certificate made for the test run. Only a client
/// that pins <see cref="Certificate"/> trusts it.
/// </summary>
public sealed class LoopbackHttpsServer : IDisposable
{
    private readonly TcpListener listener;
    /// <summary>
    /// Holds the private key and is used in each handshake, so it has to live as long as the
    /// server; clients get only the public part.
    /// </summary>
    private readonly X509Certificate2 certificate;
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Paths match by exact case, and routing a path again replaces its earlier reply.
    /// </summary>
    private readonly ConcurrentDictionary<string, Func<ReceivedRequest, Reply>> routes = new(StringComparer.Ordinal);

    public LoopbackHttpsServer(string subject = "CN=127.0.0.1")
    {
        certificate = MakeCertificate(subject);
        // Port 0 lets the system choose a free port, so several servers can run at once. The real
        // number is known only after Start.
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>The public part of the server's certificate, for pinning.</summary>
    public X509Certificate2 Certificate => X509CertificateLoader.LoadCertificate(certificate.RawData);

    /// <summary>
    /// A request is added before its reply is written, so a client that has its answer will find
    /// the request here. Requests for unknown paths are recorded too.
    /// </summary>
    public ConcurrentQueue<ReceivedRequest> Requests { get; } = new();

    public string Url(string path) => $"https://127.0.0.1:{Port}{path}";

    public void Route(string path, Reply reply) => routes[path] = _ => reply;

    /// <summary>
    /// The function runs on a server task, possibly for several connections at once. If it throws,
    /// the connection ends without a reply.
    /// </summary>
    public void Route(string path, Func<ReceivedRequest, Reply> reply) => routes[path] = reply;

    public int CountRequests(Func<ReceivedRequest, bool> match) => Requests.Count(match);

    public void Dispose()
    {
        // Cancelling comes first, so that the loop and replies held open stop waiting before the
        // listener and the certificate go away.
        stop.Cancel();
        listener.Stop();
        certificate.Dispose();
        stop.Dispose();
    }

    private static X509Certificate2 MakeCertificate(string subject)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest(subject, key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        // Clients check the host in the address against these names, and Url uses the IP address,
        // so the IP entry is required.
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        // Starting five minutes in the past tolerates a small clock difference; the certificate
        // lasts one day.
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
        // The key above is disposed on return, so the certificate is exported and loaded again
        // with a key of its own. Some platforms also refuse a purely in-memory key for server-side
        // TLS.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception)
            {
                // Cancelling or stopping the listener ends the wait with an exception, which is
                // the normal way out of the loop.
                return;
            }
            // Not awaited, so a silent or slow reply does not keep other connections from being
            // accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                await using var ssl = new SslStream(client.GetStream(), false);
                await ssl.AuthenticateAsServerAsync(new SslServerAuthenticationOptions
                {
                    ServerCertificate = certificate,
                    EnabledSslProtocols = SslProtocols.Tls12 | SslProtocols.Tls13,
                }, stop.Token);
                var request = await ReadRequest(ssl);
                if (request is null)
                {
                    return;
                }
                Requests.Enqueue(request);
                var reply = routes.TryGetValue(request.Path, out var route) ? route(request) : Reply.Text("not found", 404);
                await Write(ssl, reply);
            }
            catch (Exception)
            {
                // A client that gives up (timeouts, refused certificates) simply ends the connection.
            }
        }
    }

    private async Task<ReceivedRequest?> ReadRequest(Stream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // Reads one byte at a time so that nothing of the body is consumed with the headers. The
        // head is capped at 64 KiB.
        while (head.Count < 64 * 1024)
        {
            if (await stream.ReadAsync(one, stop.Token) == 0)
            {
                return null;
            }
            head.Add(one[0]);
            // A blank line, CR LF CR LF, ends the headers.
            if (head.Count >= 4 && head[^1] == '\n' && head[^2] == '\r' && head[^3] == '\n' && head[^4] == '\r')
            {
                break;
            }
        }
        var lines = Encoding.ASCII.GetString([.. head]).Split("\r\n");
        var parts = lines[0].Split(' ');
        var length = 0;
        foreach (var line in lines.Skip(1))
        {
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
            {
                // "Content-Length:" is 15 characters long. Without the header the length stays 0
                // and no body is read; a value that is not a number throws and ends the
                // connection.
                length = int.Parse(line[15..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        var body = new byte[length];
        var read = 0;
        while (read < length)
        {
            // One read may return only part of the body, so the loop goes on until the announced
            // length is reached or the client closes.
            var n = await stream.ReadAsync(body.AsMemory(read), stop.Token);
            if (n == 0)
            {
                break;
            }
            read += n;
        }
        var path = parts.Length > 1 ? parts[1] : "/";
        var q = path.IndexOf('?', StringComparison.Ordinal);
        return new ReceivedRequest(parts[0], q >= 0 ? path[..q] : path, Encoding.UTF8.GetString(body, 0, read));
    }

    private async Task Write(Stream stream, Reply reply)
    {
        // The special replies are tried in this order: Silent wins over StreamBytes, and
        // StreamBytes over Trickle. A silent reply sends not even a status line and waits until
        // the client is disposed of or the server's token is cancelled.
        if (reply.Silent)
        {
            await Task.Delay(Timeout.Infinite, stop.Token);
            return;
        }
        var head = new StringBuilder();
        head.Append($"HTTP/1.1 {reply.Status} {(reply.Status == 200 ? "OK" : "Error")}\r\n");
        head.Append($"Content-Type: {reply.ContentType}\r\n");
        // Without a length, the client learns where the body ends only when the connection closes.
        if (reply.StreamBytes == 0)
        {
            // A claimed length that differs from the real one lets a test announce more or fewer
            // bytes than are sent.
            head.Append($"Content-Length: {reply.ClaimedLength ?? reply.Body.Length}\r\n");
        }
        head.Append("Connection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), stop.Token);
        if (reply.StreamBytes > 0)
        {
            var filler = new byte[64 * 1024];
            Array.Fill(filler, (byte)' ');
            // Whole 64 KiB blocks are written, so the total is rounded up: 100,000 asked for
            // becomes two blocks, 131,072 bytes.
            for (long sent = 0; sent < reply.StreamBytes; sent += filler.Length)
            {
                await stream.WriteAsync(filler, stop.Token);
            }
            return;
        }
        if (reply.Trickle is { } interval)
        {
            foreach (var b in reply.Body)
            {
                await stream.WriteAsync(new[] { b }, stop.Token);
                // Flushing after each byte sends it on at once. The reply takes about body length
                // times interval, so 20 bytes at 100 ms last roughly 2 seconds.
                await stream.FlushAsync(stop.Token);
                await Task.Delay(interval, stop.Token);
            }
            return;
        }
        await stream.WriteAsync(reply.Body, stop.Token);
        await stream.FlushAsync(stop.Token);
    }
}
