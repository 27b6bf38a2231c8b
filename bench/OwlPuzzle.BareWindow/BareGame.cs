/*
 * Replays one recorded frame over and over and measures it. The constructor turns draws.json into
 * arrays of calls grouped by pass, and LoadContent turns the tex-N.rgba files into textures that
 * those calls refer to by index. After that, Update notes the thread's allocation count, Draw
 * notes the time and submits the passes, and EndDraw closes both measurements and adds one entry
 * to each of three parallel lists. Once enough frames are recorded EndDraw asks the game to exit,
 * and OnExiting writes the lists out as JSON.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Text.Json;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace OwlPuzzle.BareWindow;

/// <summary>
/// Draws a recorded draw list (see the game's <c>--record-draws</c>) every frame, in a window of the
/// recorded size at the game's fixed 60 frames a second, with one SpriteBatch: the textures are read
/// from the recording and made before the first frame. Writes frame timings in the game's format
/// (<c>firstFrameMs</c> the first frame presented, per frame drawMs, allocBytes and wallMs).
/// </summary>
public sealed class BareGame : Game
{
    readonly string _folder;
    readonly int _frames;
    readonly string _timesFile;
    readonly double _startedMs;
    readonly GraphicsDeviceManager _graphics;
    readonly List<double> _drawMs = new();
    readonly List<long> _allocBytes = new();
    readonly List<double> _wallMs = new();
    /// <summary>
    /// Starts with the field initialisers, before the constructor body, so adding _startedMs gives
    /// time since the process started: 180 ms before construction plus 420 ms on this clock is a
    /// wallMs of 600.
    /// </summary>
    readonly Stopwatch _clock = Stopwatch.StartNew();
    Call[][] _passes = [];
    Texture2D[] _textures = [];
    Color _clear;
    SpriteBatch? _batch;
    long _drawStart, _bytesStart;
    int _drawn;

    readonly record struct Call(int Tex, Vector2 At, Rectangle? Source, Color Colour, float Rotation, Vector2 Origin, Vector2 Scale, SpriteEffects Effects);

    public BareGame(string folder, int frames, string timesFile, double startedMs)
    {
        _folder = folder;
        _frames = frames;
        _timesFile = timesFile;
        _startedMs = startedMs;
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(folder, "draws.json")));
        JsonElement root = doc.RootElement;
        // The back buffer takes its size from the recording, so the JSON has to be parsed before
        // this; the device itself is made later, when the game runs.
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = root.GetProperty("width").GetInt32(),
            PreferredBackBufferHeight = root.GetProperty("height").GetInt32(),
            SynchronizeWithVerticalRetrace = true,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60.0);
        JsonElement c = root.GetProperty("clear");
        _clear = new Color(c[0].GetByte(), c[1].GetByte(), c[2].GetByte(), c[3].GetByte());
        // The ToArray calls matter: Select is lazy, and the elements can no longer be read once
        // the document is disposed at the end of the constructor.
        _passes = root.GetProperty("passes").EnumerateArray().Select(p => p.EnumerateArray().Select(ReadCall).ToArray()).ToArray();
    }

    static Call ReadCall(JsonElement e)
    {
        JsonElement rgba = e.GetProperty("rgba");
        // The property must be present even when there is no source rectangle; any value but an
        // array becomes null, which draws the whole texture.
        JsonElement src = e.GetProperty("src");
        return new Call(e.GetProperty("tex").GetInt32(),
            new Vector2(e.GetProperty("x").GetSingle(), e.GetProperty("y").GetSingle()),
            src.ValueKind == JsonValueKind.Array ? new Rectangle(src[0].GetInt32(), src[1].GetInt32(), src[2].GetInt32(), src[3].GetInt32()) : null,
            new Color(rgba[0].GetByte(), rgba[1].GetByte(), rgba[2].GetByte(), rgba[3].GetByte()),
            e.GetProperty("rot").GetSingle(),
            new Vector2(e.GetProperty("ox").GetSingle(), e.GetProperty("oy").GetSingle()),
            new Vector2(e.GetProperty("sx").GetSingle(), e.GetProperty("sy").GetSingle()),
            (SpriteEffects)e.GetProperty("fx").GetInt32());
    }

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        string[] files = Directory.GetFiles(_folder, "tex-*.rgba");
        _textures = new Texture2D[files.Length];
        for (int i = 0; i < files.Length; i++)
        {
            // The listing supplies only the count. Names are rebuilt from the index because
            // listing order is not guaranteed and a call's Tex must equal the number in the file
            // name. Numbers must therefore run from 0 without gaps, or this read throws.
            byte[] bytes = File.ReadAllBytes(Path.Combine(_folder, $"tex-{i}.rgba"));
            // Width and height are little-endian 32-bit integers in the first eight bytes; pixels
            // follow at four bytes each. A 2 by 3 texture has 24 pixel bytes, starting at offset
            // 8.
            int w = BinaryPrimitives.ReadInt32LittleEndian(bytes), h = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4));
            var t = new Texture2D(GraphicsDevice, w, h, false, SurfaceFormat.Color);
            t.SetData(bytes, 8, w * h * 4);
            _textures[i] = t;
        }
    }

    protected override void Update(GameTime gameTime)
    {
        // Taken before the frame's work; if several updates run before one draw, the last one sets
        // the starting point.
        _bytesStart = GC.GetAllocatedBytesForCurrentThread();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        _drawStart = Stopwatch.GetTimestamp();
        GraphicsDevice.Clear(_clear);
        foreach (Call[] pass in _passes)
        {
            // Deferred sorting keeps the calls in recorded order, so later sprites cover earlier
            // ones. Each pass has its own Begin and End, which keeps the recording's batch
            // boundaries.
            _batch!.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
            foreach (Call c in pass)
            {
                _batch.Draw(_textures[c.Tex], c.At, c.Source, c.Colour, c.Rotation, c.Origin, c.Scale, c.Effects, 0f);
            }

            _batch.End();
        }
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        // Presents the frame, so drawMs and wallMs, read afterwards, include the presentation and
        // any wait for vertical sync in it.
        base.EndDraw();
        _drawMs.Add(Stopwatch.GetElapsedTime(_drawStart).TotalMilliseconds);
        _allocBytes.Add(GC.GetAllocatedBytesForCurrentThread() - _bytesStart);
        _wallMs.Add(_startedMs + _clock.Elapsed.TotalMilliseconds);
        if (++_drawn >= _frames)
        {
            Exit();
        }
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        // The block closes the writer and then the file before the base method runs, so the JSON
        // is complete by then.
        using (FileStream file = File.Create(_timesFile))
        using (var w = new Utf8JsonWriter(file))
        {
            w.WriteStartObject();
            w.WriteNumber("firstFrameMs", _wallMs.Count > 0 ? Math.Round(_wallMs[0], 4) : 0);
            w.WriteStartArray("frames");
            for (int i = 0; i < _drawMs.Count; i++)
            {
                w.WriteStartObject();
                w.WriteNumber("frame", i + 1);
                w.WriteNumber("updateMs", 0);
                w.WriteNumber("drawMs", Math.Round(_drawMs[i], 4));
                w.WriteNumber("allocBytes", _allocBytes[i]);
                w.WriteNumber("wallMs", Math.Round(_wallMs[i], 4));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        base.OnExiting(sender, args);
    }
}
