using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Scenes;

namespace OwlPuzzle.Scenery;

/// <summary>
/// Spawns, once when it is created, the high- or the low-density version of a template by the screen's
/// pixel density. A device reporting 0 dpi counts as <see cref="fallbackDpi"/>; from
/// <see cref="dpiThreshold"/> up (200 itself included) the high-density version is taken, and when that is
/// missing the low-density one. Inside the scene editor <see cref="forceEditorHiDpi"/> asks for the
/// high-density version always.
/// </summary>
public sealed class HiDpiExample : Component
{
    /// <summary>Inside the scene editor, always take the high-density template.</summary>
    public bool forceEditorHiDpi;

    /// <summary>Pixel density (dots per inch) from which the high-density template is taken.</summary>
    public float dpiThreshold = 200f;

    /// <summary>Density assumed when the device reports 0.</summary>
    public float fallbackDpi = 160f;

    public Template? lowDpiTemplate;
    public Template? hiDpiTemplate;

    protected internal override void Awake()
    {
        float density = Engine.Screen.Dpi;
        if (density == 0f)
        {
            density = fallbackDpi;
        }
        if ((Engine.App.IsEditor && forceEditorHiDpi) || density >= dpiThreshold)
        {
            if (hiDpiTemplate != null)
            {
                SpawnCopy(hiDpiTemplate);
                return;
            }
        }
        if (lowDpiTemplate != null)
        {
            SpawnCopy(lowDpiTemplate);
        }
    }

    private void SpawnCopy(Template template)
    {
        try
        {
            Engine.Spawn(template);
        }
        catch (ContentException e)
        {
            Engine.Log.Error($"HiDpiExample on \"{GameObject.Path}\" could not spawn \"{template.Path}\": {e.Message}");
        }
    }
}
