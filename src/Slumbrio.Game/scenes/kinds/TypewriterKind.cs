/*
 * Builds a canvas with a speech bubble, a badge bearing the bed's name and an empty label, then
 * hands the label, a tick sound and the spec's line to a TypeWriter that does the typing. The
 * canvas itself is the activity object, and it is returned switched off.
 */
using System.Numerics;
using Game_Data.Scripts.Ui;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>A speech bubble that types the bed's line; it plays by itself.</summary>
public sealed class TypewriterKind : ActivityKind<Typewriter>
{
    public override string ModuleName(Typewriter spec) => "typewriter";

    public override CameraPose Camera(Typewriter spec) => new(new Vector3(0.1f, 1.48f, 8.75f), new Vector3(0f, 0f, 0f));

    /// <summary>
    /// The finished bed includes the star on the roof, when there is one, besides the posts, the
    /// climb and the roof tip.
    /// </summary>
    protected override IEnumerable<(string What, Vector3 At)> InView(BedBuild b, Typewriter spec, SceneObject activity) => ViewPoints.FinishedBed(b);

    /// <summary>
    /// The bubble is anchored to the bottom of the screen, hence the band for a low panel.
    /// </summary>
    protected override ViewBand Band(Typewriter spec) => ViewBand.LowPanel;

    public override SceneObject Build(BedBuild b, Typewriter spec)
    {
        var (bed, refs, style, line) = (b.Root, b.Refs, b.Style, spec.Line);
        var ui = refs.Ui;
        var activity = ui.Canvas("Typewriter", refs.ActivityCanvasOrder, bed);
        // Switched off before SlideIn and TypeWriter are added below.
        activity.SetActive(false);
        Frame(activity, spec);

        var bubble = ui.Card("Speech Bubble", activity, UiKit.Bottom, new Vector2(0, -210), new Vector2(920, 280), Theme.White, 70, Theme.Cream);
        bubble.Outline = Theme.Outline;
        bubble.OutlineColor = style.Frame;
        // landscape: lower, under the bed the camera keeps at the height it has in portrait
        ui.Landscape(bubble, UiKit.Bottom, new Vector2(0, -40), new Vector2(920, 280));
        bubble.SceneObject.AddComponent<SlideIn>().from = new Vector2(0, 700);
        // White like the bubble's fill, so the two read as one shape.
        ui.Shape("Tail", bubble.SceneObject, UiKit.Top, new Vector2(-250, -40), new Vector2(70, 70), Theme.White, round: true);
        // the bed's colour, deep enough for the white name to read
        var badge = ui.Shape("Badge", bubble.SceneObject, UiKit.TopLeft, new Vector2(40, -50), new Vector2(260, 84), Theme.DeepenUnder(Theme.White, style.Frame), 42, shadow: true);
        ui.Caption(badge.SceneObject, style.Name, Theme.SmallSize, Theme.White, shadow: true);
        // Starts empty because the writer below receives this label as its output.
        var text = ui.Label("Text", bubble.SceneObject, "", Theme.BodySize + 6, Theme.Ink, UiKit.Center, new Vector2(0, 16), new Vector2(820, 180));

        var typing = Hints.Sound(activity, "typing_tick");

        var writer = activity.AddComponent<TypeWriter>();
        writer.txt = text;
        writer.audio = typing;
        // The writer takes a list; a single entry makes it type just this line.
        writer.dialogues = new List<string> { line };
        return activity;
    }
}
