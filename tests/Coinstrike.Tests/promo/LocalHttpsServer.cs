/*
 * Answers HTTPS requests on a loopback port with replies registered by path, so downloads can be
 * tried against good, redirected, slow, endless or missing content. The constructor binds the port
 * and starts Accept, which hands each connection to its own Serve task: handshake,
 * ReadRequestPath, lookup, Write, close. Tests call On and read Requests while those tasks run, so
 * both stores are concurrent collections. All instances in a process share one certificate.
 * Dispose cancels the token that the accept loop and the connections wait on.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Coinstrike.Tests.Promo;

/// <summary>What the test server answers to one path.</summary>
internal abstract record Reply
{
    /// <summary>A whole response with its length, or without one (the body then ends with the connection).</summary>
    public sealed record Body(byte[] Bytes, int Status = 200, string Type = "application/json", bool Announce = true, long? AnnouncedLength = null) : Reply;

    public sealed record Redirect(string Location, int Status = 302) : Reply;

    /// <summary>Zeros without a length until <paramref name="Total"/> bytes were sent or the client hung up.</summary>
    public sealed record Endless(long Total) : Reply;

    /// <summary>The whole response, headers too, one byte every <paramref name="Every"/>.</summary>
    public sealed record Drip(TimeSpan Every, int MaxBytes = 60) : Reply;

    public static Body Json(string text) => new(Encoding.UTF8.GetBytes(text));
}

/// <summary>
/// An HTTPS server on the loopback for the promo tests: a certificate made at run time that only
/// the tests trust, one short-lived connection per request, answers by path.
/// </summary>
internal sealed class LocalHttpsServer : IDisposable
{
    /// <summary>
    /// Made on first use and then kept for the whole process, so a client that trusts Certificate
    /// can talk to any instance.
    /// </summary>
    private static readonly Lazy<X509Certificate2> Cert = new(MakeCertificate);

    /// <summary>
    /// Port 0 lets the system pick a free port, so several servers can run side by side.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentDictionary<string, Reply> replies = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> requests = new();
    /// <summary>
    /// Kept so that Dispose can wait for the accept loop to end.
    /// </summary>
    private readonly Task accepting;

    /// <summary>Accept connections but never answer the TLS handshake.</summary>
    public bool Silent { get; set; }

    public LocalHttpsServer()
    {
        // The listener must start before the port is read: the endpoint holds the real port only
        // once the socket is bound.
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        accepting = Task.Run(Accept);
    }

    /// <summary>The certificate the server shows, its own root.</summary>
    public static X509Certificate2 Certificate => Cert.Value;

    public int Port { get; }
    public string Base => $"https://127.0.0.1:{Port}";

    public string Url(string path) => Base + path;

    /// <summary>Paths asked for so far, in order.</summary>
    public IReadOnlyCollection<string> Requests => requests.ToArray();

    /// <summary>
    /// Sets or replaces the answer for a path, without its query and with case counting. The lookup
    /// happens at each request, so a change applies from the next request on. Returns the server so
    /// that calls can be chained.
    /// </summary>
    public LocalHttpsServer On(string path, Reply reply)
    {
        replies[path] = reply;
        return this;
    }

    private static X509Certificate2 MakeCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=Coinstrike test server", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        // The certificate is its own root, so it is marked as an authority and may sign
        // certificates as well as handshakes.
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature | X509KeyUsageFlags.KeyCertSign, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var now = DateTimeOffset.UtcNow;
        // Valid from a day ago, so a small clock difference does not make it look not yet valid.
        using var made = request.CreateSelfSigned(now.AddDays(-1), now.AddDays(2));
        // A certificate with an exportable key, which SslStream needs on every platform.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
    }

    /// <summary>The certificate as PEM, for a game process that trusts it through SSL_CERT_FILE.</summary>
    public static string CertificatePem() =>
        "-----BEGIN CERTIFICATE-----\n" + Convert.ToBase64String(Certificate.RawData, Base64FormattingOptions.InsertLineBreaks) + "\n-----END CERTIFICATE-----\n";

    /// <summary>
    /// Takes connections until the token is cancelled or the listener stops; either one makes the
    /// pending accept throw, which ends the loop.
    /// </summary>
    private async Task Accept()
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
                return;
            }
            // Not awaited, so a silent or dripping connection does not hold up the next one.
            _ = Task.Run(() => Serve(client));
        }
    }

    /// <summary>
    /// Handles one request and closes the connection on every way out. An exception ends only this
    /// connection and is not passed on to the test.
    /// </summary>
    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            // Read once as a connection arrives, so Silent must be set before the client connects.
            // The connection then stays open for 20 seconds or until Dispose, and no path is
            // recorded.
            if (Silent)
            {
                await Task.Delay(TimeSpan.FromSeconds(20), stop.Token);
                return;
            }
            await using var tls = new SslStream(client.GetStream());
            // The handshake ends on Dispose or after 10 seconds, whichever comes first; the later
            // reads and writes listen to the stop token alone.
            using var handshake = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
            handshake.CancelAfter(TimeSpan.FromSeconds(10));
            await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = Certificate }, handshake.Token);
            string path = await ReadRequestPath(tls);
            // Recorded before the answer is written, so a path counts even when it is unknown or
            // the client hangs up during the body.
            requests.Enqueue(path);
            var reply = replies.TryGetValue(path, out var r) ? r : new Reply.Body(Encoding.ASCII.GetBytes("not here"), 404, "text/plain");
            await Write(tls, reply);
        }
        catch (Exception)
        {
            // The client gave up, as the hostile cases want it to.
        }
    }

    /// <summary>
    /// Reads byte by byte up to the blank line that ends the headers, 8192 characters or the end of
    /// the stream. "GET /feed.json?x=1 HTTP/1.1" gives "/feed.json"; a first line without a second
    /// word gives "".
    /// </summary>
    private async Task<string> ReadRequestPath(Stream s)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (head.Length < 8192 && !head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await s.ReadAsync(one, stop.Token) == 0) break;
            head.Append((char)one[0]);
        }
        var first = head.ToString().Split("\r\n")[0].Split(' ');
        string target = first.Length > 1 ? first[1] : "";
        int query = target.IndexOf('?');
        return query < 0 ? target : target[..query];
    }

    private async Task Write(Stream s, Reply reply)
    {
        switch (reply)
        {
            case Reply.Body b:
                {
                    // AnnouncedLength takes the place of the real size, so a reply can promise
                    // more or fewer bytes than it sends. With Announce off there is no length
                    // header and the closing connection marks the end.
                    string length = b.Announce ? $"Content-Length: {b.AnnouncedLength ?? b.Bytes.Length}\r\n" : "";
                    await s.WriteAsync(Head($"HTTP/1.1 {b.Status} X\r\nContent-Type: {b.Type}\r\n{length}Connection: close\r\n\r\n"), stop.Token);
                    await s.WriteAsync(b.Bytes, stop.Token);
                    break;
                }
            case Reply.Redirect r:
                await s.WriteAsync(Head($"HTTP/1.1 {r.Status} Moved\r\nLocation: {r.Location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"), stop.Token);
                break;
            case Reply.Endless e:
                {
                    await s.WriteAsync(Head("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n"), stop.Token);
                    // Each block is one '[' followed by blanks. Only whole blocks are sent, so a
                    // Total of 100000 sends two, 131072 bytes.
                    var block = new byte[64 * 1024];
                    block.AsSpan().Fill((byte)' ');
                    block[0] = (byte)'[';
                    for (long sent = 0; sent < e.Total; sent += block.Length)
                        await s.WriteAsync(block, stop.Token);
                    break;
                }
            case Reply.Drip d:
                {
                    var all = Head("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 2\r\nConnection: close\r\n\r\n{}");
                    for (int i = 0; i < all.Length && i < d.MaxBytes; i++)
                    {
                        await s.WriteAsync(all.AsMemory(i, 1), stop.Token);
                        // Flushed after each byte so that the bytes leave one at a time instead of
                        // gathering in a buffer.
                        await s.FlushAsync(stop.Token);
                        await Task.Delay(d.Every, stop.Token);
                    }
                    break;
                }
        }
        await s.FlushAsync(stop.Token);
    }

    private static byte[] Head(string text) => Encoding.ASCII.GetBytes(text);

    public void Dispose()
    {
        // Cancelling first releases the pending accept and the open connections. The wait covers
        // only the accept loop, for at most two seconds; Serve tasks end by themselves through the
        // token.
        stop.Cancel();
        listener.Stop();
        try { accepting.Wait(2000); }
        catch (AggregateException) { }
    }
}
