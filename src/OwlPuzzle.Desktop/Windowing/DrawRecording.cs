using System.Text.Json;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace OwlPuzzle.Desktop.Windowing;

/// <summary>
/// One frame's draw calls written to a folder, for a bare MonoGame program to draw the same list (the
/// benchmark comparing the window with one): <c>draws.json</c> (the size, the clear colour and per pass the
/// calls, each naming its texture) and each texture's pixels as <c>tex-N.rgba</c> (width and height as
/// two little-endian 32-bit numbers, then RGBA rows). Made only when asked for; not for a steady frame.
/// </summary>
internal sealed class DrawRecording(string folder, Action<string> log)
{
    readonly Dictionary<Texture2D, int> _textures = new(ReferenceEqualityComparer.Instance);
    readonly List<List<object>> _passes = new() { new List<object>() };
    int _width, _height;
    Color _clear;

    public void Begin(int w, int h, Color colour)
    {
        _width = w;
        _height = h;
        _clear = colour;
    }

    public void NextPass() => _passes.Add(new List<object>());

    public void Add(Texture2D texture, Vector2 position, Rectangle? source, Color colour, float rotation, Vector2 origin, Vector2 scale, SpriteEffects effects)
    {
        if (!_textures.TryGetValue(texture, out int id))
        {
            id = _textures.Count;
            _textures.Add(texture, id);
        }
        _passes[^1].Add(new
        {
            tex = id,
            x = position.X, y = position.Y,
            src = source is { } r ? new[] { r.X, r.Y, r.Width, r.Height } : null,
            rgba = new int[] { colour.R, colour.G, colour.B, colour.A },
            rot = rotation, ox = origin.X, oy = origin.Y, sx = scale.X, sy = scale.Y, fx = (int)effects,
        });
    }

    public void Finish()
    {
        try
        {
            Directory.CreateDirectory(folder);
            foreach ((Texture2D? texture, int id) in _textures)
            {
                byte[] pixels = new byte[texture.Width * texture.Height * 4];
                texture.GetData(pixels);
                using FileStream file = File.Create(Path.Combine(folder, $"tex-{id}.rgba"));
                byte[] head = new byte[8];
                System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(head, texture.Width);
                System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(4), texture.Height);
                file.Write(head);
                file.Write(pixels);
            }
            File.WriteAllText(Path.Combine(folder, "draws.json"), JsonSerializer.Serialize(new
            {
                width = _width, height = _height, clear = new int[] { _clear.R, _clear.G, _clear.B, _clear.A }, textures = _textures.Count,
                passes = _passes,
            }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"--record-draws {folder}: {e.Message}");
        }
    }
}
