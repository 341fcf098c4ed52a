/*
 * Checks that repeating a delayed call by name allocates nothing once a few warm-up calls have
 * run.
 */
namespace Slumbrio.Runtime.Tests.Routines;

public class DelayedCallAllocationTests
{
    private sealed class Caller : Component
    {
        public int Calls;
        public void Ring() => Calls++;
    }

    [Fact]
    public void A_delayed_call_made_again_and_again_makes_no_garbage()
    {
        using var host = new HeadlessHost();
        Caller c = null!;
        host.Scene(e => c = e.CreateObject("Caller").AddComponent<Caller>());
        // the first call finds the operation and grows the lists once
        for (int i = 0; i < 3; i++) { c.Invoke(nameof(Caller.Ring), 0.05f); host.Frames(5); }

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Five frames outlast the 0.05 second delay, so each call has run before the next is made.
        for (int i = 0; i < 20; i++) { c.Invoke(nameof(Caller.Ring), 0.05f); host.Frames(5); }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // 3 warm-up calls and 20 measured ones. Without this count, calls that never ran could
        // pass as free of garbage.
        Assert.Equal(23, c.Calls);
        Assert.Equal(0, bytes);
    }
}
