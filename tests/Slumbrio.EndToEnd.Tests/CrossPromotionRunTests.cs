/*
 * Runs the program twice with the same script, data directory and catalogue address, first while a
 * small local server answers and then after it has been disposed. Log lines and cached files show
 * whether the catalogue came from the server or from disk. TinyServer speaks just enough HTTP for
 * this and builds its PNG pictures in memory, so the test needs no network and no image files.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Xunit.Abstractions;

namespace Slumbrio.EndToEnd.Tests;

/// <summary>The real program with a catalogue address: downloads and caches our games' pictures, shows one in
/// place of a missing network interstitial, and reads the cache on the next run without the server.</summary>
public sealed class CrossPromotionRunTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    /// <summary>
    /// A new name for each test instance, because the first run must find no cache in its data
    /// directory.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "slumbrio-promo-" + Guid.NewGuid().ToString("N"));

    public CrossPromotionRunTests(ITestOutputHelper output)
    {
        _out = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        // Files that are still locked or protected are left behind rather than failing the test.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The quoted log lines must match the program's output letter for letter. At the rate given in
    /// the script, 6000 game seconds pass in about 35 wall seconds (6000 / 170), inside the 120
    /// seconds each process is allowed.
    /// </summary>
    private const string Script = """
        wait 5
        expect-active MainMenu
        close-ads 10
        # the pictures come over the network in wall time, and a failed one is asked again after a wall-clock delay
        # (1 s, then 2, 4, ...), while a headless run races through game time at about 170 game seconds a wall second
        wait-until-log "CrossPromotion Initialized..." 6000
        tap-text "Play"
        wait-until-log "CurrentLvel0" 5
        set-time-scale 3
        autoplay activity
        autoplay activity
        autoplay activity
        autoplay activity
        autoplay activity
        autoplay activity
        wait-until-log "CrossPromotion: Interstitial shown in place of a network one" 20
        wait-until-log "CrossPromotion: Closing interstitial AD CP" 20
        """;

    [Fact]
    public void A_catalogue_address_caches_the_pictures_shows_one_for_a_missing_interstitial_and_the_next_run_reads_the_cache()
    {
        var data = Path.Combine(_dir, "data");
        var script = Path.Combine(_dir, "promo.txt");
        File.WriteAllText(script, Script);
        // Declared outside the using block because the second run passes the same address once
        // nobody listens there.
        string url;
        using (var server = new TinyServer())
        {
            url = server.Url("/catalogue.json");
            var log = Path.Combine(_dir, "first.log");
            // A fill of 0 leaves the network interstitial missing, which the script's wait for the
            // replacement depends on.
            var r = ProgramProcess.Run(_out, _dir, window: false, TimeSpan.FromSeconds(120), "--headless", "--script", script,
                "--data-dir", data, "--promo-url", url, "--ad-fill", "0", "--log", log);
            Assert.Equal(0, r.ExitCode);
            var text = File.ReadAllText(log);
            Assert.Contains("CrossPromotion: No file found! Loading  from server", text);
            Assert.Contains("CrossPromotion Initialized...", text);
        }
        var cache = Path.Combine(data, "CrossPromotionData", "Harrowdene");
        foreach (var f in new[] { "CommonLink.save", "Interstitial0.png", "Banner0.png" })
            Assert.True(File.Exists(Path.Combine(cache, f)), f + " was not cached");

        // the server is gone: the second run shows the cached picture all the same
        var log2 = Path.Combine(_dir, "second.log");
        // The data directory is shared with the first run, but the log is separate, so the checks
        // below see only this run's lines.
        var r2 = ProgramProcess.Run(_out, _dir, window: false, TimeSpan.FromSeconds(120), "--headless", "--script", script,
            "--data-dir", data, "--promo-url", url, "--ad-fill", "0", "--log", log2);
        Assert.Equal(0, r2.ExitCode);
        var text2 = File.ReadAllText(log2);
        Assert.Contains("CrossPromotion: File Found! Loading from file", text2);
        Assert.DoesNotContain("Loading Data from server", text2);
    }

    /// <summary>Serves a catalogue and two pictures on 127.0.0.1 at a port the system picks.</summary>
    private sealed class TinyServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        private readonly int _port;

        public TinyServer()
        {
            // The port is known only after Start has bound the socket, so it is read afterwards,
            // and serving begins once both are done.
            _listener.Start();
            _port = ((IPEndPoint)_listener.LocalEndpoint).Port;
            _ = Task.Run(Serve);
        }

        public string Url(string path) => $"http://127.0.0.1:{_port}{path}";

        private async Task Serve()
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                // Cancelling or stopping the listener makes the accept throw, which ends the loop.
                // Each client is answered on its own task, so a slow one does not hold up the
                // next.
                try { client = await _listener.AcceptTcpClientAsync(_stop.Token); } catch { return; }
                _ = Task.Run(() => Answer(client));
            }
        }

        private void Answer(TcpClient client)
        {
            using (client)
            {
                var stream = client.GetStream();
                var reader = new StreamReader(stream, Encoding.ASCII);
                var request = reader.ReadLine() ?? "";
                // Skips the headers up to the blank line; a closed connection gives null and ends
                // the loop too.
                while (!string.IsNullOrEmpty(reader.ReadLine())) { }
                // "GET /i.png HTTP/1.1" gives "/i.png"; a request line without a space falls back
                // to "/", which is answered with 404.
                var path = request.Split(' ').Length > 1 ? request.Split(' ')[1] : "/";
                byte[] body; string type;
                if (path == "/catalogue.json")
                {
                    // The picture addresses carry the port chosen at start, so they lead back to
                    // this server.
                    body = Encoding.UTF8.GetBytes(
                        "{\"interstitialGamesList\":{\"interstitialDataList\":[{\"storeID\":\"com.harrowdene.one\",\"portraitImagePath\":\"" + Url("/i.png") +
                        "\",\"landscapeImagePath\":\"" + Url("/i.png") + "\"}]},\"bannerGamesList\":{\"bannerRefreshTime\":10,\"bannerDataList\":[{\"storeID\":\"com.harrowdene.two\",\"portraitImagePath\":\"" +
                        Url("/b.png") + "\",\"landscapeImagePath\":\"" + Url("/b.png") + "\"}]}}");
                    type = "application/json";
                }
                else if (path is "/i.png" or "/b.png") { body = Png(path == "/i.png" ? 90 : 216, path == "/i.png" ? 160 : 34); type = "image/png"; }
                else { body = Encoding.ASCII.GetBytes("missing"); type = "text/plain"; }
                // The content type doubles as the status: only the unknown path sets text/plain,
                // and that means 404. One connection carries one answer.
                var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {(type == "text/plain" ? "404 Not Found" : "200 OK")}\r\nContent-Type: {type}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                stream.Write(head);
                stream.Write(body);
            }
        }

        /// <summary>
        /// Builds a single-colour picture as signature, IHDR, IDAT and IEND, in the order PNG
        /// requires.
        /// </summary>
        private static byte[] Png(int w, int h)
        {
            var raw = new MemoryStream();
            // Each row starts with filter byte 0 (no filter), followed by three bytes a pixel: 90
            // × 160 makes 160 * (1 + 270) = 43360 bytes before compression.
            for (int y = 0; y < h; y++) { raw.WriteByte(0); for (int x = 0; x < w; x++) raw.Write(new byte[] { 200, 90, 130 }); }
            var z = new MemoryStream();
            // Disposing the ZLibStream writes the end of the compressed data, so z may be read
            // only after this; leaveOpen keeps z usable.
            using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw.ToArray());
            var png = new MemoryStream();
            png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
            var ihdr = new byte[13];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
            // Bit depth 8 and colour type 2 (RGB); the three bytes left at 0 select standard
            // compression, standard filtering and no interlacing.
            ihdr[8] = 8; ihdr[9] = 2;
            Chunk(png, "IHDR", ihdr);
            Chunk(png, "IDAT", z.ToArray());
            Chunk(png, "IEND", Array.Empty<byte>());
            return png.ToArray();
        }

        /// <summary>
        /// The length counts only the data, while the checksum covers type and data together. An
        /// empty IEND therefore still takes 4 + 4 + 4 = 12 bytes.
        /// </summary>
        private static void Chunk(Stream s, string type, byte[] data)
        {
            var len = new byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
            s.Write(len);
            var td = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            s.Write(td);
            var crc = new byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(td));
            s.Write(crc);
        }

        /// <summary>
        /// The CRC-32 that PNG uses, worked out bit by bit: it starts with all bits set, uses the
        /// reflected polynomial and inverts the result.
        /// </summary>
        private static uint Crc(byte[] d)
        {
            uint c = 0xFFFFFFFF;
            foreach (var b in d) { c ^= b; for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1; }
            return ~c;
        }

        public void Dispose()
        {
            // Ends the accept loop and then frees the port; answers already under way are not
            // waited for.
            _stop.Cancel();
            _listener.Stop();
        }
    }
}
