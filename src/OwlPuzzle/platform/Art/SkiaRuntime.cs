using SkiaSharp;

namespace OwlPuzzle.Platform.Art;

/// <summary>Checks that SkiaSharp's native library loads, so a missing system library is one clear message.</summary>
public static class SkiaRuntime
{
    /// <summary>False (with the loader's reason) when libSkiaSharp or a library it needs (libfontconfig) is missing.</summary>
    public static bool TryLoad(out string error)
    {
        try
        {
            _ = SkiaSharpVersion.Native;
            using var probe = new SKBitmap(1, 1);
            error = "";
            return true;
        }
        catch (Exception e) when (e is TypeInitializationException or DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            Exception inner = e;
            while (inner.InnerException is not null)
            {
                inner = inner.InnerException;
            }
            // The loader's message lists every place it looked; the line naming a missing library says most.
            string[] lines = inner.Message.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            string first = lines.Length > 0 ? lines[0] : inner.GetType().Name;
            foreach (string line in lines)
            {
                if (line.Contains("cannot open shared object file", StringComparison.Ordinal) && !line.Contains("SkiaSharp", StringComparison.Ordinal))
                {
                    first = line;
                    break;
                }
            }
            error = $"SkiaSharp's native library did not load ({first}); on Debian install libfontconfig1 and a font such as fonts-dejavu-core";
            return false;
        }
    }
}
