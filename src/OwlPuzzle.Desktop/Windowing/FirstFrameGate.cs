using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace OwlPuzzle.Desktop.Windowing;

/// <summary>
/// The window opens at one size and is then given its own, and the GL surface may take the new size
/// a few presented frames later. Until a frame cleared at the window's size shows the clear colour
/// in its far corner, the game is not stepped, so its first frame is drawn whole. A window system
/// that never gets there is not waited for long.
/// </summary>
internal sealed class FirstFrameGate
{
    public const int MaxPrimingFrames = 120;

    readonly Color[] _corner = new Color[1];
    int _primingFrames;
    bool _surfaceWhole;

    /// <summary>The game's own frames run: the gate has let the first one through.</summary>
    public bool Open => _primingFrames < 0;

    /// <summary>At each update before the game's first frame: true when the game may be stepped now.</summary>
    public bool Pass()
    {
        if (_primingFrames < 0)
        {
            return true;
        }

        _primingFrames++;
        if (_surfaceWhole || _primingFrames > MaxPrimingFrames)
        {
            _primingFrames = -1;
            return true;
        }
        return false;
    }

    /// <summary>Clears the frame and reads back its top-right pixel: the clear colour there means the surface covers the window.</summary>
    public void Prime(GraphicsDevice device, Color clear, int width, int height)
    {
        device.Clear(clear);
        if (width < 1 || height < 1)
        {
            return;
        }

        device.GetBackBufferData(new Rectangle(width - 1, 0, 1, 1), _corner, 0, 1);
        See(_corner[0], clear);
    }

    /// <summary>What the far corner of a cleared frame showed: the clear colour, give or take the rounding of its channels.</summary>
    internal void See(Color seen, Color clear) =>
        _surfaceWhole = Math.Abs(seen.R - clear.R) <= 2 && Math.Abs(seen.G - clear.G) <= 2 && Math.Abs(seen.B - clear.B) <= 2;
}
