namespace Slumbrio.Runtime.Tests.Rendering;

public class ImageCodecTests
{
    private static byte[] Jpeg()
    {
        var t = new Texture2D(16, 8, TextureFormat.Rgb24);
        t.Fill(new ColorF(0.2f, 0.6f, 0.9f));
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(t.Pixels, t.Width, t.Height, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms, 90);
        return ms.ToArray();
    }

    [Fact]
    public void Pictures_are_sized_from_their_header_alone()
    {
        var png = new Texture2D(30, 20, TextureFormat.Rgb24).EncodeToPng();
        Assert.Equal((30, 20), ImageCodec.ReadSize(png));
        Assert.Equal((16, 8), ImageCodec.ReadSize(Jpeg()));
        Assert.Null(ImageCodec.ReadSize("not a picture"u8.ToArray()));
        Assert.Null(ImageCodec.ReadSize([]));
    }

    [Fact]
    public async Task A_jpeg_whose_segment_runs_past_the_end_is_refused_instead_of_spinning_the_decoder()
    {
        var jpeg = Jpeg();
        Assert.True(ImageCodec.JpegSegmentsFit(jpeg));
        // the first segment's length now points 33 kB past the end of a file of a few hundred bytes
        jpeg[4] = 0x83; jpeg[5] = 0x10;

        var read = Task.Run(() => (ImageCodec.JpegSegmentsFit(jpeg), ImageCodec.ReadSize(jpeg), Assert.Throws<InvalidDataException>(() => ImageCodec.Decode(jpeg))));
        Assert.True(await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10))) == read, "the decoder spun");
        var (fits, size, _) = await read;
        Assert.False(fits);
        Assert.Null(size);
    }

    [Fact]
    public void A_shrunk_copy_keeps_the_proportions_and_averages_the_colours()
    {
        var t = new Texture2D(400, 100, TextureFormat.Rgba32);
        for (int x = 0; x < 400; x++) for (int y = 0; y < 100; y++) t.SetPixel(x, y, (x + y) % 2 == 0 ? ColorF.White : new ColorF(0, 0, 0, 1));

        var small = ImageCodec.Shrink(t, 100);

        Assert.Equal((100, 25, TextureFormat.Rgb24), (small.Width, small.Height, small.Format));
        Assert.InRange(small.GetPixel(50, 12).R, 0.45f, 0.55f);   // a checkerboard becomes grey
        Assert.Same(t, ImageCodec.Shrink(t, 400));
    }
}
