/*
 * Lets tests talk to a real HTTP endpoint without leaving the machine. The constructor starts one
 * background task that accepts connections and handles each to its end before taking the next: it
 * reads the head and body, records the request, looks up the path, waits if that path is held, and
 * writes the answer. Tests register answers and read the recorded requests from their own threads,
 * so each side takes a lock around the shared collections. Dispose cancels the task's token, stops
 * the listener and waits for the task.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace OwlPuzzle.Tests.Support;

/// <summary>
/// A tiny HTTP server on 127.0.0.1 at a port of its own: fixed answers by path, one request per
/// connection. It serves a bounded number of connections and stops by itself after a while at the latest.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    public sealed record Answer(int Status, string ContentType, byte[] Body);

    public sealed record Received(string Method, string Target, string ContentType, string Body);

    private const int MaxConnections = 32;
    private static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Port 0 asks the system for a free port; the real number is known only after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Dictionary<string, Answer> _answers = new(StringComparer.Ordinal);
    /// <summary>
    /// Guarded by the lock on _answers, as the answers are.
    /// </summary>
    private readonly Dictionary<string, Task> _holds = new(StringComparer.Ordinal);
    private readonly List<Received> _received = new();
    /// <summary>
    /// The lifetime starts counting at construction, so a server nobody disposes still ends.
    /// </summary>
    private readonly CancellationTokenSource _stop = new(Lifetime);
    private readonly Task _loop;

    public LocalHttpServer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _loop = Task.Run(ServeAsync);
    }

    public int Port { get; }

    public string UrlOf(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>Answers GETs and POSTs of the path (the query is not looked at).</summary>
    public LocalHttpServer Serve(string path, string text, int status = 200) =>
        Serve(path, Encoding.UTF8.GetBytes(text), "text/plain; charset=utf-8", status);

    /// <summary>
    /// A later call for the same path replaces the earlier answer. Paths are compared with case,
    /// and the server is returned so that calls can be chained.
    /// </summary>
    public LocalHttpServer Serve(string path, byte[] body, string contentType, int status = 200)
    {
        lock (_answers)
        {
            _answers[path] = new Answer(status, contentType, body);
        }
        return this;
    }

    /// <summary>Holds the answers to the path until <paramref name="release"/> completes (a slow server):
    /// the request is received and then waits. Connections are served one after another, so the requests
    /// that come meanwhile are answered after it.</summary>
    public LocalHttpServer Hold(string path, Task release)
    {
        lock (_answers)
        {
            _holds[path] = release;
        }
        return this;
    }

    public IReadOnlyList<Received> Requests
    {
        get
        {
            lock (_received)
            {
                // A copy, so a test can walk the list while the server goes on adding to it.
                return _received.ToArray();
            }
        }
    }

    /// <summary>A 127.0.0.1 port that nothing listens on: opened, read and closed again.</summary>
    public static int UnusedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        // Nothing reserves the port once the listener has stopped, so use it straight away.
        return port;
    }

    private async Task ServeAsync()
    {
        try
        {
            // A connection counts towards the limit even if it sends no complete request.
            for (int i = 0; i < MaxConnections; i++)
            {
                using TcpClient client = await _listener.AcceptTcpClientAsync(_stop.Token);
                try
                {
                    // Awaited here, which is what keeps connections in sequence and lets a held
                    // one delay those after it.
                    await HandleAsync(client);
                }
                catch (Exception e) when (e is IOException or SocketException or FormatException)
                {
                    // A client that went away; serve the next.
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
        finally
        {
            // Reached after the last permitted connection too, so later clients are refused and
            // don't wait for an answer.
            _listener.Stop();
        }
    }

    private async Task HandleAsync(TcpClient client)
    {
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        cancel.CancelAfter(TimeSpan.FromSeconds(10));
        NetworkStream stream = client.GetStream();
        var head = new MemoryStream();
        byte[] one = new byte[1];
        // The head is read a byte at a time so that no byte of the body is consumed with it; the
        // body read below relies on starting exactly after the blank line.
        while (!EndsWithBlankLine(head))
        {
            // Zero bytes means the client closed before finishing the head. That request, like one
            // with a head over about 64 KiB, is neither recorded nor answered.
            if (await stream.ReadAsync(one, cancel.Token) == 0 || head.Length > 64 * 1024)
            {
                return;
            }
            head.WriteByte(one[0]);
        }
        string[] lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        string[] first = lines[0].Split(' ');
        string method = first[0];
        string target = first.Length > 1 ? first[1] : "/";
        int length = 0;
        string contentType = "";
        foreach (string line in lines)
        {
            int colon = line.IndexOf(':');
            // Skips lines without a header name, such as the blank ones at the end and a request
            // line like "GET /script.php HTTP/1.1".
            if (colon <= 0)
            {
                continue;
            }
            string name = line[..colon].Trim();
            string value = line[(colon + 1)..].Trim();
            if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            {
                // The cap bounds the buffer allocated below; bytes past 1 MiB are not read. A
                // value that isn't a number throws FormatException, which drops this connection
                // and lets the loop go on.
                length = Math.Min(int.Parse(value, System.Globalization.CultureInfo.InvariantCulture), 1024 * 1024);
            }
            else if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
            {
                contentType = value;
            }
        }
        byte[] body = new byte[length];
        int read = 0;
        // One read may return only part of the body, so reading repeats until the announced length
        // has arrived. If the client closes early, what came so far is kept.
        while (read < length)
        {
            int n = await stream.ReadAsync(body.AsMemory(read), cancel.Token);
            if (n == 0)
            {
                break;
            }
            read += n;
        }
        lock (_received)
        {
            // Recorded before the hold and the answer, so a client that has its response will find
            // its request in the list, and a held request can be seen while it waits.
            _received.Add(new Received(method, target, contentType, Encoding.UTF8.GetString(body, 0, read)));
        }
        // "/script.php?var1=value1" is looked up as "/script.php".
        string path = target.Split('?')[0];
        Answer? answer;
        Task? hold;
        lock (_answers)
        {
            _answers.TryGetValue(path, out answer);
            _holds.TryGetValue(path, out hold);
        }
        if (hold != null)
        {
            // Stopping the server cancels this wait, so a release that never completes can't keep
            // the loop alive.
            await hold.WaitAsync(_stop.Token);
        }
        answer ??= new Answer(404, "text/plain", Encoding.ASCII.GetBytes("not here"));
        // Statuses other than 200 and 404 get a placeholder reason, so 500 goes out as "500
        // Status".
        string reason = answer.Status == 200 ? "OK" : answer.Status == 404 ? "Not Found" : "Status";
        // The length is that of the encoded bytes, not of the text, and the close header tells the
        // client not to reuse the connection.
        byte[] header = Encoding.ASCII.GetBytes(
            $"HTTP/1.1 {answer.Status} {reason}\r\nContent-Type: {answer.ContentType}\r\nContent-Length: {answer.Body.Length}\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(header, cancel.Token);
        await stream.WriteAsync(answer.Body, cancel.Token);
        await stream.FlushAsync(cancel.Token);
    }

    private static bool EndsWithBlankLine(MemoryStream s)
    {
        if (s.Length < 4)
        {
            return false;
        }
        // GetBuffer avoids a copy for each byte read. The array can be longer than the content, so
        // the end is found from the stream's Length.
        byte[] b = s.GetBuffer();
        long n = s.Length;
        return b[n - 4] == '\r' && b[n - 3] == '\n' && b[n - 2] == '\r' && b[n - 1] == '\n';
    }

    public void Dispose()
    {
        // Cancelling first ends a pending accept, read or hold. The token source is disposed last
        // because the loop may use its token until it has finished.
        _stop.Cancel();
        _listener.Stop();
        try
        {
            // Wait rethrows a failure of the loop as AggregateException, which is swallowed so
            // that cleanup doesn't fail the test.
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
        _stop.Dispose();
    }
}
