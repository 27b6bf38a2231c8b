using OwlPuzzle.Platform;

namespace OwlPuzzle.Interface;

/// <summary>A simple banner button with one fixed store link per platform.</summary>
public sealed class GuiBanner : Component
{
    /// <summary>Opened on iPhone.</summary>
    public string ShopURLApple = "";

    /// <summary>Opened on Android.</summary>
    public string ShopURLGoogle = "";

    /// <summary>Opens this platform's link; other platforms, and an empty link, open nothing.</summary>
    public void DownloadApp()
    {
        string link = Engine.App.Platform switch
        {
            RuntimePlatform.Android => ShopURLGoogle,
            RuntimePlatform.IPhone => ShopURLApple,
            _ => "",
        };
        if (link.Length > 0)
        {
            Engine.App.OpenUrl(link);
        }
    }
}
