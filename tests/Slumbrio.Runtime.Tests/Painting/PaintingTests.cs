/*
 * Tests sphere brushes painting onto the canvases of surfaces: which texels change, to what
 * colour, what is marked for upload, and how canvases and texel maps are made, pooled and dropped.
 * Most cases use Fixture, which builds one surface and one inactive brush. Paint arrives through a
 * frame with an active brush, through PaintNow, or through Paint on the surface itself. Layout and
 * mapping can run on workers, and reading Canvas or CoversTexel completes waiting work, so tests
 * of LayingOut, Mapped or HeldStrokes must look at those before such a read.
 */
using System.Numerics;

namespace Slumbrio.Runtime.Tests.Painting;

public class PaintingTests
{
    /// <summary>
    /// Base is (0.2, 0.4, 0.6) and differs from Red in all three colour channels, so a test can
    /// tell a kept, a mixed and a replaced channel apart.
    /// </summary>
    private static readonly ColorF Base = ColorF.Hex("#336699");
    private static readonly ColorF Red = new(1, 0, 0);

    /// <summary>
    /// Owns the host, so disposing the fixture ends the engine. The null! fields are filled by the
    /// scene callback, which has run by the time the constructor returns.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public PaintableTexture Surface = null!;
        public Paintable Paintable = null!;
        public SphereBrush Brush = null!;

        public Fixture(Func<Mesh> mesh, Vector3 position, Vector3 euler, Vector3 scale, int size = 128)
        {
            Host.Scene(e =>
            {
                var s = e.CreateObject("Surface");
                s.Transform.Position = position;
                s.Transform.EulerAngles = euler;
                s.Transform.LocalScale = scale;
                var r = s.AddComponent<MeshRenderer>();
                r.Mesh = mesh();
                r.Material = new Material(Base);
                Paintable = s.AddComponent<Paintable>();
                Surface = s.AddComponent<PaintableTexture>();
                // The canvas takes its size from this field, so it is set before anything reads
                // Canvas.
                Surface.size = size;
                var b = e.CreateObject("Brush");
                // The brush is switched off before its component joins, so it does not paint until
                // a test places it and turns it on or calls PaintNow.
                b.SetActive(false);
                Brush = b.AddComponent<SphereBrush>();
                Brush.blendMode = new PaintBlendMode { mode = PaintMode.ReplaceColor, color = Red, kernel = 0, channelMask = new ColorF(1, 1, 1, 1) };
            });
        }

        /// <summary>
        /// Goes through Canvas, so a read here also finishes a pending layout and lays down held
        /// strokes.
        /// </summary>
        public ColorF Texel(int x, int y) => Surface.Canvas!.GetPixel(x, y);

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The stretched row matters because the sphere is round in world units: measuring distance in
    /// the mesh's own space under a scale of (2, 0.5, 1) would paint an ellipsoid instead.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, float, int> Placements => new()
    {
        // surface, its position, turn, scale; brush centre; radius; canvas size
        { "quad facing the camera", Vector3.Zero, Vector3.Zero, Vector3.One, new Vector3(0.2f, -0.1f, 0.05f), 0.3f, 128 },
        { "box turned and moved", new Vector3(3, 1, -2), new Vector3(0, 177, 0), Vector3.One, new Vector3(3.4f, 1.3f, -2.5f), 0.45f, 128 },
        { "box stretched unevenly", new Vector3(0, 0, 0), new Vector3(20, 40, 0), new Vector3(2, 0.5f, 1), new Vector3(0.9f, 0.2f, 0.3f), 0.5f, 128 },
        // a stroke over a hundred tiles and more is painted on several threads
        { "box turned and moved, large canvas", new Vector3(3, 1, -2), new Vector3(0, 177, 0), Vector3.One, new Vector3(3.3f, 1.2f, -2.4f), 0.7f, 512 },
    };

    /// <summary>
    /// The row's name picks the mesh: a name starting with "quad" gives the flat one, any other the
    /// box. Renaming a row can therefore change what it tests.
    /// </summary>
    private static Mesh MeshFor(string name) => name.StartsWith("quad") ? Primitives.Quad(2, 1.5f) : Primitives.RoundedBox(new Vector3(1.2f, 1f, 0.6f), 0.08f);

    /// <summary>
    /// Checks the painter from outside: for each covered texel the world point is measured against
    /// the brush centre, and the colour must agree with that distance.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void A_brush_paints_the_texels_whose_surface_point_is_inside_its_sphere_and_no_others(string surface, Vector3 at, Vector3 turn, Vector3 scale, Vector3 centre, float radius, int size)
    {
        using var f = new Fixture(() => MeshFor(surface), at, turn, scale, size);
        // This frame runs with the brush off. Emptying the changed rectangle after it means the
        // one taken at the end holds the stroke alone.
        f.Host.Frame();
        f.Surface.Canvas!.TakeChangedRect(); // the fresh canvas goes up whole
        f.Brush.Transform.Position = centre;
        f.Brush.radius = radius;
        f.Brush.SceneObject.SetActive(true);
        f.Host.Frame();

        int inside = 0, covered = 0;
        var canvas = f.Surface.Canvas!;
        for (int y = 0; y < canvas.Height; y++)
            for (int x = 0; x < canvas.Width; x++)
            {
                // Texels in the gaps of the layout belong to no point of the surface, so they have
                // no world position to compare.
                if (!f.Surface.CoversTexel(x, y)) continue;
                covered++;
                float d = Vector3.Distance(f.Surface.TexelWorldPosition(x, y), centre);
                var c = f.Texel(x, y);
                // a hair of tolerance at the sphere's skin for float rounding
                if (d < radius - 1e-3f) { Assert.Equal(Red, c); inside++; }
                else if (d > radius + 1e-3f) Assert.NotEqual(Red, c);
            }
        // These counts keep the loop from passing emptily, as it would if no texel were covered or
        // the sphere missed the surface.
        Assert.True(covered > canvas.Width * canvas.Height / 4, "the surface covers a good part of its canvas");
        Assert.True(inside > 20, $"the sphere touches the surface ({inside} texels)");
        Assert.True(f.Brush.LastPaintedSurfaces == 1);
        // the one rectangle marked for upload holds every painted texel
        var r = canvas.TakeChangedRect();
        // The rectangle's far edges are exclusive: with X = 10 and Width = 5 it holds columns 10
        // to 14.
        for (int y = 0; y < canvas.Height; y++)
            for (int x = 0; x < canvas.Width; x++)
                if (f.Surface.CoversTexel(x, y) && f.Texel(x, y) == Red)
                    Assert.True(x >= r.X && x < r.X + r.Width && y >= r.Y && y < r.Y + r.Height, $"texel ({x}, {y}) outside {r}");
    }

    [Fact]
    public void A_brush_of_radius_five_completes_a_whole_surface_in_one_frame()
    {
        using var f = new Fixture(() => Primitives.RoundedBox(new Vector3(2.2f, 2.5f, 0.08f), 0.04f), new Vector3(0, 1.45f, -0.6f), new Vector3(0, 177, 0), Vector3.One);
        // The brush is about 1.07 from the middle of the box and the corners at most about 1.67,
        // so no point is further than about 2.74 from the centre, well within the radius of 5.
        f.Brush.Transform.Position = new Vector3(0.3f, 1.2f, 0.4f);
        f.Brush.radius = 5;
        f.Brush.SceneObject.SetActive(true);
        f.Host.Frame();
        var canvas = f.Surface.Canvas!;
        for (int y = 0; y < canvas.Height; y++)
            for (int x = 0; x < canvas.Width; x++)
                if (f.Surface.CoversTexel(x, y)) Assert.Equal(Red, f.Texel(x, y));
    }

    /// <summary>
    /// Each row turns off one of the three and leaves the others on, so each switch must stop the
    /// paint by itself.
    /// </summary>
    [Theory]
    [InlineData("paintable off", false, true, true)]
    [InlineData("paintable texture off", true, false, true)]
    [InlineData("brush inactive", true, true, false)]
    public void A_frozen_surface_or_an_inactive_brush_leaves_the_canvas_as_it_was(string _, bool paintable, bool texture, bool brush)
    {
        using var f = new Fixture(() => Primitives.Quad(2, 2), Vector3.Zero, Vector3.Zero, Vector3.One);
        // Pixels is the live array, so a copy is needed: the array compared with itself would be
        // equal whatever was painted.
        var before = (byte[])f.Surface.Canvas!.Pixels.Clone();
        f.Paintable.Enabled = paintable;
        f.Surface.Enabled = texture;
        f.Brush.radius = 5;
        f.Brush.SceneObject.SetActive(brush);
        f.Host.Frames(3);
        Assert.Equal(before, f.Surface.Canvas.Pixels);
    }

    [Fact]
    public void Surfaces_laid_out_frames_after_a_scene_load_take_the_old_scenes_canvases_and_the_pool_keeps_no_spare()
    {
        using var host = new HeadlessHost();
        // Each surface gets the same size of 64, so any old canvas fits any new surface.
        static PaintableTexture Surface(Engine e, string name)
        {
            var s = e.CreateObject(name);
            var r = s.AddComponent<MeshRenderer>();
            r.Mesh = Primitives.Quad(2, 2);
            r.Material = new Material(Base);
            s.AddComponent<Paintable>();
            var t = s.AddComponent<PaintableTexture>();
            t.size = 64;
            return t;
        }
        PaintableTexture first = null!, second = null!, third = null!;
        host.Scene(e => { first = Surface(e, "A"); third = Surface(e, "B"); }, "Two");
        // Layouts are begun one a frame and finish on workers, so a few frames are run before the
        // canvases are looked at.
        for (int i = 0; i < 4; i++) host.Frame();
        // The arrays themselves are kept, since reuse is judged by reference and not by content.
        var old = new[] { first.Canvas!.Pixels, third.Canvas!.Pixels };

        host.Scene(e => second = Surface(e, "C"), "One");
        for (int i = 0; i < 4; i++) host.Frame();
        // the new surface is laid out a frame after the load, with one of the old canvases; the other is let go then
        Assert.Contains(old, a => ReferenceEquals(a, second.Canvas!.Pixels));
        // Two canvases came free and one was taken by C. Zero pooled bytes shows that the second
        // was released and not held for later.
        Assert.Equal(0, host.Engine.Buffers.PooledBytes);
    }

    [Fact]
    public void A_surface_built_after_a_painted_one_was_destroyed_reuses_its_memory_but_none_of_its_paint()
    {
        using var f = new Fixture(() => Primitives.Quad(2, 2), Vector3.Zero, Vector3.Zero, Vector3.One);
        f.Brush.radius = 5;
        f.Brush.SceneObject.SetActive(true);
        f.Host.Frame();
        Assert.Equal(Red, f.Texel(64, 64));
        // Kept by reference, to recognise the same memory under the next surface.
        var old = f.Surface.Canvas!.Pixels;

        f.Host.Engine.Destroy(f.Surface.SceneObject);
        // The brush still has a radius of 5 and would paint the next surface as well, hiding
        // whether old paint had leaked through.
        f.Brush.SceneObject.SetActive(false);
        f.Host.Frame();
        var s = f.Host.Engine.CreateObject("Next");
        // The object stays inactive while it is put together, so the surface comes into play with
        // its mesh, material and size all in place.
        s.SetActive(false);
        // a box lays its faces out with gaps between them, where the quad before was painted
        s.AddComponent<MeshRenderer>().Mesh = Primitives.RoundedBox(new Vector3(1.2f, 1f, 0.6f), 0.08f);
        s.GetComponent<MeshRenderer>()!.Material = new Material(Base);
        s.AddComponent<Paintable>();
        var next = s.AddComponent<PaintableTexture>();
        // The size must match the destroyed surface's 128, as the same array can serve again only
        // if its length suits.
        next.size = 128;
        s.SetActive(true);
        f.Host.Frame();

        Assert.Same(old, next.Canvas!.Pixels);
        int uncovered = 0;
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
            {
                var c = next.Canvas.GetPixel(x, y);
                if (next.CoversTexel(x, y)) { Assert.Equal(Base.R, c.R, 2); Assert.Equal(Base.G, c.G, 2); continue; }
                // left clear, as on a fresh canvas
                Assert.Equal(0f, c.A);
                uncovered++;
            }
        Assert.True(uncovered > 100, $"the box leaves gaps on its canvas ({uncovered} texels)");
    }

    [Fact]
    public void With_only_the_paint_component_removed_the_parts_keep_their_canvas_to_themselves()
    {
        using var f = new Fixture(() => Primitives.Quad(2, 2), Vector3.Zero, Vector3.Zero, Vector3.One);
        var renderer = f.Surface.GetComponent<MeshRenderer>()!;
        var worn = f.Surface.Canvas!.Pixels;
        // Destroys the component and not its object, so the renderer lives on and still shows the
        // canvas. Its pixels must therefore stay out of the pool.
        f.Host.Engine.Destroy(f.Surface);
        f.Host.Frame();
        Assert.Same(worn, renderer.Material!.MainTexture!.Pixels);
        // a later surface would paint over what the parts still show
        Assert.NotSame(worn, f.Host.Engine.Buffers.Rent<byte>(worn.Length));
    }

    [Fact]
    public void The_canvas_starts_in_the_surface_colour_and_the_surface_wears_it()
    {
        using var f = new Fixture(() => Primitives.Quad(2, 2), Vector3.Zero, Vector3.Zero, Vector3.One);
        var r = f.Surface.GetComponent<MeshRenderer>()!;
        Assert.Same(f.Surface.Canvas, r.Material!.MainTexture);
        // The surface colour now lives in the canvas. The material goes to white so that the
        // colour is not applied a second time on top of it.
        Assert.Equal(ColorF.White, r.Material.Color);
        var c = f.Texel(64, 64);
        Assert.Equal(Base.R, c.R, 2); Assert.Equal(Base.G, c.G, 2); Assert.Equal(Base.B, c.B, 2);
    }

    [Fact]
    public void The_top_rows_of_the_canvas_show_the_top_of_the_surface_as_the_renderer_samples_them()
    {
        // the renderer reads row (1 - v) of a texture: a print must come out upright, not upside down
        using var f = new Fixture(() => Primitives.Quad(2, 2), Vector3.Zero, Vector3.Zero, Vector3.One);
        var r = f.Surface.GetComponent<MeshRenderer>()!;
        // The first covered row of the middle column, counting down from row 0.
        int top = Enumerable.Range(0, 128).First(y => f.Surface.CoversTexel(64, y));
        // The quad is 2 high and centred on the origin, so its top edge is at y = 1 and the first
        // covered row must lie close below it.
        Assert.True(f.Surface.TexelWorldPosition(64, top).Y > 0.9f);
        var topVertex = Enumerable.Range(0, r.Mesh!.Vertices.Length).MaxBy(i => r.Mesh.Vertices[i].Y);
        // Turns the highest vertex's V into a row the way the renderer does: a V of 0.75 would
        // give row 32 of 128. A few texels of slack allow for rounding at the edge.
        float row = (1 - r.Mesh.UVs[topVertex].Y) * 128;
        Assert.InRange(row, top - 3, top + 3);
    }

    [Fact]
    public void The_channel_mask_keeps_the_channels_it_leaves_out()
    {
        using var f = new Fixture(() => Primitives.Quad(2, 2), Vector3.Zero, Vector3.Zero, Vector3.One);
        // Only red may change. The brush colour would take green and blue to 0, so finding 0.4 and
        // 0.6 there shows the mask held them back.
        f.Brush.blendMode.channelMask = new ColorF(1, 0, 0, 0);
        f.Brush.radius = 5;
        f.Brush.SceneObject.SetActive(true);
        f.Host.Frame();
        var c = f.Texel(64, 64);
        Assert.Equal(1f, c.R);
        Assert.Equal(Base.G, c.G, 2);
        Assert.Equal(Base.B, c.B, 2);
    }

    [Fact]
    public void A_custom_texture_is_laid_on_at_the_texel_and_tinted_and_repeats_at_the_surface_pattern_size()
    {
        // a 2 x 2 checker: white and black squares, one square per half pattern
        var checker = new Texture2D(2, 2);
        checker.SetPixel(0, 0, ColorF.White); checker.SetPixel(1, 1, ColorF.White);
        checker.SetPixel(1, 0, ColorF.Black); checker.SetPixel(0, 1, ColorF.Black);
        using var f = new Fixture(() => Primitives.Quad(2, 2), Vector3.Zero, Vector3.Zero, Vector3.One);
        f.Surface.patternSize = 1f; // the 2 m quad shows two repeats each way
        // The tint multiplies the texture: white squares become (1, 0.5, 1) and black ones stay
        // black.
        f.Brush.blendMode = new PaintBlendMode { mode = PaintMode.ReplaceCustomTexture, texture = checker, color = new ColorF(1, 0.5f, 1), kernel = 0, channelMask = new ColorF(1, 1, 1, 1) };
        f.Brush.radius = 5;
        f.Brush.SceneObject.SetActive(true);
        f.Host.Frame();
        // walk along the middle row: colour changes four times across two repeats of two squares
        var canvas = f.Surface.Canvas!;
        int y = canvas.Height / 2, changes = 0;
        ColorF? last = null;
        for (int x = 0; x < canvas.Width; x++)
        {
            if (!f.Surface.CoversTexel(x, y)) continue;
            var c = f.Texel(x, y);
            // Green is copied from the texel itself and so left out of the comparison: a half is
            // 127.5 of 255 and has no exact byte value.
            Assert.True(c == new ColorF(1, 0.5f, 1) with { G = c.G } || c == ColorF.Black, $"texel {x} is {c}");
            // The first covered texel has nothing before it, so it does not count as a change.
            if (last != null && c != last) changes++;
            last = c;
        }
        // Squares are 0.5 wide, so the 2 wide quad holds four of them with three borders between;
        // a pattern starting partway through a square adds a fourth border.
        Assert.InRange(changes, 3, 4); // two repeats, the first square cut where the pattern starts
    }

    [Fact]
    public void The_kernel_softens_only_the_rim()
    {
        using var f = new Fixture(() => Primitives.Quad(2, 2), Vector3.Zero, Vector3.Zero, Vector3.One);
        // With a radius of 0.6 a kernel of 0.5 leaves the inner 0.3 solid and fades the outer 0.3.
        f.Brush.blendMode.kernel = 0.5f;
        f.Brush.radius = 0.6f;
        f.Brush.Transform.Position = Vector3.Zero;
        f.Brush.SceneObject.SetActive(true);
        f.Brush.SceneObject.SetActive(false);
        // PaintNow paints even though the brush's object is inactive. It is called once, because
        // repeated passes push the rim further towards the brush colour.
        f.Brush.PaintNow();
        int full = 0, part = 0;
        var canvas = f.Surface.Canvas!;
        for (int y = 0; y < canvas.Height; y++)
            for (int x = 0; x < canvas.Width; x++)
            {
                if (!f.Surface.CoversTexel(x, y)) continue;
                float d = f.Surface.TexelWorldPosition(x, y).Length();
                var c = f.Texel(x, y);
                // The limits stay clear of the border at 0.3 and of the outer edge at 0.6, where a
                // texel could fall on either side or receive too little paint to show.
                if (d < 0.29f) { Assert.Equal(Red, c); full++; }
                else if (d > 0.31f && d < 0.55f) { Assert.NotEqual(Red, c); Assert.True(c.R > Base.R, "the rim is partly painted"); part++; }
            }
        Assert.True(full > 0 && part > 0);
    }

    [Fact]
    public void A_soft_rim_that_lightens_reaches_the_brush_colour_as_one_that_darkens_does()
    {
        // lightening steps of under one level were rounded away: the rim stopped short of the colour for good
        using var f = new Fixture(() => Primitives.Quad(2, 2), Vector3.Zero, Vector3.Zero, Vector3.One);
        var white = new ColorF(1, 1, 1);
        f.Brush.blendMode.color = white;
        // A kernel of 1 makes the whole sphere rim, with no solid core.
        f.Brush.blendMode.kernel = 1;
        f.Brush.radius = 0.6f;
        f.Brush.Transform.Position = Vector3.Zero;
        // Each pass moves a texel by a share of what is still missing, so the steps shrink near
        // the goal. With a weight of 0.1, a texel at 250 of 255 would move by half a level, which
        // must not be lost.
        for (int i = 0; i < 300; i++) f.Brush.PaintNow();
        int rim = 0;
        var canvas = f.Surface.Canvas!;
        for (int y = 0; y < canvas.Height; y++)
            for (int x = 0; x < canvas.Width; x++)
            {
                if (!f.Surface.CoversTexel(x, y)) continue;
                float d = f.Surface.TexelWorldPosition(x, y).Length();
                // Paint thins out towards 0.6, so the last stretch is left out and the rest must
                // match white exactly.
                if (d > 0.54f) continue;
                Assert.Equal(white, f.Texel(x, y));
                // Counts texels from the faint outer part, so the test cannot pass on the middle
                // of the sphere alone.
                if (d > 0.4f) rim++;
            }
        Assert.True(rim > 50, $"the outer rim was looked at ({rim} texels)");
    }

    [Theory]
    [InlineData("the same brush, the canvas untouched", false, false, false)]
    [InlineData("a texel written and the canvas applied", true, false, true)]
    [InlineData("the same brush in another colour", false, true, true)]
    public void A_brush_resting_on_its_own_paint_changes_nothing_but_paints_again_what_changed_under_it(string _, bool writeTexel, bool otherColour, bool paints)
    {
        using var f = new Fixture(() => Primitives.Quad(2, 2), Vector3.Zero, Vector3.Zero, Vector3.One);
        f.Brush.radius = 5;
        f.Brush.PaintNow();
        // PaintNow returns how many surfaces it changed. The second call finds its own paint in
        // place and returns 0.
        Assert.Equal(0, f.Brush.PaintNow());
        var canvas = f.Surface.Canvas!;
        // Empties the rectangle left by the first stroke, so the last check sees only what the
        // final PaintNow marks.
        canvas.TakeChangedRect();
        var green = new ColorF(0, 1, 0);
        // Apply makes the direct write known, so the resting brush no longer counts as up to date.
        // The rectangle is taken again so that this write is not mistaken for paint.
        if (writeTexel) { canvas.SetPixel(40, 50, Base); canvas.Apply(); canvas.TakeChangedRect(); }
        if (otherColour) f.Brush.blendMode.color = green;

        Assert.Equal(paints ? 1 : 0, f.Brush.PaintNow());
        var expected = otherColour ? green : Red;
        // In the row that writes a texel, (40, 50) was set to Base, so finding Red there proves
        // the brush really painted over it.
        Assert.Equal(expected, f.Texel(40, 50));
        Assert.Equal(expected, f.Texel(100, 20));
        Assert.Equal(paints, !canvas.TakeChangedRect().IsEmpty);
    }

    [Fact]
    public void Strokes_that_come_while_the_first_map_is_made_are_laid_down_in_order_when_the_canvas_is_read()
    {
        // a large canvas: its map takes the worker tens of milliseconds
        using var f = new Fixture(() => Primitives.Quad(2, 2), Vector3.Zero, Vector3.Zero, Vector3.One, size: 1024);
        // These frames let the layout finish without reading Canvas. The map is a separate step
        // that starts with the first stroke, so Mapped is still false.
        f.Host.Frames(3);
        Assert.False(f.Surface.Mapped);
        var green = new PaintBlendMode { color = new ColorF(0, 1, 0), kernel = 0 };
        Assert.True(f.Surface.Paint(Vector3.Zero, 0.3f, f.Brush.blendMode), "a held stroke that reaches the surface counts as painting");
        Assert.True(f.Surface.Paint(new Vector3(0.1f, 0, 0), 0.3f, green));
        Assert.False(f.Surface.Paint(new Vector3(0, 0, 3), 0.3f, green), "one far from it does not");
        // All three strokes are held, the one that misses included. The second half of the
        // condition is needed because the worker may finish before this line is reached.
        Assert.True(f.Surface.HeldStrokes == 3 || f.Surface.Mapped, "the strokes are held unless the map was done already");

        // Column 552 is about 0.08 right of the middle and lies in both spheres, so green shows
        // that the later stroke went on top. This read also makes the held strokes land.
        Assert.Equal(new ColorF(0, 1, 0), f.Texel(552, 512));
        Assert.Equal(0, f.Surface.HeldStrokes);
        // Column 360 is at about -0.3: just inside the red sphere, but left of the green one,
        // which starts at -0.2.
        Assert.Equal(Red, f.Texel(360, 512));
        Assert.Equal(Base, f.Texel(40, 40));
    }

    [Fact]
    public void Only_the_changed_rectangle_is_marked_for_upload()
    {
        using var f = new Fixture(() => Primitives.Quad(2, 2), Vector3.Zero, Vector3.Zero, Vector3.One);
        var canvas = f.Surface.Canvas!;
        Assert.Equal(new PixelRect(0, 0, 128, 128), canvas.TakeChangedRect()); // the fresh canvas goes up whole
        // Taking the rectangle also clears it, so a second take with no change between is empty.
        Assert.True(canvas.TakeChangedRect().IsEmpty);

        f.Brush.radius = 0.2f;
        f.Brush.Transform.Position = new Vector3(-0.5f, 0.5f, 0);
        f.Brush.PaintNow();
        var r = canvas.TakeChangedRect();
        // 0.2 m of a 2 m quad is a tenth of the canvas each side of the centre
        Assert.InRange(r.Width, 20, 30);
        // The sphere is 0.4 across on a quad 2 wide, so about 25.6 of 128 texels; the bounds leave
        // room for rounding and the layout's margins.
        Assert.InRange(r.Height, 20, 30);
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
                if (f.Texel(x, y) == Red) Assert.True(x >= r.X && x < r.X + r.Width && y >= r.Y && y < r.Y + r.Height);

        var packed = new byte[r.Width * r.Height * 4];
        canvas.CopyRect(r, packed);
        // CopyRect packs rows end to end, r.Width * 4 bytes each, while a canvas row takes 128 *
        // 4. For a rectangle at (19, 19) the first row starts at byte (19 * 128 + 19) * 4 = 9804.
        // Only that first row is compared.
        Assert.Equal(canvas.Pixels.AsSpan((r.Y * 128 + r.X) * 4, r.Width * 4).ToArray(), packed.AsSpan(0, r.Width * 4).ToArray());

        // painting the same place again changes nothing, so nothing is marked
        f.Brush.PaintNow();
        Assert.True(canvas.TakeChangedRect().IsEmpty);
    }

    // a roof of two boards painted as one surface; the right one can swing
    private static PaintableTexture HingedRoof(HeadlessHost host, out SceneObject hinge)
    {
        // A lambda cannot capture an out parameter, so the scene callback fills locals and hinge
        // is assigned afterwards.
        PaintableTexture surface = null!;
        SceneObject right = null!;
        host.Scene(e =>
        {
            var root = e.CreateObject("Roof");
            var left = e.CreateObject("Left", root);
            // The boards are 1 wide and centred at x = -1 and 1, so a gap runs from -0.5 to 0.5
            // and a small stroke on one cannot reach the other.
            left.Transform.LocalPosition = new Vector3(-1, 0, 0);
            var lr = left.AddComponent<MeshRenderer>(); lr.Mesh = Primitives.Box(new Vector3(1, 0.1f, 1)); lr.Material = new Material(Base);
            right = e.CreateObject("Right", root);
            right.Transform.LocalPosition = new Vector3(1, 0, 0);
            var rr = right.AddComponent<MeshRenderer>(); rr.Mesh = Primitives.Box(new Vector3(1, 0.1f, 1)); rr.Material = new Material(Base);
            root.AddComponent<Paintable>();
            surface = root.AddComponent<PaintableTexture>();
            surface.size = 128;
            // The root has no mesh of its own. This list is what joins the boards into one surface
            // with one shared canvas.
            surface.renderers = new List<MeshRenderer> { lr, rr };
        });
        hinge = right;
        return surface;
    }

    [Fact]
    public void A_surface_of_several_meshes_is_painted_as_one_even_after_a_part_swings()
    {
        using var host = new HeadlessHost();
        var surface = HingedRoof(host, out var hinge);
        Assert.Same(surface.Canvas, hinge.GetComponent<MeshRenderer>()!.Material!.MainTexture);
        // No stroke has landed yet, so no map exists; the first Paint below maps the board where
        // it stands now.
        hinge.Transform.LocalPosition = new Vector3(1, 2, 0);
        var blend = new PaintBlendMode { color = Red, kernel = 0 };
        Assert.True(surface.Paint(new Vector3(1, 2, 0), 0.3f, blend));
        // The left board ends at x = -0.5, which is 1.5 away, so a radius of 0.3 could only have
        // met the moved board's old place.
        Assert.False(surface.Paint(new Vector3(1, 0, 0), 0.3f, blend), "nothing is left where the part was");
    }

    [Fact]
    public void A_part_that_moves_after_the_surface_was_mapped_is_mapped_again_on_a_worker_and_strokes_meanwhile_land_where_it_stood()
    {
        using var host = new HeadlessHost();
        var surface = HingedRoof(host, out var hinge);
        var red = new PaintBlendMode { color = Red, kernel = 0 };
        var blue = new PaintBlendMode { color = new ColorF(0, 0, 1), kernel = 0 };
        // This stroke on the left board makes the map while both boards are in their first places,
        // so the later move finds a map that is out of date.
        Assert.True(surface.Paint(new Vector3(-1, 0, 0), 0.3f, red));
        host.Frame();
        hinge.Transform.LocalPosition = new Vector3(1, 2, 0);
        Assert.True(surface.Paint(new Vector3(1, 0, 0), 0.3f, red), "while its new map is made the stroke lands where the part stood");
        // reading the map waits for the worker; from then on strokes land where the part is
        _ = surface.CoversTexel(0, 0);
        Assert.True(surface.Paint(new Vector3(1, 2, 0), 0.3f, blue));
        // Uses a colour not laid there before, so false means that the stroke reached nothing, not
        // that its paint was already in place.
        Assert.False(surface.Paint(new Vector3(1, 0, 0), 0.3f, new PaintBlendMode { color = new ColorF(0, 1, 0), kernel = 0 }), "nothing is left where it stood");
    }

    [Fact]
    public void A_surface_maps_its_texels_at_its_first_stroke_drops_the_map_when_disabled_and_paints_where_it_stands_again()
    {
        using var f = new Fixture(() => Primitives.Quad(2, 1.5f), Vector3.Zero, Vector3.Zero, Vector3.One);
        var blend = new PaintBlendMode { color = Red, kernel = 0 };
        Assert.False(f.Surface.Mapped);
        Assert.True(f.Surface.Paint(Vector3.Zero, 0.3f, blend));
        Assert.True(f.Surface.Mapped);
        // Disabling drops the map but not the canvas, and the next stroke after enabling has to
        // make a new one.
        f.Surface.Enabled = false;
        Assert.False(f.Surface.Mapped);
        // moved while frozen: the map made at the next stroke follows it
        f.Surface.Transform.Position = new Vector3(5, 0, 0);
        f.Surface.Enabled = true;
        Assert.False(f.Surface.Paint(new Vector3(0, 0, 3), 0.3f, blend), "nothing is left where the surface was");
        // The quad now spans x from 4 to 6 and y from -0.75 to 0.75, so this point is on it and
        // far from where it first stood.
        Assert.True(f.Surface.Paint(new Vector3(5.6f, 0.3f, 0), 0.3f, blend));
    }

    [Fact]
    public void Surfaces_that_come_into_play_together_are_begun_on_workers_one_a_frame_and_worn_within_two_frames_and_reading_a_canvas_finishes_it_at_once()
    {
        using var host = new HeadlessHost();
        var renderers = new List<MeshRenderer>();
        var surfaces = new List<PaintableTexture>();
        host.Scene(e =>
        {
            for (int i = 0; i < 3; i++)
            {
                var s = e.CreateObject("Surface " + i);
                // The quads are 2 wide and stand 3 apart, so they do not overlap.
                s.Transform.Position = new Vector3(i * 3, 0, 0);
                var r = s.AddComponent<MeshRenderer>();
                r.Mesh = Primitives.Quad(2, 1.5f);
                r.Material = new Material(Base);
                renderers.Add(r);
                s.AddComponent<Paintable>();
                var t = s.AddComponent<PaintableTexture>();
                t.size = 64;
                surfaces.Add(t);
            }
        });
        // until a surface is laid out its parts wear their own look, which the canvas starts as
        bool Worn(int i) => renderers[i].Material!.MainTexture != null;
        // Worn looks at the material's texture and not at Canvas, because reading Canvas would
        // finish the layout and spoil the test.
        Assert.False(Worn(0));
        // frame 1 begins the first on a worker; what a worker lays out is worn in a later frame
        host.Frame();
        // All three are waiting, but one frame begins just one layout, in the order they were
        // added.
        Assert.Equal([true, false, false], surfaces.Select(t => t.LayingOut).ToArray());
        Assert.False(Worn(0));
        host.Frame();
        // the second is begun; the first is worn as soon as its worker is done, two frames after it began at the latest
        Assert.True(surfaces[1].LayingOut);
        Assert.False(surfaces[2].LayingOut);
        host.Frame();
        Assert.True(Worn(0));
        Assert.False(Worn(2));
        // The third surface has at most just been begun. Reading its canvas waits for the layout
        // and puts it on the renderer within the same frame.
        var canvas = surfaces[2].Canvas;
        Assert.NotNull(canvas);
        Assert.True(Worn(2));
        Assert.Same(canvas, renderers[2].Material!.MainTexture);
        Assert.Equal(Base.R, canvas!.GetPixel(32, 32).R, 2);
        host.Frame();
        // The second surface was begun in frame 2, so by this fourth frame it has had its two
        // frames and must be worn.
        Assert.True(Worn(1));
        Assert.All(surfaces, t => Assert.False(t.LayingOut));
    }
}
