namespace Slumbrio.Runtime.Tests.Services;

public class DataFolderTests
{
    [Fact]
    public void The_folder_is_created_on_first_use_and_the_host_can_choose_it()
    {
        var path = Path.Combine(Path.GetTempPath(), "slumbrio-data-" + Guid.NewGuid().ToString("N"), "deeper");
        try
        {
            var folder = new DataFolder(path);
            Assert.False(Directory.Exists(path));
            Assert.Equal(Path.GetFullPath(path), folder.Path);
            Assert.True(Directory.Exists(path));
        }
        finally { Directory.Delete(Path.GetDirectoryName(path)!, true); }
    }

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
            folder = host.Engine.DataFolder;
            host.Engine.Prefs.SetInt("Days", 4);
            Assert.True(File.Exists(Path.Combine(folder, FilePreferenceStore.FileName)));
        }
        Assert.False(Directory.Exists(folder));
    }
}
