/*
 * Checks that an exception thrown by a component hook, a tween callback or a click listener is
 * logged while the rest of the frame carries on. Each case breaks one place in the same scene, and
 * a healthy Recorder beside it shows whether frames still reach the others.
 */
using System.Numerics;

namespace Slumbrio.Runtime.Tests.Core;

public class HookErrorTests
{
    private sealed class Faulty : Component
    {
        public string Where = "";
        /// <summary>
        /// For the tween and click cases this matches no hook, and the exception comes from the
        /// callbacks set up in the scene.
        /// </summary>
        private void Fail(string hook) { if (Where == hook) throw new InvalidOperationException("broken " + hook); }
        protected internal override void OnStarted() => Fail("start");
        protected internal override void OnFrame() => Fail("frame");
        protected internal override void OnTriggerEntered(Collider other) => Fail("trigger");
    }

    [Theory]
    [InlineData("start")]
    [InlineData("frame")]
    [InlineData("trigger")]
    [InlineData("tween")]
    [InlineData("click")]
    public void A_throwing_hook_is_logged_and_the_frame_goes_on(string where)
    {
        using var host = new HeadlessHost();
        var j = new List<string>();
        host.Scene(e =>
        {
            var bad = e.CreateObject("Bad");
            bad.AddComponent<Faulty>().Where = where;
            bad.AddComponent<SphereCollider>().IsTrigger = true;
            e.CreateObject("Touch").AddComponent<SphereCollider>();
            if (where == "tween") bad.Transform.TweenLocalMoveX(1, 0).OnComplete(() => throw new InvalidOperationException("broken tween"));
            var canvas = e.CreateObject("Canvas");
            canvas.AddComponent<UiCanvas>();
            var b = e.CreateObject("Button", canvas);
            b.AddComponent<UiElement>().At(Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
            b.AddComponent<UiImage>();
            b.AddComponent<UiButton>().OnClick.AddListener(() => { if (where == "click") throw new InvalidOperationException("broken click"); });
            e.CreateObject("Good").AddComponent(new Recorder { Journal = j });
        });
        // The tap lands inside the button's 100 by 100 area and takes three frames, which is the
        // count expected from the healthy object.
        host.Tap(50, 50);
        Assert.Equal(3, j.Count(x => x == "Good:frame"));
        // a hook that throws every frame is logged every frame; the others once
        var error = where == "frame" ? host.LogLines.Lines[0] : Assert.Single(host.LogLines.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("InvalidOperationException", error.Text);
        Assert.Contains("broken " + where, error.Text);

        host.Engine.RethrowHookErrors = true;
        // Only the frame hook throws again on the next frame. The other cases have already had
        // their one failure, so nothing would be rethrown.
        if (where is "frame") Assert.Throws<InvalidOperationException>(() => host.Frame());
    }
}
