/*
 * Checks the pool that lends arrays by element type and exact length, first alone and then through
 * scene loads. Holder stands for a component that owns buffers: it rents when created and returns
 * when destroyed, which lets a new scene reuse what the old one gave back. Arrays are compared by
 * reference, since reuse and not equal content is the point.
 */
namespace Slumbrio.Runtime.Tests.Core;

public class BufferPoolTests
{
    [Fact]
    public void A_returned_array_is_handed_out_again_for_the_same_type_and_length_only_and_comes_back_zeroed()
    {
        var pool = new BufferPool();
        var a = pool.Rent<byte>(1000);
        a[3] = 7;
        pool.Return(a);
        Assert.NotSame(a, pool.Rent<byte>(999));
        Assert.NotSame((Array)a, pool.Rent<ushort>(1000));
        var again = pool.Rent<byte>(1000);
        Assert.Same(a, again);
        Assert.All(again, b => Assert.Equal(0, b));
        // Fresh arrays are not counted, and the one that was returned is out on loan again, so
        // nothing is left in the pool.
        Assert.Equal(0, pool.PooledBytes);
    }

    [Fact]
    public void An_array_returned_twice_is_handed_out_once()
    {
        var pool = new BufferPool();
        var a = pool.Rent<byte>(64);
        pool.Return(a);
        pool.Return(a);
        Assert.Same(a, pool.Rent<byte>(64));
        Assert.NotSame(a, pool.Rent<byte>(64));
    }

    [Fact]
    public void The_pool_keeps_no_more_than_its_limit()
    {
        var pool = new BufferPool { Limit = 2500 };
        var held = Enumerable.Range(0, 4).Select(_ => pool.Rent<ushort>(500)).ToList();   // 1000 bytes each
        // The first two returns bring the pool to 2000 bytes. A third would make 3000, above the
        // limit of 2500, so it and the fourth are dropped. The checks below also show that the
        // last array kept is the first handed out.
        foreach (var a in held) pool.Return(a);
        Assert.Equal(2000, pool.PooledBytes);
        Assert.Same(held[1], pool.Rent<ushort>(500));
        Assert.Same(held[0], pool.Rent<ushort>(500));
        Assert.NotSame(held[2], pool.Rent<ushort>(500));
    }

    // rents its buffers when built and hands them back when destroyed, as a paint surface does
    private sealed class Holder : Component
    {
        public int[] Lengths = [];
        public byte[][] Held = [];
        /// <summary>
        /// Lengths must be filled in before this hook runs, which is why the scenes below pass a
        /// ready-made Holder to AddComponent.
        /// </summary>
        protected internal override void OnCreated() => Held = Lengths.Select(n => Engine.Buffers.Rent<byte>(n)).ToArray();
        protected internal override void OnDestroyed() { foreach (var a in Held) Engine.Buffers.Return(a); }
    }

    [Fact]
    public void A_scene_load_hands_the_old_scenes_buffers_to_the_new_one_and_lets_go_of_those_it_did_not_take()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        Holder? first = null, second = null;
        e.Scenes.Register("Big", en => first = (Holder)en.CreateObject("Big").AddComponent(new Holder { Lengths = [4096, 4096, 1000] }));
        e.Scenes.Register("Small", en => second = (Holder)en.CreateObject("Small").AddComponent(new Holder { Lengths = [4096] }));
        e.LoadSceneNow("Big");
        // a buffer given back during play waits for the next scene
        var spare = e.Buffers.Rent<byte>(2000);
        e.Buffers.Return(spare);
        Assert.Equal(2000, e.Buffers.PooledBytes);

        // The old scene has to be destroyed before the new one is built; otherwise both 4096-byte
        // arrays would still be on loan and the new Holder would get a fresh one.
        e.LoadSceneNow("Small");
        host.Frame();
        Assert.Contains(first!.Held, a => ReferenceEquals(a, second!.Held[0]));
        // the other 4096, the 1000 and the spare were not wanted by the new scene: none of them waits through its level
        Assert.Equal(0, e.Buffers.PooledBytes);
        var fresh = e.Buffers.Rent<byte>(4096);
        Assert.DoesNotContain(first.Held, a => ReferenceEquals(a, fresh));
        Assert.NotSame(spare, e.Buffers.Rent<byte>(2000));
    }

    [Fact]
    public void Empty_rents_and_returns_cost_nothing()
    {
        var pool = new BufferPool();
        Assert.Empty(pool.Rent<float>(0));
        pool.Return(Array.Empty<float>());
        Assert.Equal(0, pool.PooledBytes);
    }
}
