using System.Net;
using System.Text;

namespace OwlPuzzle.Platform.Web;

/// <summary>
/// One web request (a GET, or a POST of a URL-encoded form) running in the background. The main loop
/// only polls it: <see cref="IsDone"/>, then <see cref="Error"/> or the body as <see cref="Text"/> or
/// <see cref="Bytes"/>. A routine waits for it with <c>yield return Wait.For(request)</c>. Nothing here
/// blocks a frame, and nothing throws: a bad address or a failed transfer ends as an error text.
/// </summary>
public sealed class WebRequest : IWaitable
{
    /// <summary>Largest response body accepted; a longer one ends the request with an error.</summary>
    public const int MaxResponseBytes = 8 * 1024 * 1024;

    /// <summary>How long a request may take from start to the last byte of its body.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(20);

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(10),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
        AutomaticDecompression = DecompressionMethods.All,
    })
    {
        Timeout = RequestTimeout,
        MaxResponseContentBufferSize = MaxResponseBytes,
    };

    private static readonly byte[] NoBytes = [];

    // Written by the background task before _done is set; read on the main loop only after IsDone.
    private byte[] _bytes = NoBytes;
    private string? _error;
    private string? _text;
    private volatile bool _done;

    private WebRequest(string url) => Url = url;

    /// <summary>The address as given.</summary>
    public string Url { get; }

    /// <summary>True once the request has ended, with a body or with an error.</summary>
    public bool IsDone => _done;

    /// <summary>Null while running and after success; otherwise the reason it failed.</summary>
    public string? Error => _done ? _error : null;

    /// <summary>The HTTP status code of the response; 0 while running or when none came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The response body; empty while running or after an error.</summary>
    public byte[] Bytes => _done ? _bytes : NoBytes;

    /// <summary>The response body read as UTF-8 text; empty while running or after an error.</summary>
    public string Text
    {
        get
        {
            if (!_done)
            {
                return "";
            }
            return _text ??= Encoding.UTF8.GetString(_bytes);
        }
    }

    /// <summary>Starts a GET of the address.</summary>
    public static WebRequest Get(string url)
    {
        var r = new WebRequest(url);
        if (r.CheckAddress(out Uri? uri))
        {
            r.Begin(() => new HttpRequestMessage(HttpMethod.Get, uri));
        }
        return r;
    }

    /// <summary>Starts a POST of the fields as an ordinary URL-encoded form
    /// (<c>application/x-www-form-urlencoded</c>), in the order given.</summary>
    public static WebRequest Post(string url, IEnumerable<KeyValuePair<string, string>> form)
    {
        var r = new WebRequest(url);
        if (r.CheckAddress(out Uri? uri))
        {
            var fields = new List<KeyValuePair<string, string>>(form);
            r.Begin(() => new HttpRequestMessage(HttpMethod.Post, uri) { Content = new FormUrlEncodedContent(fields) });
        }
        return r;
    }

    private bool CheckAddress(out Uri? uri)
    {
        if (Uri.TryCreate(Url, UriKind.Absolute, out uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            return true;
        }
        Finish(null, $"not an http or https address: \"{Url}\"", 0);
        return false;
    }

    private void Begin(Func<HttpRequestMessage> message) => _ = Task.Run(() => RunAsync(message));

    private async Task RunAsync(Func<HttpRequestMessage> message)
    {
        int status = 0;
        try
        {
            using HttpRequestMessage request = message();
            using HttpResponseMessage response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            status = (int)response.StatusCode;
            long? declared = response.Content.Headers.ContentLength;
            if (declared > MaxResponseBytes)
            {
                Finish(null, $"the response has {declared} bytes, more than the {MaxResponseBytes} allowed", status);
                return;
            }
            using var cancel = new CancellationTokenSource(RequestTimeout);
            byte[]? body = await ReadBoundedAsync(response.Content, cancel.Token).ConfigureAwait(false);
            if (body == null)
            {
                Finish(null, $"the response is longer than the {MaxResponseBytes} bytes allowed", status);
                return;
            }
            if (!response.IsSuccessStatusCode)
            {
                Finish(null, $"{status} {response.ReasonPhrase}".TrimEnd(), status);
                return;
            }
            Finish(body, null, status);
        }
        catch (OperationCanceledException)
        {
            Finish(null, "the request timed out", status);
        }
        catch (HttpRequestException e)
        {
            Finish(null, ErrorText(e), status);
        }
        catch (Exception e)
        {
            // The background edge of the request: whatever went wrong, the waiting routine hears of it.
            Finish(null, e.Message, status);
        }
    }

    private static async Task<byte[]?> ReadBoundedAsync(HttpContent content, CancellationToken cancel)
    {
        await using Stream stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var into = new MemoryStream();
        byte[] chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false);
            if (n == 0)
            {
                return into.ToArray();
            }
            if (into.Length + n > MaxResponseBytes)
            {
                return null;
            }
            into.Write(chunk, 0, n);
        }
    }

    /// <summary>The transport's own words, with the socket's reason when it gives one.</summary>
    private static string ErrorText(HttpRequestException e) =>
        e.InnerException is System.Net.Sockets.SocketException s && !e.Message.Contains(s.Message, StringComparison.Ordinal)
            ? $"{e.Message} ({s.Message})"
            : e.Message;

    private void Finish(byte[]? body, string? error, int status)
    {
        _bytes = body ?? NoBytes;
        _error = error;
        StatusCode = status;
        _done = true;
    }

    public override string ToString() => $"web request {Url} ({(_done ? _error ?? "done" : "running")})";
}
