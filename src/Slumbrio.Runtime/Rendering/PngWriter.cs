/*
 * Encodes a picture as a PNG stream: signature, header chunk, compressed data chunks, end chunk.
 * Write checks its arguments before any output, then has ChooseFilter pick a filter for each row
 * and feeds the result to the zlib stream. That stream writes into DataChunks, which gathers the
 * bytes and passes them to WriteChunk in blocks. The caller's output stream is left open.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Slumbrio.Runtime;

/// <summary>
/// Writes 8-bit RGB or RGBA pictures as PNG straight into a stream: rows are filtered one at a time and deflated
/// by the platform's zlib as they go, so a full-screen photo costs a few rows of memory rather than copies of
/// the whole picture.
/// </summary>
public static class PngWriter
{
    /// <summary>The eight bytes every PNG file starts with.</summary>
    internal static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Rows are tightly packed, top row first, with no padding between them; bytes beyond the
    /// picture's size are ignored.
    /// </summary>
    public static void Write(Stream output, ReadOnlySpan<byte> pixels, int width, int height, int channels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture has at least one pixel.");
        if (channels is not (3 or 4)) throw new ArgumentOutOfRangeException(nameof(channels), "Only RGB and RGBA pictures are written.");
        int row = width * channels;
        // The product is taken as long so that a large picture cannot overflow it and slip past
        // the check.
        if (pixels.Length < (long)row * height) throw new ArgumentException("Fewer pixels than the picture's size.", nameof(pixels));

        output.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;                              // bits per channel
        header[9] = (byte)(channels == 3 ? 2 : 6);  // colour type: truecolour, with alpha
        header[10] = header[11] = header[12] = 0;   // deflate, adaptive filters, no interlace
        WriteChunk(output, "IHDR"u8, header);

        // Disposal runs in reverse: the zlib stream first writes its tail into chunks, then chunks
        // writes its last partial block. Both must finish before the end chunk is written.
        using (var chunks = new DataChunks(output))
        using (var z = new ZLibStream(chunks, CompressionLevel.Optimal, leaveOpen: true))
        {
            // One byte for the filter number, then the row. Both buffers are reused for all rows.
            var filtered = new byte[1 + row];
            var best = new byte[1 + row];
            for (int y = 0; y < height; y++)
            {
                var cur = pixels.Slice(y * row, row);
                var prev = y > 0 ? pixels.Slice((y - 1) * row, row) : ReadOnlySpan<byte>.Empty;
                ChooseFilter(cur, prev, channels, filtered, best);
                z.Write(best);
            }
        }
        WriteChunk(output, "IEND"u8, ReadOnlySpan<byte>.Empty);
    }

    // Tries the five row filters and keeps the one whose bytes are smallest as signed values, the usual guess at
    // what deflates best.
    private static void ChooseFilter(ReadOnlySpan<byte> cur, ReadOnlySpan<byte> prev, int bpp, byte[] scratch, byte[] best)
    {
        long bestScore = long.MaxValue;
        for (byte f = 0; f < 5; f++)
        {
            scratch[0] = f;
            long score = 0;
            for (int i = 0; i < cur.Length; i++)
            {
                // Neighbours are unfiltered bytes of the same channel: a to the left, b above, c
                // above left. Those outside the picture count as 0.
                int a = i >= bpp ? cur[i - bpp] : 0;
                int b = prev.IsEmpty ? 0 : prev[i];
                int c = i >= bpp && !prev.IsEmpty ? prev[i - bpp] : 0;
                // The case numbers are the PNG filter numbers that a decoder reads from the row's
                // first byte, so their order is fixed.
                int predicted = f switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    _ => Paeth(a, b, c),
                };
                // The difference wraps modulo 256 and the decoder's addition wraps back. Value 10
                // predicted as 12 is stored as 254 and scores 2.
                byte v = (byte)(cur[i] - predicted);
                scratch[1 + i] = v;
                score += v < 128 ? v : 256 - v;
            }
            // On a tie the lower filter number stays.
            if (score < bestScore)
            {
                bestScore = score;
                scratch.AsSpan().CopyTo(best);
            }
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c. For a = 10, b = 20, c = 12 the estimate is 18,
        // the distances are 8, 2 and 6, and b wins. Ties must go to a, then b, as decoders do, or
        // the row decodes wrongly.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data but not the
    /// length. Both are big-endian.
    /// </summary>
    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        var crc = new Crc32();
        crc.Append(type);
        crc.Append(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc.GetCurrentHashAsUInt32());
        output.Write(word);
    }

    // Collects the compressed stream into IDAT chunks of at most 64 kB.
    private sealed class DataChunks(Stream output) : Stream
    {
        private readonly byte[] _buffer = new byte[64 * 1024];
        private int _used;

        public override void Write(ReadOnlySpan<byte> data)
        {
            while (!data.IsEmpty)
            {
                // The buffer is never full here, since filling it flushes at once, so each pass
                // makes progress. With 65,000 bytes held, a write of 1,000 puts 536 in this chunk
                // and 464 in the next.
                int n = Math.Min(data.Length, _buffer.Length - _used);
                data[..n].CopyTo(_buffer.AsSpan(_used));
                _used += n;
                data = data[n..];
                if (_used == _buffer.Length) Flush();
            }
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Flush()
        {
            // Avoids empty data chunks, and makes a repeated flush or dispose write nothing.
            if (_used == 0) return;
            WriteChunk(output, "IDAT"u8, _buffer.AsSpan(0, _used));
            _used = 0;
        }

        protected override void Dispose(bool disposing)
        {
            // Writes out the last partial block but leaves output open, as the end chunk still has
            // to follow.
            if (disposing) Flush();
            base.Dispose(disposing);
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        /// <summary>
        /// The zlib stream accepts only a writable target when compressing; reading and seeking are
        /// refused because written chunks are already gone.
        /// </summary>
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
