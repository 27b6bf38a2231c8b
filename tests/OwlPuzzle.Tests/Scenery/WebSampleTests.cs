/*
 * Drives the web sample components against a loopback HTTP server and checks the one line each
 * logs. A test gives the server an answer, or none, then builds an engine whose scene holds a
 * single sample component pointed at a URL. It pumps that engine until something is logged, then
 * compares the line and, where a request got through, what the server recorded.
 */
using OwlPuzzle.Platform;
using OwlPuzzle.Scenery;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.Scenery;

public sealed class WebSampleTests : IDisposable
{
    private readonly TestContent _content = new();
    private readonly LocalHttpServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// The endpoint setting is in place before the component is added, so the component can't start
    /// without it. The caller disposes the engine.
    /// </summary>
    private Engine Sample<T>(string endpoint) where T : Component, new()
    {
        Engine e = _content.EmptyScene();
        e.SetService(new WebSampleSettings { Endpoint = endpoint });
        e.CreateObject("Sample").AddComponent<T>();
        return e;
    }

    /// <summary>
    /// Single also fails the test if more than one line has been logged by then.
    /// </summary>
    private static string Outcome(Engine e)
    {
        Assert.True(WebPump.Until(e, () => e.Log.Lines.Count > 0), "the sample never logged its outcome");
        return Assert.Single(e.Log.Lines);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_unreachable_address_logs_WWW_Error_with_the_platforms_text(bool post)
    {
        string nowhere = $"http://127.0.0.1:{LocalHttpServer.UnusedPort()}/script.php";
        using Engine e = post ? Sample<PostURL>(nowhere) : Sample<GetURL>(nowhere);
        string line = Outcome(e);
        Assert.StartsWith("WWW Error: ", line);
        // The error text differs between platforms, so only its presence is checked.
        Assert.True(line.Length > "WWW Error: ".Length, line);
    }

    [Theory]
    [InlineData("hello owls")]
    [InlineData("")]
    public void A_reachable_GET_sends_the_sample_query_and_logs_WWW_Ok_with_the_body(string body)
    {
        _server.Serve("/script.php", body);
        using Engine e = Sample<GetURL>(_server.UrlOf("/script.php"));
        string line = Outcome(e);
        Assert.Equal("WWW Ok!: " + body, line);
        LocalHttpServer.Received r = Assert.Single(_server.Requests);
        // The server matches on the path alone but records the whole target, so the query can be
        // checked here.
        Assert.Equal(("GET", "/script.php?var1=value2&var2=value2"), (r.Method, r.Target));
    }

    [Fact]
    public void A_reachable_POST_sends_the_two_field_form_and_logs_WWW_Ok_with_the_body()
    {
        _server.Serve("/script.php", "stored");
        using Engine e = Sample<PostURL>(_server.UrlOf("/script.php"));
        string line = Outcome(e);
        Assert.Equal("WWW Ok!: stored", line);
        LocalHttpServer.Received r = Assert.Single(_server.Requests);
        Assert.Equal(("POST", "/script.php", "var1=value1&var2=value2"), (r.Method, r.Target, r.Body));
        Assert.StartsWith("application/x-www-form-urlencoded", r.ContentType);
    }

    [Fact]
    public void An_error_status_logs_WWW_Error()
    {
        using Engine e = Sample<GetURL>(_server.UrlOf("/missing.php"));
        // Nothing was registered for this path, so the server falls back to its 404 answer.
        string line = Outcome(e);
        Assert.Equal("WWW Error: 404 Not Found", line);
    }
}
