/*
 * Tests web requests against a LocalHttpServer that each test case gets anew, since xUnit builds
 * the class once per case. Most tests serve a path, start a request, block in Finish and then read
 * its error, status and body. The last one runs engine frames instead, because the Waiter
 * component goes on from its yield as the engine steps its routine.
 */
using System.Text;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Web;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    private readonly LocalHttpServer _server = new();

    public void Dispose() => _server.Dispose();

    private static void Finish(WebRequest r)
    {
        Assert.True(WebPump.Wait(() => r.IsDone), "the request never finished");
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not an address")]
    [InlineData("")]
    public void Only_http_and_https_addresses_are_requested_anything_else_is_an_error_at_once(string url)
    {
        var get = WebRequest.Get(url);
        var post = WebRequest.Post(url, [new("a", "b")]);
        foreach (WebRequest r in new[] { get, post })
        {
            // No waiting here: a refused address has to be done by the time Get or Post returns.
            Assert.True(r.IsDone);
            Assert.Contains("not an http or https address", r.Error);
            Assert.Empty(r.Bytes);
            Assert.Equal("", r.Text);
        }
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void A_body_is_given_as_bytes_and_as_UTF8_text()
    {
        _server.Serve("/eule", Encoding.UTF8.GetBytes("Eule größer"), "text/plain; charset=utf-8");
        // Only "/eule" is served, so the 200 also needs the query to be left out of the path
        // lookup.
        var r = WebRequest.Get(_server.UrlOf("/eule?x=1"));
        Finish(r);
        Assert.Null(r.Error);
        Assert.Equal(200, r.StatusCode);
        Assert.Equal("Eule größer", r.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("Eule größer"), r.Bytes);
    }

    [Fact]
    public void A_body_larger_than_the_bound_is_an_error()
    {
        // One byte apart, the two bodies pin the bound as inclusive; the larger one must give no
        // bytes, not a cut-off body.
        _server.Serve("/big", new byte[WebRequest.MaxResponseBytes + 1], "application/octet-stream");
        _server.Serve("/fits", new byte[WebRequest.MaxResponseBytes], "application/octet-stream");
        var big = WebRequest.Get(_server.UrlOf("/big"));
        Finish(big);
        Assert.Contains("allowed", big.Error);
        Assert.Empty(big.Bytes);
        var fits = WebRequest.Get(_server.UrlOf("/fits"));
        Finish(fits);
        Assert.Null(fits.Error);
        Assert.Equal(WebRequest.MaxResponseBytes, fits.Bytes.Length);
    }

    [Fact]
    public void A_routine_waiting_for_a_request_resumes_once_it_is_done()
    {
        using var content = new TestContent();
        _server.Serve("/wait", "ready");
        using Engine e = content.EmptyScene();
        Waiter w = e.CreateObject("Waiter").AddComponent<Waiter>();
        // Set after AddComponent, so this relies on Start, which reads Url, running later in a
        // frame.
        w.Url = _server.UrlOf("/wait");
        e.RunFrame(1.0 / 60.0);
        Assert.True(WebPump.Until(e, () => w.Seen != null), "the routine never resumed");
        Assert.Equal("ready", w.Seen);
        Assert.True(w.Request!.IsDone);
    }
}

/// <summary>Starts a request in its set-up and records the body once its routine resumes.</summary>
public sealed class Waiter : Component
{
    public string Url = "";
    public WebRequest? Request;
    public string? Seen;

    protected internal override void Start()
    {
        Request = WebRequest.Get(Url);
        StartRoutine(Wait());
    }

    private IEnumerator<Wait> Wait()
    {
        // Written as Platform.Wait because the bare name in an expression means this method.
        yield return Platform.Wait.For(Request!);
        Seen = Request!.Text;
    }
}
