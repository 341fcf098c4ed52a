/*
 * Checks where data may be kept and who may hold the folder: creation on first use, the Linux
 * default path, the headless host's own folder, the lock, and the refusal of kernel folders. The
 * tests use real folders under the temporary path and remove them in a finally block or by
 * disposing the host. The default path test changes process-wide environment variables and puts
 * them back.
 */
namespace Slumbrio.Runtime.Tests.Services;

public class DataFolderTests
{
    [Fact]
    public void The_folder_is_created_on_first_use_and_the_host_can_choose_it()
    {
        // Neither of the two levels exists yet, so the parent has to be created as well; the
        // cleanup deletes from that parent down.
        var path = Path.Combine(Path.GetTempPath(), "slumbrio-data-" + Guid.NewGuid().ToString("N"), "deeper");
        try
        {
            var folder = new DataFolder(path);
            // This check must come before Path is read: the constructor leaves the disk alone, and
            // reading Path creates the folder.
            Assert.False(Directory.Exists(path));
            Assert.Equal(Path.GetFullPath(path), folder.Path);
            Assert.True(Directory.Exists(path));
        }
        finally { Directory.Delete(Path.GetDirectoryName(path)!, true); }
    }

    /// <summary>
    /// A null expectation stands for the fallback under HOME, which the test sets to a known value.
    /// </summary>
    [Theory]
    [InlineData("/tmp/xdg-data", "/tmp/xdg-data/Slumbrio")]
    [InlineData("relative/xdg", null)]
    [InlineData("", null)]
    public void On_linux_the_default_follows_xdg_data_home(string xdg, string? expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var oldHome = Environment.GetEnvironmentVariable("HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            Environment.SetEnvironmentVariable("HOME", "/tmp/some-home");
            // a relative or empty value is ignored, as the XDG rules say
            Assert.Equal(expected ?? "/tmp/some-home/.local/share/Slumbrio", DataFolder.DefaultPath());
        }
        finally
        {
            // An old value of null removes the variable again, so one that was unset before ends
            // up unset.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", old);
            Environment.SetEnvironmentVariable("HOME", oldHome);
        }
    }

    [Fact]
    public void The_headless_host_uses_its_own_folder_for_preferences()
    {
        string folder;
        using (var host = new HeadlessHost())
        {
            // The path is read while the host lives, because it is needed after disposal to see
            // that the folder went with it.
            folder = host.Engine.DataFolder;
            host.Engine.Prefs.SetInt("Days", 4);
            Assert.True(File.Exists(Path.Combine(folder, FilePreferenceStore.FileName)));
        }
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void A_second_lock_on_a_data_folder_is_refused_while_the_first_is_held_and_taken_once_it_goes()
    {
        var folder = Path.Combine(Path.GetTempPath(), "slumbrio-lock-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // A null result alone does not say why the lock was not taken; inUse marks the case
            // where another holder has it.
            var first = DataFolderLock.TryTake(folder, out bool inUse, out var why);
            Assert.NotNull(first);
            Assert.False(inUse, why);
            // an OS lock: a second open of the lock file (from this process or another) is refused
            Assert.Null(DataFolderLock.TryTake(folder, out inUse, out _));
            Assert.True(inUse);
            first!.Dispose();
            // the file stays, but without its lock it blocks nothing (as after a killed process)
            Assert.True(File.Exists(Path.Combine(folder, DataFolderLock.FileName)));
            // This lock is released at the end of the try block, before the finally block deletes
            // the folder.
            using var again = DataFolderLock.TryTake(folder, out inUse, out _);
            Assert.NotNull(again);
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// Whole path segments count, from the root: "/devices/game" merely begins with the letters of
    /// "/dev", and "/tmp/proc" has its "proc" further down.
    /// </summary>
    [Theory]
    [InlineData("/proc", true)]
    [InlineData("/proc/self/fd", true)]
    [InlineData("/sys/kernel/x", true)]
    [InlineData("/dev/shm/game", true)]
    [InlineData("/dev", true)]
    [InlineData("/devices/game", false)]
    [InlineData("/tmp/proc", false)]
    [InlineData("LINK/x", true)]
    public void Kernel_folders_are_no_data_folder_even_through_a_link(string path, bool refused)
    {
        if (!OperatingSystem.IsLinux()) return;
        // LINK: a link to /proc in a folder of our own
        var dir = Path.Combine(Path.GetTempPath(), "slumbrio-kernel-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The recursive delete at the end removes this link itself and does not go into /proc.
            Directory.CreateSymbolicLink(Path.Combine(dir, "LINK"), "/proc");
            // Just the "LINK/x" row is changed by the replacement; it becomes a path in the
            // temporary folder that leads to /proc/x.
            Assert.Equal(refused, SystemFolders.WhyNotData(path.Replace("LINK", Path.Combine(dir, "LINK"))) != null);
        }
        finally { Directory.Delete(dir, true); }
    }
}
