/*
 * Puts an ActivityManager, a GameManager and a hidden next button into the scene being built, then
 * lets a test read back what the activity reported, from the host's log and the button's active
 * state.
 */
using Slumbrio.Game;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Activities;

/// <summary>The managers an activity reports to, and a count of its completion signals.</summary>
internal sealed class ActivityProbe
{
    public UiButton NextButton { get; }
    private readonly HeadlessHost _host;

    public ActivityProbe(HeadlessHost host, Engine e)
    {
        _host = host;
        e.CreateObject("Activity Manager").AddComponent<ActivityManager>();
        var gm = e.CreateObject("Game Manager").AddComponent<GameManager>();
        var next = e.CreateObject("Next Button");
        next.AddComponent<UiElement>();
        NextButton = next.AddComponent<UiButton>();
        next.SetActive(false);
        gm.nextButton = NextButton;
    }

    /// <summary>
    /// One line starting with CurrentActivity counts as one end.
    /// </summary>
    public int Ends => _host.LogLines.Lines.Count(l => l.Text.StartsWith("CurrentActivity", StringComparison.Ordinal));
    public bool NextShown => NextButton.SceneObject.ActiveSelf;
}
