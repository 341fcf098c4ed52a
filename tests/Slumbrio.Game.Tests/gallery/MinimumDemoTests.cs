/*
 * Runs the preview flow of MinimumDemo on a headless host: a capture raises a counter, hides the
 * listed objects, shows the panel with the picture, slides it in and writes a file that Sharing
 * can attach. xUnit creates a new instance per test, so the constructor gives each test its own
 * host and scene, and Dispose ends it. Tests advance time through Seconds, then read the panel,
 * prefs, log and data folder.
 */
using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Gallery;

/// <summary>
/// MinimumDemo.Instace is static, and xUnit does not run classes of one collection in parallel, so
/// another class in it cannot replace the instance midway.
/// </summary>
[Collection(GameSingletons.Name)]
public sealed class MinimumDemoTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private MinimumDemo _demo = null!;
    private SceneObject _panel = null!;
    private SceneObject _hint = null!;

    public MinimumDemoTests()
    {
        _host.Scene(e =>
        {
            var cam = e.CreateObject("Main Camera");
            cam.Tag = Camera.MainTag;
            var camera = cam.AddComponent<Camera>();
            var canvas = e.CreateObject("Canvas");
            canvas.AddComponent<UiCanvas>();
            canvas.AddComponent<UiElement>().Stretch();
            _panel = e.CreateObject("Preview Panel", canvas);
            _panel.AddComponent<UiElement>().At(new Vector2(0.5f), new Vector2(1200, 0), new Vector2(600, 900), new Vector2(0.5f));
            // Starting inactive at x = 1200 lets a test that finds the panel active at x = 0
            // conclude that it was both shown and moved.
            _panel.SetActive(false);
            _hint = e.CreateObject("Hint", canvas);
            _hint.AddComponent<UiElement>();
            _demo = e.CreateObject("Preview").AddComponent<MinimumDemo>();
            _demo.m_Camera = camera;
            _demo.parentObject = _panel;
            _demo.container = _panel.AddComponent<UiImage>();
            _demo.ToHideObjs.Add(_hint);
        });
        _host.Frame();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_preview_counts_hides_slides_in_and_keeps_a_file_to_share()
    {
        Assert.Same(_demo, MinimumDemo.Instace);
        _demo.CaptureScreenShot();
        // The hint is still active at 0.45 s and gone at 0.55 s, which brackets the delay before
        // hiding.
        _host.Seconds(0.45f);
        Assert.True(_hint.ActiveSelf);
        _host.Seconds(0.1f);

        Assert.False(_hint.ActiveSelf);
        Assert.Equal(1, _host.Engine.Prefs.GetInt("_screenShotPref"));
        Assert.Equal("1", _demo.Path);   // headless captures carry no name
        Assert.NotNull(_demo.container!.Texture);
        Assert.True(_panel.ActiveSelf);
        Assert.Equal(1, _host.LogLines.Count($"Result - Texture resolution: {_host.Engine.Screen.Width} x {_host.Engine.Screen.Height}\nSaved at: 1"));
        // 0.45 + 0.1 + 1.05 makes 1.6 s since the capture, by which time the slide must have
        // ended.
        _host.Seconds(1.05f);
        Assert.Equal(0f, _panel.GetComponent<UiElement>()!.AnchoredPosition.X, 3);

        // Nothing waits on PendingWrite here, so the file has to exist by the time Sharing
        // returns.
        _demo.Sharing();
        var (file, subject, text) = Assert.Single(_host.Share.Shared);
        Assert.Equal(Path.Combine(_host.DataFolder, "Nail", "Preview", "1.png"), file);
        Assert.True(File.Exists(file));
        Assert.Equal("Slumbrio", subject);
        Assert.StartsWith("Download Here!", text);
    }

    [Fact]
    public void Two_previews_leave_the_counter_at_two_and_slide_in_both_times()
    {
        _demo.CaptureScreenShot();
        _host.Seconds(1.6f);
        // Put the panel back to its starting state; otherwise it would still be active at x = 0
        // and the checks below would pass without a second slide.
        _panel.GetComponent<UiElement>()!.AnchoredPosition = new Vector2(1200, 0);
        _panel.SetActive(false);

        _demo.CaptureScreenShot();
        _host.Seconds(1.6f);

        Assert.Equal(2, _host.Engine.Prefs.GetInt("_screenShotPref"));
        Assert.Equal("2", _demo.Path);
        Assert.True(_panel.ActiveSelf);
        Assert.Equal(0f, _panel.GetComponent<UiElement>()!.AnchoredPosition.X, 3);
        // Only the last preview is kept.
        Assert.True(_demo.PendingWrite!.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(["2.png"], Directory.GetFiles(Path.Combine(_host.DataFolder, "Nail", "Preview")).Select(Path.GetFileName));
    }

    [Fact]
    public void Preview_pictures_do_not_join_the_gallery_listing()
    {
        _demo.CaptureScreenShot();
        _host.Seconds(0.6f);
        Assert.Empty(Directory.GetFiles(Path.Combine(_host.DataFolder, "Nail")));
    }

    [Fact]
    public void Sharing_before_any_preview_attaches_no_file()
    {
        _demo.Sharing();
        Assert.Null(Assert.Single(_host.Share.Shared).File);
    }

    [Fact]
    public void A_preview_that_cannot_be_saved_still_slides_in_and_says_why()
    {
        // a file in place of the gallery folder: the preview folder cannot be made
        Directory.CreateDirectory(_host.DataFolder);
        // WriteAllText fails on a path that is a directory, so an existing folder has to go first.
        if (Directory.Exists(Path.Combine(_host.DataFolder, "Nail"))) Directory.Delete(Path.Combine(_host.DataFolder, "Nail"), true);
        File.WriteAllText(Path.Combine(_host.DataFolder, "Nail"), "in the way");

        _demo.CaptureScreenShot();
        _host.Seconds(1.6f);

        Assert.Contains(_host.LogLines.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("The preview could not be saved: ", StringComparison.Ordinal));
        Assert.NotNull(_demo.container!.Texture);
        Assert.Equal(0f, _panel.GetComponent<UiElement>()!.AnchoredPosition.X, 3);
    }
}
