using System.Numerics;
using Raylib_cs;
using Slumbrio.Runtime;

namespace Slumbrio.Desktop.Rendering;

/// <summary>Draws the interface over the 3D view in the engine's draw order, in game-view pixels.</summary>
public sealed unsafe class UiRenderer : IDisposable
{
    private sealed class TextLayout
    {
        public string Text = "";
        public int FontSize;
        public float Width = -1;
        public bool Wrap;
        public readonly List<byte[]> Lines = new();
        public readonly List<float> Widths = new();
        /// <summary>Bytes of the source text each line stands for: its letters and the break or space it ends on.</summary>
        public readonly List<int> LineBytes = new();
    }

    public struct Shape
    {
        public float Radius, Soft, Outline;
        public Color OutlineColor;
        public Color? Bottom;
        public bool Ellipse;
        public FillMethod Fill;
        public float FillAmount;
    }

    private readonly GpuResources _gpu;
    private readonly FontCache _fonts;
    // the full shader (outlines, gradients, fills from uniforms) and its batch-only cut (shapes whose look rides
    // in their vertices); whatever needs no shaping (text, square backdrops) is drawn with raylib's default one:
    // the software renderer pays for a shader's length on every pixel, whichever branch the pixel takes
    private readonly Shader _shader, _batchShader, _distanceShader;
    private readonly bool _distanceValid;
    private enum ShaderUse { Default, Batch, Full, Distance }
    private ShaderUse _using;
    private readonly int _locSize, _locRadius, _locSoft, _locOutline, _locOutlineColor, _locBottom, _locUseGradient, _locEllipse, _locFill;
    private readonly Dictionary<UiText, TextLayout> _layouts = new(ReferenceEqualityComparer.Instance);
    // The host's dialogs draw the same few lines every frame; one label per text keeps their layout cached.
    private readonly Dictionary<string, UiText> _hostLabels = new(StringComparer.Ordinal);
    private Rectangle? _scissor;
    // while set, nothing is drawn: what each piece (a shape, a label) would draw goes into its own hash
    private bool _hashing;
    private FrameHash _hash;
    private readonly List<ulong> _pieceHashes = new(256);
    // pieces are numbered in drawing order
    private int _piece;

    /// <summary>From here to <see cref="EndFingerprint"/> the drawing calls draw nothing and only hash what they would draw.</summary>
    public void BeginFingerprint()
    {
        Finish();
        _hashing = true;
        _pieceHashes.Clear();
        _pieceRects.Clear();
        _commands.Clear();
        _piece = 0;
    }

    /// <summary>The hash of what was asked to be drawn since <see cref="BeginFingerprint"/>; drawing draws again.</summary>
    public ulong EndFingerprint()
    {
        _hashing = false;
        var all = new FrameHash(3);
        for (int i = 0; i < _pieceHashes.Count; i++) all.Add(_pieceHashes[i]);
        return all.Value;
    }

    /// <summary>The hash of each piece of the last fingerprint, in drawing order.</summary>
    public IReadOnlyList<ulong> PieceHashes => _pieceHashes;

    /// <summary>Where each piece of the last fingerprint can draw, in view pixels (a little generous for text).</summary>
    public IReadOnlyList<Rectangle> PieceRects => _pieceRects;
    private readonly List<Rectangle> _pieceRects = new(256);
    private Rectangle _pieceRect;
    private enum CommandKind : byte { Shape, Text, Label }

    /// <summary>One piece as the fingerprint walk found it, to be drawn later without walking the interface again.</summary>
    private struct Command
    {
        public CommandKind Kind;
        public Rectangle Rect;
        public Rectangle? Scissor;
        public Color Color;
        public Shape Shape;
        public Slumbrio.Runtime.Texture2D? Texture;
        public UiText? Text;
        public string? Label;
        public float S, Tint, Px;
        public bool Wrap;
    }

    private readonly List<Command> _commands = new(256);

    /// <summary>
    /// Draws the pieces the last fingerprint found (those the mask marks, inside <paramref name="clip"/> when
    /// given), in their order; call <see cref="Finish"/> after.
    /// </summary>
    public void Replay(bool[]? mask = null, Rectangle? clip = null)
    {
        _outerClip = clip;
        for (int i = 0; i < _commands.Count; i++)
        {
            if (mask != null && (i >= mask.Length || !mask[i])) continue;
            var c = _commands[i];
            SetScissor(c.Scissor);
            switch (c.Kind)
            {
                case CommandKind.Shape: DrawShape(c.Rect, c.Color, c.Shape, c.Texture); break;
                case CommandKind.Text: DrawText(c.Text!, c.Rect, c.S, c.Tint); break;
                default: DrawLabel(c.Label!, c.Rect, c.Px, c.Color, c.Wrap); break;
            }
        }
        SetScissor(null);
    }

    private Rectangle? _outerClip, _applied;

    // one piece begins: while fingerprinting its hash starts; while drawing, false when it is not to be drawn
    private bool BeginPiece(Rectangle bounds)
    {
        _piece++;
        if (_hashing)
        {
            _hash = new FrameHash(7);
            if (_scissor is { } c) { _hash.Add(c); bounds = Intersect(bounds, c); }
            else _hash.Add(4UL);
            _pieceRect = bounds;
            return false;
        }
        return true;
    }

    private void EndPiece()
    {
        _pieceHashes.Add(_hash.Value);
        _pieceRects.Add(_pieceRect);
    }

    public bool ShaderValid { get; }
    /// <summary>Shapes and lines of text drawn so far (the benchmark's count of interface work).</summary>
    public int Pieces;

    /// <summary>Where the game view's top left corner sits in the framebuffer (scissor rectangles are in its pixels).</summary>
    public Vector2 Origin { get; set; }

    /// <summary>Draws shapes with raylib's own rounded rectangles (the benchmark's plain path).</summary>
    public bool Plain { get; set; }

    public UiRenderer(GpuResources gpu, FontCache fonts, Logger log)
    {
        _gpu = gpu;
        _fonts = fonts;
        _shader = Raylib.LoadShaderFromMemory(Shaders.UiVertex, Shaders.UiFragment);
        _batchShader = Raylib.LoadShaderFromMemory(Shaders.UiVertex, Shaders.UiFragmentBatch);
        ShaderValid = Raylib.IsShaderValid(_shader) && Raylib.IsShaderValid(_batchShader);
        if (!ShaderValid) log.Error("The interface shader did not compile; drawing plain shapes.");
        _distanceShader = Raylib.LoadShaderFromMemory(Shaders.UiVertex, Shaders.UiFragmentDistance);
        _distanceValid = Raylib.IsShaderValid(_distanceShader);
        // large text needs the distance-field shader; without it every size is a bitmap atlas
        _fonts.Prepare(distanceField: _distanceValid);
        _locSize = Raylib.GetShaderLocation(_shader, "size");
        _locRadius = Raylib.GetShaderLocation(_shader, "radius");
        _locSoft = Raylib.GetShaderLocation(_shader, "soft");
        _locOutline = Raylib.GetShaderLocation(_shader, "outline");
        _locOutlineColor = Raylib.GetShaderLocation(_shader, "outlineColor");
        _locBottom = Raylib.GetShaderLocation(_shader, "bottomColor");
        _locUseGradient = Raylib.GetShaderLocation(_shader, "useGradient");
        _locEllipse = Raylib.GetShaderLocation(_shader, "ellipse");
        _locFill = Raylib.GetShaderLocation(_shader, "fill");
    }

    public static Color ToColor(ColorF c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    private static Color Shade(Color c, float k) => new(
        (byte)Math.Clamp((int)(c.R * k), 0, 255), (byte)Math.Clamp((int)(c.G * k), 0, 255), (byte)Math.Clamp((int)(c.B * k), 0, 255), c.A);

    private static Color Fade(Color c, float a) => new(c.R, c.G, c.B, (byte)Math.Clamp((int)(c.A * a), 0, 255));

    /// <summary>
    /// Draws the game's own interface, or (with <paramref name="overGame"/>) the canvases drawn over the game
    /// (advertisements); true when there are canvases over the game to draw.
    /// </summary>
    public bool Draw(Engine engine, bool overGame = false)
    {
        float s = engine.Screen.UiScale;
        _uiScale = s;
        var order = engine.Ui.DrawOrder;
        int start = overGame ? engine.Ui.OverGameStart : 0, end = overGame ? order.Count : engine.Ui.OverGameStart;
        for (int i = start; i < end; i++)
        {
            var el = order[i];
            if (!el.IsActiveAndEnabled) continue;
            DrawElement(el, s);
        }
        SetScissor(null);
        EndShader();
        DropDestroyed(engine);
        return engine.Ui.OverGameStart < order.Count;
    }

    private readonly List<UiText> _dropLayouts = new();
    private int _seenLoads = -1, _framesSincePrune;

    /// <summary>
    /// Layouts of labels that were destroyed are let go: at every scene load (the old scene goes as a whole)
    /// and every few seconds for labels destroyed within a scene. The cache must never keep a scene alive.
    /// </summary>
    private void DropDestroyed(Engine engine)
    {
        if (engine.SceneLoads == _seenLoads && ++_framesSincePrune < 300) return;
        _seenLoads = engine.SceneLoads;
        _framesSincePrune = 0;
        foreach (var t in _layouts.Keys) if (t.IsDestroyed) _dropLayouts.Add(t);
        foreach (var t in _dropLayouts) { _layouts.Remove(t); _fits.Remove(t); }
        _dropLayouts.Clear();
    }

    /// <summary>Labels whose layout is kept (for tests of the cache).</summary>
    internal int CachedLayouts => _layouts.Count;

    private void DrawElement(UiElement el, float s)
    {
        var rr = el.Rect;
        var rect = new Rectangle(rr.X * s, rr.Y * s, rr.Width * s, rr.Height * s);
        float tint = 1f;
        float sizeK = 1f;

        // press and hover feedback of the button this element belongs to
        UiButton? button = null;
        Rectangle clip = default;
        bool clipped = false;
        for (var t = el.Transform; t != null; t = t.Parent)
        {
            var so = t.SceneObject;
            if (button == null && so.GetComponent<UiButton>() is { Enabled: true } b) button = b;
            if (t != el.Transform && so.GetComponent<UiScrollView>() is { Enabled: true } && so.GetComponent<UiElement>() is { } sve)
            {
                var sr = sve.Rect;
                var r = new Rectangle(sr.X * s, sr.Y * s, sr.Width * s, sr.Height * s);
                clip = clipped ? Intersect(clip, r) : r;
                clipped = true;
            }
            if (so.GetComponent<UiCanvas>() != null) break;
        }
        if (button != null)
        {
            if (button.PressAmount > 0)
            {
                sizeK = 1f + (button.PressScale - 1f) * button.PressAmount;
                var be = button.SceneObject.GetComponent<UiElement>();
                if (be != null)
                {
                    var br = be.Rect;
                    var c = new Vector2((br.X + br.Width / 2) * s, (br.Y + br.Height / 2) * s);
                    rect = new Rectangle(c.X + (rect.X - c.X) * sizeK, c.Y + (rect.Y - c.Y) * sizeK, rect.Width * sizeK, rect.Height * sizeK);
                }
                tint = 1f - 0.12f * button.PressAmount;
            }
            else if (button.IsHovered && button.Interactable) tint = 1.04f;
            if (!button.Interactable) tint *= 0.9f;
        }
        if (clipped && (clip.Width <= 0 || clip.Height <= 0)) return;
        if (clipped && !Overlaps(clip, rect)) return;
        SetScissor(clipped ? clip : null);

        var o = el.SceneObject;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            switch (c)
            {
                case UiImage img: DrawImage(img, rect, s * sizeK, tint); break;
                case UiSlider sl: DrawSlider(sl, rect); break;
            }
        }
        // text on top of the element's own image
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiText txt && txt.Enabled && !txt.IsDestroyed) DrawText(txt, rect, s * sizeK, tint);
    }

    private static bool Overlaps(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private void SetScissor(Rectangle? r)
    {
        _scissor = r;
        if (_hashing) return;
        // a partial redraw keeps everything inside its own rectangle too
        if (_outerClip is { } outer) r = r is { } inner ? Intersect(inner, outer) : outer;
        if (r == null && _applied == null) return;
        if (r is { } a && _applied is { } b && a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height) return;
        if (_applied != null) Raylib.EndScissorMode();
        _applied = r;
        if (r is { } v)
        {
            int x = (int)MathF.Floor(v.X), y = (int)MathF.Floor(v.Y);
            int ox = (int)Origin.X, oy = (int)Origin.Y;
            Raylib.BeginScissorMode(x + ox, y + oy, (int)MathF.Ceiling(v.X + v.Width) - x, (int)MathF.Ceiling(v.Y + v.Height) - y);
        }
    }

    private void DrawImage(UiImage img, Rectangle rect, float s, float tint)
    {
        var color = Shade(ToColor(img.Color), tint);
        if (color.A == 0 && img.Outline <= 0) return;
        if (img.Fill != FillMethod.None && img.FillAmount <= 0) return;
        if (img.Texture != null && img.PreserveAspect && img.Texture.Height > 0)
        {
            float ta = img.Texture.Width / (float)img.Texture.Height, ra = rect.Width / MathF.Max(1e-3f, rect.Height);
            if (ra > ta) { float w = rect.Height * ta; rect = new Rectangle(rect.X + (rect.Width - w) / 2, rect.Y, w, rect.Height); }
            else { float h = rect.Width / ta; rect = new Rectangle(rect.X, rect.Y + (rect.Height - h) / 2, rect.Width, h); }
        }
        float radius = img.Round ? 0 : img.CornerRadius * s;
        if (img.Shadow)
        {
            float grow = 4f * s, off = 10f * s;
            var sr = new Rectangle(rect.X - grow, rect.Y - grow + off, rect.Width + 2 * grow, rect.Height + 2 * grow);
            var sh = new Shape { Radius = radius + grow, Soft = MathF.Max(2f, 16f * s), Ellipse = img.Round };
            DrawShape(sr, new Color(90, 70, 110, (int)(64 * (color.A / 255f))), sh, null);
        }
        var shape = new Shape
        {
            Radius = radius,
            Outline = img.Outline * s,
            OutlineColor = ToColor(img.OutlineColor),
            Bottom = img.GradientBottom is { } gb ? Shade(ToColor(gb), tint) : null,
            Ellipse = img.Round,
            Fill = img.Fill,
            FillAmount = img.FillAmount,
        };
        DrawShape(rect, color, shape, img.Texture);
    }

    private void DrawSlider(UiSlider sl, Rectangle rect)
    {
        float h = rect.Height, t = Math.Clamp(sl.NormalizedValue, 0, 1);
        float trackH = h * 0.5f;
        var track = new Rectangle(rect.X, rect.Y + (h - trackH) / 2, rect.Width, trackH);
        DrawShape(track, ToColor(sl.TrackColor), new Shape { Radius = trackH / 2 }, null);
        float fw = MathF.Max(trackH, rect.Width * t);
        DrawShape(new Rectangle(track.X, track.Y, fw, trackH), ToColor(sl.FillColor), new Shape { Radius = trackH / 2 }, null);
        float knob = h * 0.95f;
        float kx = Math.Clamp(rect.X + rect.Width * t - knob / 2, rect.X - knob * 0.1f, rect.X + rect.Width - knob * 0.9f);
        var kr = new Rectangle(kx, rect.Y + (h - knob) / 2, knob, knob);
        DrawShape(new Rectangle(kr.X, kr.Y + h * 0.06f, kr.Width, kr.Height), new Color(90, 70, 110, 50), new Shape { Ellipse = true, Soft = MathF.Max(2f, h * 0.12f) }, null);
        DrawShape(kr, ToColor(sl.KnobColor), new Shape { Ellipse = true }, null);
    }

    /// <summary>One interface shape with smooth edges (falls back to raylib's rounded rectangles without the shader).</summary>
    public void DrawShape(Rectangle rect, Color color, in Shape shape, Slumbrio.Runtime.Texture2D? texture)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        if (!BeginPiece(rect) && !_hashing) return;
        if (_hashing)
        {
            _hash.Add(rect); _hash.Add(color);
            _hash.Add(shape.Radius); _hash.Add(shape.Soft); _hash.Add(shape.Outline); _hash.Add(shape.OutlineColor);
            _hash.Add(shape.Bottom ?? new Color(1, 2, 3, 4)); _hash.Add(shape.Bottom != null);
            _hash.Add(shape.Ellipse); _hash.Add((int)shape.Fill); _hash.Add(shape.FillAmount);
            _hash.AddRef(texture);
            if (texture != null) _hash.Add(texture.Version);
            _commands.Add(new Command { Kind = CommandKind.Shape, Rect = rect, Scissor = _scissor, Color = color, Shape = shape, Texture = texture });
            EndPiece();
            return;
        }
        var tex = texture != null ? _gpu.GetTexture(texture) : _gpu.White;
        Pieces++;
        if (!ShaderValid || Plain)
        {
            if (texture != null && !shape.Ellipse && shape.Radius <= 0 && shape.Soft <= 0)
            {
                Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), rect, Vector2.Zero, 0, color);
                return;
            }
            float roundness = shape.Ellipse ? 1f : Math.Clamp(shape.Radius * 2 / MathF.Max(1, MathF.Min(rect.Width, rect.Height)), 0, 1);
            Raylib.DrawRectangleRounded(rect, roundness, 8, color);
            return;
        }
        if (shape.Radius <= 0 && !shape.Ellipse && shape.Soft <= 0 && shape.Outline <= 0 && shape.Fill == FillMethod.None)
        {
            // square corners (backdrops): nothing to shape, a gradient is just the corners' colours
            Use(ShaderUse.Default);
            PlainQuad(rect, color, shape.Bottom ?? color, tex);
            return;
        }
        if (shape.Outline <= 0 && shape.Fill == FillMethod.None)
        {
            // the common case rides in the batch: its look is in the vertices
            Use(ShaderUse.Batch);
            Quad(rect, color, shape.Bottom ?? color, tex, shape.Radius, shape.Soft, shape.Ellipse, texture == null);
            return;
        }
        Use(ShaderUse.Full);
        Rlgl.DrawRenderBatchActive();
        var size = new Vector2(rect.Width, rect.Height);
        Raylib.SetShaderValue(_shader, _locSize, size, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _locRadius, shape.Radius, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locSoft, shape.Soft, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locOutline, shape.Outline, ShaderUniformDataType.Float);
        if (shape.Outline > 0) Raylib.SetShaderValue(_shader, _locOutlineColor, Norm(shape.OutlineColor), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _locUseGradient, shape.Bottom != null ? 1f : 0f, ShaderUniformDataType.Float);
        if (shape.Bottom is { } b) Raylib.SetShaderValue(_shader, _locBottom, Norm(b), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _locEllipse, shape.Ellipse ? 1f : 0f, ShaderUniformDataType.Float);
        var fill = new Vector2(shape.Fill switch { FillMethod.Horizontal => 1, FillMethod.Vertical => 2, FillMethod.Radial => 3, _ => 0 }, shape.FillAmount);
        Raylib.SetShaderValue(_shader, _locFill, fill, ShaderUniformDataType.Vec2);
        Quad(rect, color, color, tex, 0, 0, false, false);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// One textured quad into the batch, its corners as raylib's own texture drawing makes them, with the
    /// shape the interface shader reads back: the size as the normal's direction (raylib normalises it),
    /// radius in quarter pixels (times four, plus two for a shape without a picture, which then samples
    /// nothing) and softness in half pixels (times two) added to u and v.
    /// </summary>
    private static void Quad(Rectangle r, Color c, Color bottom, Raylib_cs.Texture2D tex, float radius, float soft, bool ellipse, bool untextured)
    {
        // the radius never needs to pass half the shorter side (the shader clamps it there too); keeping the
        // numbers small keeps the texture coordinates exact
        radius = Math.Clamp(radius, 0, MathF.Min(1000, MathF.Min(r.Width, r.Height) * 0.5f));
        float ku = 4f * MathF.Round(radius * 4) + (untextured ? 2f : 0f), kv = 2f * MathF.Round(Math.Clamp(soft, 0, 500) * 2);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(r.Width, r.Height, ellipse ? -1000f : 1000f);
        Rlgl.TexCoord2f(ku, kv); Rlgl.Vertex2f(r.X, r.Y);
        // a vertical gradient is just the bottom corners' colour
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A);
        Rlgl.TexCoord2f(ku, kv + 1); Rlgl.Vertex2f(r.X, r.Y + r.Height);
        Rlgl.TexCoord2f(ku + 1, kv + 1); Rlgl.Vertex2f(r.X + r.Width, r.Y + r.Height);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(ku + 1, kv); Rlgl.Vertex2f(r.X + r.Width, r.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A quad the interface shader draws as it comes (no size in its normal), top and bottom colours blended.</summary>
    private static void PlainQuad(Rectangle r, Color top, Color bottom, Raylib_cs.Texture2D tex)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(r.X, r.Y);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(r.X, r.Y + r.Height);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(r.X + r.Width, r.Y + r.Height);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(r.X + r.Width, r.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void Use(ShaderUse use)
    {
        if (_using == use || _hashing) return;
        // each change ends the batch so far
        if (_using != ShaderUse.Default) Raylib.EndShaderMode();
        if (use == ShaderUse.Batch) Raylib.BeginShaderMode(_batchShader);
        else if (use == ShaderUse.Distance) Raylib.BeginShaderMode(_distanceShader);
        else if (use == ShaderUse.Full) Raylib.BeginShaderMode(_shader);
        _using = use;
    }

    private static Vector4 Norm(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    private void EndShader() => Use(ShaderUse.Default);

    private void DrawText(UiText t, Rectangle rect, float s, float tint)
    {
        if (string.IsNullOrEmpty(t.Text) || t.Color.A <= 0.004f) return;
        if (t.FontSize * s < 2) return;
        // glyphs may reach past the box by their overhang and shadow, a shrunk line a little more
        float reach = t.FontSize * s;
        if (!BeginPiece(new Rectangle(rect.X - 2 * reach, rect.Y - reach, rect.Width + 4 * reach, rect.Height + 2 * reach)) && !_hashing) return;
        if (_hashing)
        {
            // all that decides the label's look; its layout follows from these
            _hash.Add(t.Text); _hash.Add(t.LayoutText); _hash.Add(rect); _hash.Add(s); _hash.Add(tint);
            _hash.Add(t.Color); _hash.Add(t.Shadow); _hash.Add(t.ShadowColor);
            _hash.Add((int)t.Align); _hash.Add((int)t.VAlign); _hash.Add(t.Wrap); _hash.Add(t.FontSize); _hash.Add(t.MinScale);
            _commands.Add(new Command { Kind = CommandKind.Text, Rect = rect, Scissor = _scissor, Text = t, S = s, Tint = tint });
            EndPiece();
            return;
        }
        _fonts.Cover(t.LayoutText ?? t.Text);
        // a label revealing a longer text is placed as the whole text and drawn up to its own length
        bool reveal = t.LayoutText is { } whole && whole.Length > t.Text.Length && whole.StartsWith(t.Text, StringComparison.Ordinal);
        var shown = reveal ? t.LayoutText! : t.Text;
        var (size, wrap) = Fitted(t, shown, rect, s);
        float px = size * s;
        var font = _fonts.Get(px, out int loaded);
        // bitmap text with raylib's default shader; the distance field with its own, on the plain path too
        Use(font.IsDistanceField ? ShaderUse.Distance : ShaderUse.Default);
        float spacing = px * TextFit.Spacing;
        var layout = Layout(t, font, px, spacing, rect.Width, shown, wrap);
        int visible = reveal ? VisibleBytes(t.Text) : int.MaxValue;
        float lineH = px * 1.12f;
        float total = lineH * (layout.Lines.Count - 1) + px;
        float y = t.VAlign switch
        {
            TextVAlign.Top => rect.Y,
            TextVAlign.Bottom => rect.Y + rect.Height - total,
            _ => rect.Y + (rect.Height - total) / 2,
        };
        var color = Shade(ToColor(t.Color), tint);
        var shadow = ToColor(t.ShadowColor);
        shadow = Fade(shadow, color.A / 255f);
        float so = MathF.Max(1f, px * 0.06f);
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            float w = layout.Widths[i];
            float x = t.Align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.Width - w,
                _ => rect.X + (rect.Width - w) / 2,
            };
            var pos = new Vector2(MathF.Round(x), MathF.Round(y + i * lineH));
            var line = layout.Lines[i];
            if (visible <= 0) break;
            if (visible < line.Length - 1) line = Prefix(line, visible);
            visible -= layout.LineBytes[i];
            Pieces += t.Shadow ? 2 : 1;
            if (t.Shadow) FontCache.Draw(font, line, pos + new Vector2(0, MathF.Round(so)), px, spacing, shadow);
            FontCache.Draw(font, line, pos, px, spacing, color);
        }
    }

    // UTF-8 length of the revealed text, counted as the layout counts its lines
    private static int VisibleBytes(string text)
    {
        // half of a pair (the typewriter types one char at a time) waits for its other half
        if (text.Length > 0 && char.IsHighSurrogate(text[^1])) text = text[..^1];
        return System.Text.Encoding.UTF8.GetByteCount(text.Replace("\r\n", "\n"));
    }

    private byte[] _prefix = new byte[64];

    /// <summary>The first bytes of a zero-ended line, zero-ended again (a buffer reused between calls).</summary>
    private byte[] Prefix(byte[] line, int count)
    {
        if (_prefix.Length < count + 1) _prefix = new byte[Math.Max(count + 1, _prefix.Length * 2)];
        Array.Copy(line, _prefix, count);
        _prefix[count] = 0;
        return _prefix;
    }

    /// <summary>Lines of a label (its own line breaks, and word wrapping when asked), cached until something changes.</summary>
    private TextLayout Layout(UiText t, FontCache.Face font, float px, float spacing, float width) => Layout(t, font, px, spacing, width, t.Text, t.Wrap);

    private float _uiScale = 1f;
    private readonly Dictionary<UiText, FitMemo> _fits = new(ReferenceEqualityComparer.Instance);

    private sealed class FitMemo
    {
        public string? Text;
        public float FontSize, MinScale, Width, Height, Scale, Size;
        public bool AskedWrap, Wrap;
    }

    /// <summary>The size and wrapping that keep the label inside its box (<see cref="TextFit"/>), remembered until the label or box changes.</summary>
    private (float Size, bool Wrap) Fitted(UiText t, string text, Rectangle rect, float s)
    {
        if (!_fits.TryGetValue(t, out var m)) { m = new FitMemo(); _fits[t] = m; }
        if (m.Text == text && m.FontSize == t.FontSize && m.MinScale == t.MinScale && m.AskedWrap == t.Wrap
            && MathF.Abs(m.Width - rect.Width) < 0.5f && MathF.Abs(m.Height - rect.Height) < 0.5f && MathF.Abs(m.Scale - s) < 1e-4f)
            return (m.Size, m.Wrap);
        (m.Text, m.FontSize, m.MinScale, m.AskedWrap, m.Width, m.Height, m.Scale) = (text, t.FontSize, t.MinScale, t.Wrap, rect.Width, rect.Height, s);
        // fitted in reference pixels (the readable floor is one), measured with the atlas each size is drawn from
        float u = _uiScale > 0 ? _uiScale : 1f, k = s / u;
        float Measure(string line, float size)
        {
            float px = size * u;
            var font = _fonts.Get(px, out _);
            return MeasureBytes(font, _fonts.Utf8(line), px, px * TextFit.Spacing) / u;
        }
        var (size, wrap) = TextFit.Fit(text, t.FontSize * k, t.Wrap, t.MinScale, rect.Width / u, rect.Height / u, Measure);
        // back in the label's own size, as the caller scales it
        (m.Size, m.Wrap) = (k > 0 ? size / k : t.FontSize, wrap);
        return (m.Size, m.Wrap);
    }

    private TextLayout Layout(UiText t, FontCache.Face font, float px, float spacing, float width, string text, bool wrap)
    {
        int key = (int)MathF.Round(px * 4);
        if (!_layouts.TryGetValue(t, out var l)) { l = new TextLayout(); _layouts[t] = l; }
        if (l.Text == text && l.FontSize == key && l.Wrap == wrap && (!wrap || MathF.Abs(l.Width - width) < 0.5f)) return l;
        l.Text = text; l.FontSize = key; l.Wrap = wrap; l.Width = width;
        l.Lines.Clear(); l.Widths.Clear(); l.LineBytes.Clear();
        foreach (var para in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap) { AddLine(l, font, para, px, spacing, 1); continue; }
            var words = para.Split(' ');
            string line = "";
            foreach (var word in words)
            {
                var w = word;
                // a word wider than the box (an address, say) is broken where it has to be
                while (Measure(font, w, px, spacing) > width && w.Length > 1)
                {
                    if (line.Length > 0) { AddLine(l, font, line, px, spacing, 1); line = ""; }
                    int n = w.Length - 1;
                    while (n > 1 && Measure(font, w[..n], px, spacing) > width) n--;
                    AddLine(l, font, w[..n], px, spacing, 0);
                    w = w[n..];
                }
                var candidate = line.Length == 0 ? w : line + " " + w;
                if (line.Length > 0 && Measure(font, candidate, px, spacing) > width)
                {
                    AddLine(l, font, line, px, spacing, 1);
                    line = w;
                }
                else line = candidate;
            }
            AddLine(l, font, line, px, spacing, 1);
        }
        return l;
    }

    private void AddLine(TextLayout l, FontCache.Face font, string text, float px, float spacing, int separatorBytes)
    {
        var bytes = _fonts.Utf8(text);
        l.Lines.Add(bytes);
        l.Widths.Add(MeasureBytes(font, bytes, px, spacing));
        l.LineBytes.Add(bytes.Length - 1 + separatorBytes);
    }

    private float Measure(FontCache.Face font, string text, float px, float spacing) => MeasureBytes(font, _fonts.Utf8(text), px, spacing);

    private static float MeasureBytes(FontCache.Face font, byte[] bytes, float px, float spacing) => FontCache.Measure(font, bytes, px, spacing);

    /// <summary>Draws one line of text centred in a rectangle (the host's own dialogs use it).</summary>
    public void DrawLabel(string text, Rectangle rect, float px, Color color, bool wrap = false)
    {
        if (!BeginPiece(new Rectangle(rect.X - 2 * px, rect.Y - px, rect.Width + 4 * px, rect.Height + 2 * px)) && !_hashing) return;
        if (_hashing)
        {
            _hash.Add(text); _hash.Add(rect); _hash.Add(px); _hash.Add(color); _hash.Add(wrap);
            _commands.Add(new Command { Kind = CommandKind.Label, Rect = rect, Scissor = _scissor, Label = text, Px = px, Color = color, Wrap = wrap });
            EndPiece();
            return;
        }
        _fonts.Cover(text);
        var font = _fonts.Get(px, out _);
        Use(font.IsDistanceField ? ShaderUse.Distance : ShaderUse.Default);
        float spacing = px * 0.02f;
        if (!_hostLabels.TryGetValue(text, out var t))
        {
            if (_hostLabels.Count >= 64)
            {
                foreach (var old in _hostLabels.Values) _layouts.Remove(old);
                _hostLabels.Clear();
            }
            t = new UiText { Text = text };
            _hostLabels[text] = t;
        }
        t.FontSize = px;
        t.Wrap = wrap;
        var layout = Layout(t, font, px, spacing, rect.Width);
        float lineH = px * 1.12f;
        float total = lineH * (layout.Lines.Count - 1) + px;
        float y = rect.Y + (rect.Height - total) / 2;
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            var pos = new Vector2(MathF.Round(rect.X + (rect.Width - layout.Widths[i]) / 2), MathF.Round(y + i * lineH));
            Pieces++;
            FontCache.Draw(font, layout.Lines[i], pos, px, spacing, color);
        }
        EndShader();
    }

    public void Finish()
    {
        _outerClip = null;
        SetScissor(null);
        EndShader();
    }

    public void Dispose()
    {
        if (Raylib.IsShaderValid(_shader)) Raylib.UnloadShader(_shader);
        if (Raylib.IsShaderValid(_batchShader)) Raylib.UnloadShader(_batchShader);
        if (_distanceValid) Raylib.UnloadShader(_distanceShader);
    }
}
