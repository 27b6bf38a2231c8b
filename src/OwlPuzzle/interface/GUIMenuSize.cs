using System.Numerics;
using OwlPuzzle.Platform;

namespace OwlPuzzle.Interface;

/// <summary>Button sizes and spacing designed for a 1024 × 768 screen, scaled to the current screen.</summary>
public sealed class GUIMenuSize : Component
{
    public float ButtonWith = 300f;
    public float ButtonHight = 70f;
    public float ButtonDist = 20f;
    private Vector2 DefaultDisplaySize = new(1024f, 768f);

    /// <summary>Button width and height in screen pixels: the width scales with the screen width, the height
    /// with the screen height.</summary>
    public Vector2 GetButtonSize()
    {
        float w = Engine.Screen.Width;
        float h = Engine.Screen.Height;
        return new Vector2(ButtonWith / (DefaultDisplaySize.X / w), ButtonHight / (DefaultDisplaySize.Y / h));
    }

    /// <summary>Spacing between buttons in screen pixels, scaled by the screen height.</summary>
    public float GetButtonDist() => ButtonDist / (DefaultDisplaySize.Y / Engine.Screen.Height);

    /// <summary>The factor from screen pixels to reference pixels: 768 ÷ screen height.</summary>
    public float GetResizeFaktor() => DefaultDisplaySize.Y / Engine.Screen.Height;
}
