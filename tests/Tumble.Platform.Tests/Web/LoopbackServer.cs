/*
 * Serves scripted HTTP responses over real sockets to the web request tests. The constructor
 * starts listening and launches AcceptLoop, which gives each accepted client its own Serve task.
 * Serve reads one request through Connection, logs it in Requests, runs the test's Responder and
 * then closes the client. These tasks run beside the test thread, so the log is a concurrent
 * queue. Dispose cancels the token shared by the accept, read and write calls, which also ends
 * responders still waiting on a connection.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tumble.Platform.Tests.Web;

/// <summary>One HTTP request as the server read it off the wire.</summary>
internal sealed record RawRequest(string Method, string Target, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    /// <summary>
    /// Case does not matter in the name, because ReadRequestAsync builds the dictionary with a
    /// case-insensitive comparer.
    /// </summary>
    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
}

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 that writes raw bytes, so tests control exactly what the
/// client gets: full responses, half responses, silence. Each connection serves one request and is
/// then closed.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// The connection closes when the returned task completes, so a responder that wants to stay
    /// silent must keep its task pending.
    /// </summary>
    public delegate Task Responder(RawRequest request, Connection connection);

    private readonly TcpListener _listener;
    private readonly Responder _respond;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<RawRequest> _requests = new();

    public LoopbackServer(Responder respond)
    {
        _respond = respond;
        // Port 0 lets the system pick a free port; the number is known only after Start, so Port
        // is read afterwards.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }

    /// <summary>
    /// A snapshot. Serve logs a request before answering it, so a test that has its response also
    /// finds the request here.
    /// </summary>
    public IReadOnlyList<RawRequest> Requests => _requests.ToArray();

    public string Url(string pathAndQuery) => $"http://127.0.0.1:{Port}{pathAndQuery}";

    /// <summary>A port on 127.0.0.1 with nothing listening on it.</summary>
    public static int UnusedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>A complete response with a Content-Length and "Connection: close".</summary>
    public static Responder Reply(int status, string reason, byte[] body, params string[] headers) =>
        (_, c) => c.WriteAsync(Head(status, reason, $"Content-Length: {body.Length}", headers), body);

    /// <summary>
    /// Encoding comes first so that Content-Length counts bytes: "héllo wörld" is 11 characters but
    /// 13 bytes.
    /// </summary>
    public static Responder Reply(int status, string reason, string body, params string[] headers) =>
        Reply(status, reason, Encoding.UTF8.GetBytes(body), headers);

    /// <summary>
    /// Adds no Content-Length of its own, so a test can declare a false length or none.
    /// </summary>
    public static byte[] Head(int status, string reason, params string[] headers) => Head(status, reason, null, headers);

    private static byte[] Head(int status, string reason, string? first, string[] headers)
    {
        var sb = new StringBuilder($"HTTP/1.1 {status} {reason}\r\n");
        if (first is not null) sb.Append(first).Append("\r\n");
        foreach (var h in headers) sb.Append(h).Append("\r\n");
        // The first line break ends the last header and the second makes the blank line that
        // closes the head.
        sb.Append("Connection: close\r\n\r\n");
        return Encoding.ASCII.GetBytes(sb.ToString());
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener surfaces here as an exception, which
            // ends the loop quietly.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a responder that stalls does not hold up the next connection.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            var connection = new Connection(client.GetStream(), _stop.Token);
            try
            {
                var request = await connection.ReadRequestAsync();
                if (request is null) return;
                _requests.Enqueue(request);
                await _respond(request, connection);
            }
            catch (Exception)
            {
                // The client hung up or the server stopped; neither is this fixture's business.
            }
        }
    }

    public sealed class Connection
    {
        private readonly NetworkStream _stream;

        public Connection(NetworkStream stream, CancellationToken stopping)
        {
            _stream = stream;
            Stopping = stopping;
        }

        public CancellationToken Stopping { get; }

        public async Task WriteAsync(params byte[][] parts)
        {
            foreach (var part in parts) await _stream.WriteAsync(part, Stopping);
            await _stream.FlushAsync(Stopping);
        }

        /// <summary>Sends nothing more; completes once the client has closed its end.</summary>
        public async Task WaitForClientToCloseAsync()
        {
            var buffer = new byte[256];
            while (await _stream.ReadAsync(buffer, Stopping) > 0) { }
        }

        internal async Task<RawRequest?> ReadRequestAsync()
        {
            var data = new List<byte>();
            var buffer = new byte[4096];
            int headEnd;
            // TCP may split the head over several reads, so bytes pile up until the blank line is
            // found; the last read may also bring the start of the body.
            while ((headEnd = IndexOfBlankLine(data)) < 0)
            {
                int n = await _stream.ReadAsync(buffer, Stopping);
                if (n == 0) return null;
                data.AddRange(buffer.AsSpan(0, n));
            }

            var lines = Encoding.ASCII.GetString(data.GetRange(0, headEnd).ToArray()).Split("\r\n");
            var start = lines[0].Split(' ');
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var line in lines.Skip(1))
            {
                int colon = line.IndexOf(':');
                if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }

            int length = headers.TryGetValue("Content-Length", out var cl) ? int.Parse(cl, CultureInfo.InvariantCulture) : 0;
            // Skips the four bytes of the blank line: with headEnd at 60 the body starts at 64.
            // The loop below fetches what has not arrived yet.
            var body = data.Skip(headEnd + 4).ToList();
            while (body.Count < length)
            {
                int n = await _stream.ReadAsync(buffer, Stopping);
                if (n == 0) return null;
                body.AddRange(buffer.AsSpan(0, n));
            }
            return new RawRequest(start[0], start[1], headers, body.ToArray());
        }

        private static int IndexOfBlankLine(List<byte> data)
        {
            // The bound keeps i + 3 inside the list, so fewer than four bytes give -1.
            for (int i = 0; i + 3 < data.Count; i++)
                if (data[i] == '\r' && data[i + 1] == '\n' && data[i + 2] == '\r' && data[i + 3] == '\n')
                    return i;
            return -1;
        }
    }
}
