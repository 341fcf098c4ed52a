/*
 * Runs one share at a time as a small state machine, and it both draws the card and takes its
 * input. Share fills the texts, decodes the picture and opens the card. HandlePointer and
 * HandleControl then pick a button and pass its index to Activate, which copies, opens the folder
 * or closes. Draw and the pointer test get their geometry from Card and Button, so both must be
 * given the same view size or clicks miss the drawn buttons.
 */
using System.Numerics;
using Raylib_cs;
using Slumbrio.Desktop.Hosting;
using Slumbrio.Desktop.Rendering;
using Slumbrio.Runtime;

namespace Slumbrio.Desktop.Platform;

/// <summary>
/// The desktop's share sheet: a modal card over the game with the subject, the text and the file name, and
/// "Copy", "Open folder" and "Close". While it is open the game sees no pointer.
/// </summary>
public sealed class ShareDialog : IShareSheet
{
    private readonly Logger _log;
    private string? _file;
    private string _subject = "", _text = "";
    // What the card shows: the message and the link on lines of their own, and the attached picture.
    private string _message = "", _link = "", _fileLine = "";
    private Slumbrio.Runtime.Texture2D? _picture;
    /// <summary>
    /// Index of the button the pointer went down on, or -1 for none; a release acts only on this
    /// one.
    /// </summary>
    private int _pressed = -1;
    private float _appear;

    public ShareDialog(Logger log) => _log = log;

    public bool IsOpen { get; private set; }

    public void Share(string? filePath, string subject, string text)
    {
        _file = string.IsNullOrEmpty(filePath) ? null : filePath;
        _subject = subject ?? "";
        _text = text ?? "";
        // Splits at the first "http": for "See http..." it is found at 4, so the message is "See "
        // and the link is all the rest, with any words after the address. At 0 the message is
        // empty, and without a match the whole text is the message.
        int at = _text.IndexOf("http", StringComparison.Ordinal);
        _message = at > 0 ? _text[..at] : at == 0 ? "" : _text;
        _link = at >= 0 ? _text[at..] : "";
        _fileLine = _file != null ? "Picture: " + Path.GetFileName(_file) : "No picture attached";
        _picture = null;
        if (_file != null)
        {
            // Decoded once here so Draw never touches the disk. A missing, locked or broken
            // picture only leaves the image out: the card still opens and names the file. Other
            // exceptions leave before IsOpen is set.
            try { _picture = ImageCodec.Decode(File.ReadAllBytes(_file)); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                _log.Error("Share: the picture could not be shown: " + ex.Message);
            }
        }
        IsOpen = true;
        _pressed = -1;
        _appear = 0;
        _focus = 2;
        _log.Info("Share sheet shown");
    }

    public void Close() => IsOpen = false;

    // the keyboard's and the pad's button; Close first, so Enter on a dialog opened by mistake only closes it
    private int _focus = 2;

    /// <summary>A key or pad control while the dialog is open: true when the dialog took it (it takes them all then).</summary>
    public bool HandleControl(NavControl control)
    {
        if (!IsOpen) return false;
        switch (control)
        {
            case NavControl.Next or NavControl.Right or NavControl.Down: _focus = (_focus + 1) % 3; break;
            // Adding 2 modulo 3 is one step back without a negative remainder: from 0 it goes to
            // 2.
            case NavControl.Previous or NavControl.Left or NavControl.Up: _focus = (_focus + 2) % 3; break;
            case NavControl.Press: Activate(_focus); break;
            case NavControl.Back: Close(); break;
        }
        return true;
    }

    /// <summary>
    /// Order matters: the index picks the label here, the fill in s_fills and the action in
    /// Activate, and the loops count to 3.
    /// </summary>
    private static readonly string[] s_buttons = { "Copy", "Open folder", "Close" };
    private static readonly Color[] s_fills = { new(127, 209, 174, 255), new(249, 200, 110, 255), new(238, 170, 190, 255) };

    // the interface's scale for this view, so the dialog reads the same in a portrait and a landscape window
    private static float Scale(Vector2 view) => view.Y / Runtime.ScreenInfo.ReferenceFor(view.X / MathF.Max(1, view.Y)).Y;

    private static Rectangle Card(Vector2 view)
    {
        // The view caps the scaled size. At scale 1 in a 1080 by 1920 view the width is min(907.2,
        // 907) = 907 and the height min(1728, 1152) = 1152.
        float s = Scale(view), w = MathF.Min(view.X * 0.84f, 907 * s), h = MathF.Min(view.Y * 0.9f, 1152 * s);
        return new Rectangle((view.X - w) / 2, (view.Y - h) / 2, w, h);
    }

    private static Rectangle Button(Vector2 view, int i)
    {
        var c = Card(view);
        // Four gaps and three buttons fill the width. A 900 wide card has gaps of 45 and buttons
        // of 240, starting at 45, 330 and 615, which leaves 45 on the right.
        float pad = c.Width * 0.05f, w = (c.Width - pad * 4) / 3, h = c.Height * 0.107f;
        return new Rectangle(c.X + pad + i * (w + pad), c.Y + c.Height - pad - h, w, h);
    }

    /// <summary>Takes the pointer of this frame (game-view pixels); true when the dialog used it.</summary>
    public bool HandlePointer(in PointerSample p, Vector2 view)
    {
        if (!IsOpen) return false;
        // Press is handled before release, so a tap with both edges in one sample still counts.
        if (p.PressedEdge)
        {
            _pressed = -1;
            for (int i = 0; i < 3; i++) if (Raylib.CheckCollisionPointRec(p.Position, Button(view, i))) _pressed = i;
        }
        if (p.ReleasedEdge)
        {
            // Kept before the reset, because the button acts only if the release is over it too;
            // sliding off cancels.
            int was = _pressed;
            _pressed = -1;
            if (was >= 0 && Raylib.CheckCollisionPointRec(p.Position, Button(view, was))) Activate(was);
        }
        // True wherever the pointer is, and also for the release that closes the card, so that
        // click does not reach the game.
        return true;
    }

    private void Activate(int i)
    {
        switch (i)
        {
            case 0:
                var clip = _file == null ? _text : _text + "\n" + _file;
                Raylib.SetClipboardText(clip);
                _log.Info("Share text copied to the clipboard");
                break;
            case 1:
                // The full path comes first because a bare file name has no folder part of its
                // own; it then resolves against the working folder.
                var folder = _file != null ? Path.GetDirectoryName(Path.GetFullPath(_file)) : null;
                if (folder != null && Directory.Exists(folder)) SystemLinks.Launch(folder, _log);
                else _log.Error("There is no folder to open");
                break;
            default:
                Close();
                break;
        }
    }

    public void Draw(UiRenderer ui, Vector2 view, float dt)
    {
        if (!IsOpen) return;
        // Reaches 1 after a sixth of a second, about 10 frames at 60 fps, and stays there.
        _appear = MathF.Min(1, _appear + dt * 6);
        float a = _appear;
        // The extra pixel covers the fraction lost in the cast to int.
        Raylib.DrawRectangle(0, 0, (int)view.X + 1, (int)view.Y + 1, new Color(70, 50, 90, (int)(90 * a)));
        float s = Scale(view);
        var card = Card(view);
        // The card rises from 40 scaled units below its place. Button knows nothing of this, so
        // everything placed from it in Draw must add lift; the pointer test uses the resting
        // place.
        float lift = (1 - a) * 40 * s;
        card.Y += lift;
        ui.DrawShape(new Rectangle(card.X, card.Y + 14 * s, card.Width, card.Height), new Color(60, 40, 80, 70), new UiRenderer.Shape { Radius = 48 * s, Soft = 22 * s }, null);
        ui.DrawShape(card, new Color(255, 250, 244, 255), new UiRenderer.Shape { Radius = 48 * s }, null);
        float pad = card.Width * 0.06f;
        ui.DrawLabel(_subject, new Rectangle(card.X + pad, card.Y + pad, card.Width - 2 * pad, 80 * s), 64 * s, new Color(107, 91, 149, 255));
        ui.DrawLabel(_message, new Rectangle(card.X + pad, card.Y + pad + 95 * s, card.Width - 2 * pad, 70 * s), 46 * s, new Color(90, 80, 110, 255), wrap: true);
        ui.DrawLabel(_link, new Rectangle(card.X + pad, card.Y + pad + 170 * s, card.Width - 2 * pad, 110 * s), 32 * s, new Color(86, 150, 210, 255), wrap: true);
        ui.DrawLabel(_fileLine, new Rectangle(card.X + pad, card.Y + pad + 300 * s, card.Width - 2 * pad, 60 * s), 34 * s, new Color(140, 130, 160, 255));
        if (_picture != null)
        {
            // The picture gets the height left between the file line and the buttons, never below
            // 0 on a short card. Its width follows its proportions: 300 high for a 1080 by 1920
            // image gives 168.75.
            float top = card.Y + pad + 380 * s, bottom = Button(view, 0).Y + lift - 40 * s;
            float h = MathF.Max(0, bottom - top), w = h * _picture.Width / MathF.Max(1, _picture.Height);
            var pic = new Rectangle(card.X + (card.Width - w) / 2, top, w, h);
            ui.DrawShape(new Rectangle(pic.X - 10 * s, pic.Y - 10 * s, pic.Width + 20 * s, pic.Height + 20 * s), new Color(238, 170, 190, 255), new UiRenderer.Shape { Radius = 30 * s }, null);
            ui.DrawShape(pic, Color.White, new UiRenderer.Shape { Radius = 22 * s }, _picture);
        }
        for (int i = 0; i < 3; i++)
        {
            var r = Button(view, i);
            r.Y += lift;
            // Shrinks to 92% and moves in by 4% on each side, so the pressed button stays centred.
            if (_pressed == i) r = new Rectangle(r.X + r.Width * 0.04f, r.Y + r.Height * 0.04f, r.Width * 0.92f, r.Height * 0.92f);
            ui.DrawShape(new Rectangle(r.X, r.Y + 8 * s, r.Width, r.Height), new Color(60, 40, 80, 50), new UiRenderer.Shape { Radius = r.Height / 2, Soft = 12 * s }, null);
            ui.DrawShape(r, s_fills[i], new UiRenderer.Shape { Radius = r.Height / 2 }, null);
            if (i == _focus)
            {
                float g = 8 * s;
                var ring = new Rectangle(r.X - g, r.Y - g, r.Width + 2 * g, r.Height + 2 * g);
                // The fill is transparent so that only the ring shows over the button, at least 3
                // pixels thick in a small window.
                ui.DrawShape(ring, new Color(0, 0, 0, 0), new UiRenderer.Shape { Radius = ring.Height / 2, Outline = MathF.Max(3, 7 * s), OutlineColor = new Color(74, 63, 92, 255) }, null);
            }
            ui.DrawLabel(s_buttons[i], r, 40 * s, new Color(72, 56, 96, 255));
        }
        ui.Finish();
    }
}
