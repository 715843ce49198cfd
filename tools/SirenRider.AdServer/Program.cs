/*
 * Runs a small HTTPS server on the loopback address that answers advert, image and analytics
 * requests. Main makes a new certificate, writes it out for the client to trust, then accepts
 * connections forever, each served on its own task. Serve does the TLS handshake, reads one
 * request with ReadRequest, lets Answer pick the reply and closes the connection. Images are not
 * files: Png draws them on each request from the sizes and colours in the Images table.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace SirenRider.AdServer;

/// <summary>
/// A local cross-promotion server for development: serves the sample advert files and generated
/// images over HTTPS on 127.0.0.1 only, and prints the analytics hits posted to /collect.
/// </summary>
internal static class Program
{
    /// <summary>
    /// Keyed by the file name that follows /uploads/adverts/, matched with case; the values are
    /// width, height and base colour.
    /// </summary>
    private static readonly Dictionary<string, (int W, int H, byte R, byte G, byte B)> Images = new(StringComparer.Ordinal)
    {
        ["harbour-dash.png"] = (640, 160, 20, 120, 200),
        ["sky-ferry.png"] = (640, 160, 240, 170, 30),
        ["canyon-kart.png"] = (640, 160, 190, 70, 40),
        ["tram-tycoon.png"] = (640, 160, 60, 160, 80),
        ["sky-ferry-square.png"] = (256, 256, 240, 170, 30),
        ["canyon-kart-square.png"] = (256, 256, 190, 70, 40),
    };

    private static int Main(string[] args)
    {
        var port = 8443;
        var certOut = Path.Combine(AppContext.BaseDirectory, "ad-server.crt");
        // Stops one short of the end because each option needs a value after it; a port that does
        // not parse leaves 8443 in place.
        for (var i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--port" && int.TryParse(args[i + 1], out var p))
            {
                port = p;
            }
            else if (args[i] == "--cert-out")
            {
                certOut = args[i + 1];
            }
        }
        using var certificate = MakeCertificate();
        // The PEM holds the certificate without its private key. It is written before listening
        // starts, so a client that can connect finds the current one; each start makes another.
        File.WriteAllText(certOut, certificate.ExportCertificatePem());
        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        var server = $"127.0.0.1:{port}";
        Console.WriteLine($"Cross-promotion server on https://{server} (loopback only)");
        Console.WriteLine($"Certificate for the game to trust: {certOut}");
        Console.WriteLine($"  SIREN_ADS_SERVER=https://{server} SIREN_ANALYTICS_COLLECTOR=https://{server}/collect SIREN_TRUST_CERT={certOut}");
        while (true)
        {
            var client = listener.AcceptTcpClient();
            // Not awaited, so a slow client does not hold up the accept loop; Serve takes over the
            // client and disposes it.
            _ = Task.Run(() => Serve(client, certificate, server));
        }
    }

    private static X509Certificate2 MakeCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        // The start lies five minutes back so that a slightly slow clock does not reject a
        // certificate just made.
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(30));
        // Exported and loaded again so that the returned certificate carries its own private key,
        // since key and made are both disposed on return. The caller disposes the result.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }

    private static async Task Serve(TcpClient client, X509Certificate2 certificate, string server)
    {
        using (client)
        {
            try
            {
                await using var ssl = new SslStream(client.GetStream(), false);
                await ssl.AuthenticateAsServerAsync(certificate, false, false);
                var (method, path, body) = await ReadRequest(ssl);
                var (status, type, content) = Answer(method, path, body, server);
                Console.WriteLine($"{method} {path} -> {status}");
                // Answer returns only 200 or 404, so two reason phrases suffice. Content-Length
                // counts the bytes of the body, and Connection: close tells the client not to send
                // a second request.
                var head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Not Found")}\r\nContent-Type: {type}\r\nContent-Length: {content.Length}\r\nConnection: close\r\n\r\n";
                await ssl.WriteAsync(Encoding.ASCII.GetBytes(head));
                await ssl.WriteAsync(content);
            }
            catch (Exception e) when (e is IOException or System.Security.Authentication.AuthenticationException)
            {
                Console.WriteLine("Connection failed: " + e.Message);
            }
        }
    }

    private static (int, string, byte[]) Answer(string method, string path, string body, string server)
    {
        if (method == "POST" && path == "/collect")
        {
            // One hit per line, printed with its percent escapes decoded: ea=a%20b shows as ea=a
            // b.
            foreach (var hit in body.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                Console.WriteLine("  hit: " + Uri.UnescapeDataString(hit));
            }
            return (200, "text/plain", []);
        }
        if (path is "/ad/1.json" or "/ad/6.json")
        {
            var file = Path.Combine(AppContext.BaseDirectory, "sample", "1.json");
            return (200, "application/json", Encoding.UTF8.GetBytes(File.ReadAllText(file).Replace("{server}", server, StringComparison.Ordinal)));
        }
        const string prefix = "/uploads/adverts/";
        if (path.StartsWith(prefix, StringComparison.Ordinal) && Images.TryGetValue(path[prefix.Length..], out var image))
        {
            return (200, "image/png", Png(image.W, image.H, image.R, image.G, image.B));
        }
        return (404, "text/plain", Encoding.ASCII.GetBytes("not found"));
    }

    private static async Task<(string, string, string)> ReadRequest(Stream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // Reads byte by byte so that nothing of the body is swallowed with the head. It stops
        // after the blank line, at 16384 bytes or when the stream ends.
        while (head.Count < 16384 && await stream.ReadAsync(one) == 1)
        {
            head.Add(one[0]);
            if (head.Count >= 4 && head[^1] == '\n' && head[^2] == '\r' && head[^3] == '\n' && head[^4] == '\r')
            {
                break;
            }
        }
        var lines = Encoding.ASCII.GetString([.. head]).Split("\r\n");
        var first = lines[0].Split(' ');
        // The 15 skips the text "Content-Length:". With no such header the length is 0, and of
        // several the first counts.
        var length = lines.Where(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
            .Select(l => int.Parse(l[15..].Trim(), System.Globalization.CultureInfo.InvariantCulture)).FirstOrDefault();
        // A negative length becomes 0, and of a body over 65536 bytes only that much is read.
        length = Math.Clamp(length, 0, 64 * 1024);
        var body = new byte[length];
        var read = 0;
        // One read may return only part of the body; if the client closes early, what has arrived
        // is used.
        while (read < length)
        {
            var n = await stream.ReadAsync(body.AsMemory(read));
            if (n == 0)
            {
                break;
            }
            read += n;
        }
        // The query is dropped, so /ad/1.json?x=2 matches /ad/1.json.
        var path = first.Length > 1 ? first[1].Split('?')[0] : "/";
        return (first[0], path, Encoding.UTF8.GetString(body, 0, read));
    }

    /// <summary>A banner picture: the game's colour with diagonal bands and a light frame.</summary>
    private static byte[] Png(int w, int h, byte r, byte g, byte b)
    {
        using var raw = new MemoryStream();
        for (var y = 0; y < h; y++)
        {
            // Each PNG row starts with its filter type, 0 for none, so a row takes 1 + 4 * w
            // bytes.
            raw.WriteByte(0);
            for (var x = 0; x < w; x++)
            {
                var edge = x < 6 || y < 6 || x >= w - 6 || y >= h - 6;
                var band = ((x + y) / 24) % 2 == 0;
                // The six-pixel frame is brightened and every other band, 24 steps of x + y wide,
                // is darkened. The cap matters in the frame: 240 * 1.6 = 384 would not fit a byte.
                var k = edge ? 1.6 : band ? 1.0 : 0.75;
                raw.Write([(byte)Math.Min(255, r * k), (byte)Math.Min(255, g * k), (byte)Math.Min(255, b * k), 255]);
            }
        }
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Eight bits per channel and colour type 6, RGBA, to match the four bytes written per
        // pixel. The last three header bytes stay 0: standard compression and filtering, no
        // interlacing.
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        using var packed = new MemoryStream();
        // The block must end before packed is read, because disposing the ZLibStream writes the
        // last data and the checksum.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(raw.ToArray());
        }
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes one PNG chunk: length, type, data, CRC. The length counts the data alone, so IEND has
    /// 0, while the CRC covers type and data.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        // Bitwise CRC-32 as PNG defines it: starts from all ones, takes the lowest bit first and
        // is inverted at the end.
        var crc = 0xFFFFFFFFu;
        foreach (var v in typed)
        {
            crc ^= v;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }
        var c = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(c, ~crc);
        s.Write(c);
    }
}
