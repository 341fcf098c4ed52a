using System.Collections;
using System.Globalization;
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>The preview capture: photographs one camera's view, counts the captures and slides the preview panel in.</summary>
public class MinimumDemo : Component
{
    /// <summary>The preview panel that slides in after a capture.</summary>
    public SceneObject? parentObject;
    /// <summary>The camera photographed; the main camera when empty.</summary>
    public Camera? m_Camera;
    public UiImage? container;
    /// <summary>Hidden just before the capture.</summary>
    public List<SceneObject> ToHideObjs = new();
    /// <summary>Name of the last preview capture: the picture's name followed by the capture count.</summary>
    public string Path = "";

    public static MinimumDemo? Instace;

    protected override void OnCreated() => Instace = this;

    protected override void OnDestroyed()
    {
        if (Instace == this) Instace = null;
    }

    public void CaptureScreenShot() => StartRoutine(Preview());

    private IEnumerator Preview()
    {
        yield return Wait.Seconds(0.5f);
        foreach (var o in ToHideObjs) o?.SetActive(false);
        TakeScreenshot();
    }

    public void TakeScreenshot()
    {
        var cam = m_Camera ?? Engine.MainCamera;
        if (cam == null)
        {
            Engine.Log.Error("No camera to capture");
            return;
        }
        // The camera's full pixel size is the game view's size.
        Engine.Services.Capture.RenderCamera(cam, Engine.Screen.Width, Engine.Screen.Height, OnCaptured);
    }

    private void OnCaptured(Texture2D? texture)
    {
        if (texture == null) return;
        if (container != null) PictureImage.Show(container, texture);

        int count = Engine.Prefs.GetInt(PrefKeys.ScreenShotPref) + 1;
        Engine.Prefs.SetInt(PrefKeys.ScreenShotPref, count);
        Path = texture.Name + count.ToString(CultureInfo.InvariantCulture);

        // Keep the picture at the recorded name so sharing has a file. Only the last preview can be
        // shared, so the earlier ones are let go.
        var folder = GalleryPaths.PreviewFolder(Engine);
        try
        {
            Directory.CreateDirectory(folder);
            // an earlier preview still being written would land after the clean-up
            _write?.Wait(TimeSpan.FromSeconds(5));
            ReportFailedWrite();
            foreach (var old in Directory.GetFiles(folder, "*.png")) TryDelete(old);
            // encoded and written on a worker thread; the file appears whole or not at all
            _write = PictureWrite.Start(texture, PreviewFile(), Engine.DataFolder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // a full disk or a read-only folder leaves nothing to share; the preview still shows
            Engine.Log.Error("The preview could not be saved: " + ex.Message);
        }

        Engine.Log.Info("Result - Texture resolution: " + texture.Width + " x " + texture.Height + "\nSaved at: " + Path);

        if (parentObject != null)
        {
            parentObject.SetActive(true);
            var el = parentObject.GetComponent<UiElement>();
            if (el != null) el.TweenAnchorPosX(0f, 1f);
            else parentObject.Transform.TweenLocalMoveX(0f, 1f);
        }
    }

    private PictureWrite? _write;

    // a photo still being written when the run ends is finished, not left as a temporary file
    protected override void OnQuitting() => _write?.Wait(TimeSpan.FromSeconds(0.6));

    /// <summary>The preview being written, if any (tests wait for it).</summary>
    internal PictureWrite? PendingWrite => _write;

    // a write that failed on its worker thread is told here, on the main thread, once
    private void ReportFailedWrite()
    {
        if (_write?.Failure is { } why) Engine.Log.Error("The preview could not be saved: " + why);
        if (_write is { IsDone: true }) _write = null;
    }

    private void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Engine.Log.Error("Could not remove an old preview: " + ex.Message); }
    }

    /// <summary>Where the last preview picture is kept: the preview folder, the recorded name, ".png".</summary>
    internal string PreviewFile() =>
        System.IO.Path.Combine(GalleryPaths.PreviewFolder(Engine), GalleryPaths.SafeName(Path) + ".png");

    /// <summary>Opens the share sheet for the last preview capture.</summary>
    public void Sharing()
    {
        _write?.Wait(TimeSpan.FromSeconds(2));
        ReportFailedWrite();
        string? file = null;
        if (Path.Length > 0 && File.Exists(PreviewFile())) file = PreviewFile();
        Engine.Services.Share.Share(file, GalleryController.ShareSubject, StoreLinks.ShareText(Engine.Services.App));
    }
}
