/*
 * Checks the image codec by writing pictures and reading them back, by measuring PNG and JPEG
 * data, and by shrinking a texture. Picture makes repeatable noisy textures for the PNG tests.
 * Jpeg makes a small valid file with a separate encoder, which one test then damages to see that
 * reading it ends with an error.
 */
namespace Slumbrio.Runtime.Tests.Rendering;

public class ImageCodecTests
{
    /// <summary>
    /// Returns a fresh array on each call, so a test may overwrite bytes in it. The component count
    /// given to the writer must match the three channels of Rgb24.
    /// </summary>
    private static byte[] Jpeg()
    {
        var t = new Texture2D(16, 8, TextureFormat.Rgb24);
        t.Fill(new ColorF(0.2f, 0.6f, 0.9f));
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(t.Pixels, t.Width, t.Height, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms, 90);
        return ms.ToArray();
    }

    // a photo-like picture: smooth gradients (every filter has something to predict) with noise on top
    private static Texture2D Picture(int w, int h, TextureFormat format, int seed)
    {
        var t = new Texture2D(w, h, format);
        // The fixed seed gives the same noise on each run, so a failure can be repeated.
        var rng = new Random(seed);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, new ColorF(x / (float)w, y / (float)h, (float)rng.NextDouble(), rng.Next(2) == 0 ? 1f : 0.4f));
        t.Apply();
        return t;
    }

    [Theory]
    [InlineData(1, 1, TextureFormat.Rgb24)]
    [InlineData(3, 2, TextureFormat.Rgba32)]
    [InlineData(37, 19, TextureFormat.Rgb24)]
    [InlineData(300, 70, TextureFormat.Rgba32)]     // more than one 64 kB data chunk
    [InlineData(540, 960, TextureFormat.Rgb24)]     // a level-end photo
    public void Written_pictures_decode_to_the_same_pixels(int w, int h, TextureFormat format)
    {
        var picture = Picture(w, h, format, seed: w * h);
        var back = ImageCodec.Decode(ImageCodec.EncodePng(picture));
        Assert.Equal((w, h), (back.Width, back.Height));
        // Raw bytes can be compared only when both textures have the same number of channels;
        // otherwise the colours are compared pixel by pixel.
        if (back.Channels == picture.Channels) Assert.Equal(picture.Pixels, back.Pixels);
        else
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    Assert.Equal(picture.GetPixel(x, y), back.GetPixel(x, y));
    }

    [Fact]
    public void Writing_into_a_stream_gives_the_same_bytes_as_encoding_in_memory()
    {
        var picture = Picture(64, 48, TextureFormat.Rgb24, seed: 5);
        using var ms = new MemoryStream();
        ImageCodec.WritePng(picture, ms);
        Assert.Equal(ImageCodec.EncodePng(picture), ms.ToArray());
    }

    [Fact]
    public void Pictures_are_sized_from_their_header_alone()
    {
        var png = new Texture2D(30, 20, TextureFormat.Rgb24).EncodeToPng();
        Assert.Equal((30, 20), ImageCodec.ReadSize(png));
        Assert.Equal((16, 8), ImageCodec.ReadSize(Jpeg()));
        // Unknown or empty data gives null instead of an exception.
        Assert.Null(ImageCodec.ReadSize("not a picture"u8.ToArray()));
        Assert.Null(ImageCodec.ReadSize([]));
    }

    [Fact]
    public async Task A_jpeg_whose_segment_runs_past_the_end_is_refused_instead_of_spinning_the_decoder()
    {
        var jpeg = Jpeg();
        // The untouched file must pass first, so that the refusal below can only come from the two
        // changed length bytes, which read 0x8310 = 33552.
        Assert.True(ImageCodec.JpegSegmentsFit(jpeg));
        // the first segment's length now points 33 kB past the end of a file of a few hundred bytes
        jpeg[4] = 0x83; jpeg[5] = 0x10;

        // Runs on another thread so that an endless loop fails the test after ten seconds instead
        // of hanging it. Assert.Throws returns the exception, which lets it fill the third place
        // of the tuple.
        var read = Task.Run(() => (ImageCodec.JpegSegmentsFit(jpeg), ImageCodec.ReadSize(jpeg), Assert.Throws<InvalidDataException>(() => ImageCodec.Decode(jpeg))));
        Assert.True(await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10))) == read, "the decoder spun");
        // Awaiting the finished task also rethrows an assertion that failed inside it.
        var (fits, size, _) = await read;
        Assert.False(fits);
        Assert.Null(size);
    }

    [Fact]
    public void A_shrunk_copy_keeps_the_proportions_and_averages_the_colours()
    {
        var t = new Texture2D(400, 100, TextureFormat.Rgba32);
        for (int x = 0; x < 400; x++) for (int y = 0; y < 100; y++) t.SetPixel(x, y, (x + y) % 2 == 0 ? ColorF.White : new ColorF(0, 0, 0, 1));

        // The limit of 100 divides the width by 4, so the height becomes 25. Each 4 × 4 block
        // holds eight white and eight black pixels, which average to 0.5.
        var small = ImageCodec.Shrink(t, 100);

        Assert.Equal((100, 25, TextureFormat.Rgb24), (small.Width, small.Height, small.Format));
        Assert.InRange(small.GetPixel(50, 12).R, 0.45f, 0.55f);   // a checkerboard becomes grey
        // A picture that already fits comes back as the same instance, so the result is not always
        // a separate texture.
        Assert.Same(t, ImageCodec.Shrink(t, 400));
    }
}
