using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Web;

namespace OwlPuzzle.Scenery;

/// <summary>Where the sample requests go. An engine service; without one the default address is used.</summary>
public sealed class WebSampleSettings
{
    /// <summary>A placeholder sample endpoint; the requests carry nothing of the game.</summary>
    public const string DefaultEndpoint = "http://www.example.com/script.php";

    public string Endpoint { get; init; } = DefaultEndpoint;

    internal static string EndpointOf(Engine engine) => engine.Service<WebSampleSettings>()?.Endpoint ?? DefaultEndpoint;

    /// <summary>Logs the outcome of a finished sample request.</summary>
    internal static void Report(Engine engine, WebRequest www)
    {
        if (www.Error != null)
        {
            engine.Log.Info("WWW Error: " + www.Error);
        }
        else
        {
            engine.Log.Info("WWW Ok!: " + www.Text);
        }
    }
}

/// <summary>Sends one sample GET when it starts and logs the outcome.</summary>
public sealed class GetURL : Component
{
    protected internal override void Start()
    {
        var www = WebRequest.Get(WebSampleSettings.EndpointOf(Engine) + "?var1=value2&var2=value2");
        StartRoutine(WaitForRequest(www));
    }

    private IEnumerator<Wait> WaitForRequest(WebRequest www)
    {
        yield return Wait.For(www);
        WebSampleSettings.Report(Engine, www);
    }
}

/// <summary>Sends one sample POST of a two-field form when it starts and logs the outcome.</summary>
public sealed class PostURL : Component
{
    protected internal override void Start()
    {
        var form = new KeyValuePair<string, string>[] { new("var1", "value1"), new("var2", "value2") };
        var www = WebRequest.Post(WebSampleSettings.EndpointOf(Engine), form);
        StartRoutine(WaitForRequest(www));
    }

    private IEnumerator<Wait> WaitForRequest(WebRequest www)
    {
        yield return Wait.For(www);
        WebSampleSettings.Report(Engine, www);
    }
}
