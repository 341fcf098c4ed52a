/*
 * Checks that the shared next button, once clicked, waits 0.2 s before it ends the current
 * activity and hides, and that it can be used again when shown for a later activity.
 */
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Flow;

[Collection(GameSingletons.Name)]
public class NextButtonTests
{
    private const float Step = 1f / 64f;

    [Fact]
    public void The_shared_next_button_ends_the_activity_and_hides_itself_after_the_short_wait()
    {
        using var s = new FlowScene(activitiesPerBed: 3);
        s.Host.Step = Step;
        s.Play();
        s.Game.NextButtonActive();
        Assert.True(s.NextButton.SceneObject.ActiveSelf);

        s.NextButton.Click();
        s.Host.Seconds(0.2f - Step);
        Assert.True(s.NextButton.SceneObject.ActiveSelf);
        Assert.Equal(0, s.Activities.currentActivity);
        s.Host.Frame();
        Assert.False(s.NextButton.SceneObject.ActiveSelf);
        Assert.Equal(1, s.Activities.currentActivity);
    }

    [Fact]
    public void A_second_tap_during_the_wait_does_not_end_the_next_activity_too()
    {
        using var s = new FlowScene(activitiesPerBed: 3);
        s.Play();
        s.Game.NextButtonActive();
        s.NextButton.Click();
        s.Host.Frame();
        // The button is still visible one frame into the wait, so this click does reach it. Were
        // it counted, the index would move past 1 and an activity would be skipped.
        s.NextButton.Click();
        s.Host.Seconds(0.5f);
        Assert.Equal(1, s.Activities.currentActivity);
        // Shown again for a later activity, it works again.
        s.Host.Seconds(1f);
        s.Game.NextButtonActive();
        s.NextButton.Click();
        s.Host.Seconds(0.3f);
        Assert.Equal(2, s.Activities.currentActivity);
    }
}
