/*
 * Checks that Leftovers finds and removes just the files a killed write can leave behind. The test
 * fills a temporary folder and its gallery subfolder with leftovers and with near misses, then
 * calls Find, Clean and Find again. What decides is the name, the process id in it, whether a
 * capture file is empty, and whether the entry is a plain file at all.
 */
using System.Diagnostics;

namespace Slumbrio.Game.Tests.Saving;

public sealed class LeftoversTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "slumbrio-leftovers-" + Guid.NewGuid().ToString("N"));
    private string Nail => Path.Combine(_dir, GalleryPaths.FolderName);

    public LeftoversTests() => Directory.CreateDirectory(Path.Combine(_dir, GalleryPaths.FolderName));

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Gives the id of a process that has really run and ended, by starting the true command and
    /// waiting for it. Files carrying this id have no living writer.
    /// </summary>
    private static int DeadPid()
    {
        using var p = Process.Start("true")!;
        p.WaitForExit();
        return p.Id;
    }

    [Fact]
    public void Start_up_cleaning_removes_every_leftover_of_a_killed_write_and_nothing_else()
    {
        int dead = DeadPid();
        string[] leftovers =
        [
            Path.Combine(_dir, $".Coins.save.{dead}.tmp"),
            Path.Combine(_dir, PictureWrite.TempName(dead)),
            Path.Combine(_dir, ".writing-0123456789abcdef0123456789abcdef.png"),     // an older build's name, no process id
            Path.Combine(Nail, "Image12_25_2026_6_00_00_AM.png"),                      // a capture's reserved name, never filled
        ];
        // The capture file is left at zero bytes because that is what marks it as reserved but
        // never filled; the same kind of name with content is a picture and must stay.
        foreach (var f in leftovers) File.WriteAllBytes(f, f.EndsWith(".tmp", StringComparison.Ordinal) || f.Contains(".writing-") ? [1, 2, 3] : []);
        string[] kept =
        [
            Path.Combine(_dir, PictureWrite.TempName(Environment.ProcessId)),          // this process may still be writing it
            Path.Combine(_dir, PictureWrite.TempName(1)),                             // so may a running one
            Path.Combine(Nail, "Image12_25_2026_6_00_01_AM.png"),                      // a picture
            Path.Combine(Nail, "notes.png"),                                           // empty, but no capture's name
            Path.Combine(_dir, "Coins.save"),
            Path.Combine(_dir, ".writing-notes.txt"),
        ];
        foreach (var f in kept) File.WriteAllBytes(f, f.EndsWith("notes.png", StringComparison.Ordinal) ? [] : [1]);
        var link = Path.Combine(Nail, "ImageLink.png");
        File.CreateSymbolicLink(link, Path.Combine(_dir, "elsewhere.png"));           // a link is never ours to remove
        Directory.CreateDirectory(Path.Combine(Nail, "ImageFolder.png"));

        // Find has to be checked before Clean removes the files. Both sides are sorted, so the
        // order in which Find lists them does not matter.
        Assert.Equal(leftovers.Order(StringComparer.Ordinal), Leftovers.Find(_dir).Order(StringComparer.Ordinal));
        Assert.Equal(leftovers.Length, Leftovers.Clean(_dir));

        Assert.All(leftovers, f => Assert.False(File.Exists(f), f));
        Assert.All(kept, f => Assert.True(File.Exists(f), f));
        // The link's target was never created, and File.Exists follows links, so it would report
        // false even with the link in place. Reading LinkTarget looks at the link itself.
        Assert.NotNull(new FileInfo(link).LinkTarget);
        Assert.True(Directory.Exists(Path.Combine(Nail, "ImageFolder.png")));
        Assert.Empty(Leftovers.Find(_dir));
    }
}
