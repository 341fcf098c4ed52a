using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>
/// A captured picture encoded as PNG and written on a worker thread: encoding a full-screen picture took
/// most of a frame's time on the main thread. The file appears whole or not at all (written beside the data
/// folder's contents under a temporary name, then moved into place), so a gallery listing never meets half
/// a picture. Failures are reported on the main thread by whoever looks at <see cref="Failure"/>.
/// </summary>
public sealed class PictureWrite
{
    private readonly Task _task;

    public string Path { get; }

    private PictureWrite(string path, Task task)
    {
        Path = path;
        _task = task;
    }

    /// <param name="scratchFolder">A folder on the same disk, outside any folder the gallery lists.</param>
    public static PictureWrite Start(Texture2D picture, string path, string scratchFolder)
    {
        var task = Task.Run(() =>
        {
            var temp = System.IO.Path.Combine(scratchFolder, TempName(Environment.ProcessId));
            try
            {
                // encoded straight into the file: no copy of the whole encoded picture in memory
                using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 64 * 1024))
                    ImageCodec.WritePng(picture, file);
                File.Move(temp, path, overwrite: true);
            }
            catch
            {
                try { File.Delete(temp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
                throw;
            }
        });
        return new PictureWrite(path, task);
    }

    public const string TempPrefix = ".writing-";

    /// <summary>".writing-PID-ID.png": the process id tells start-up cleaning whose write it was.</summary>
    public static string TempName(int processId) =>
        TempPrefix + processId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N") + ".png";

    public bool IsDone => _task.IsCompleted;

    /// <summary>Waits for the file to be in place (true), or gives up after <paramref name="timeout"/>.</summary>
    public bool Wait(TimeSpan timeout)
    {
        try { return _task.Wait(timeout); }
        catch (AggregateException) { return true; }
    }

    /// <summary>Why the picture could not be written, once it is known; null while writing or when it was.</summary>
    public string? Failure => _task.IsFaulted ? _task.Exception!.GetBaseException().Message : null;
}
