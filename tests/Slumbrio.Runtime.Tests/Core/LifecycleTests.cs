/*
 * Drives an engine through HeadlessHost and compares the hook calls that Recorder components write
 * to a string journal with exact expected lists. A typical test builds a host with Start, attaches
 * recorders with Add, changes objects, steps with Frame or Frames and then reads the journal,
 * clearing it between steps so that a list covers only the latest one. Hooks for creation and
 * enabling come as soon as an object goes live, the start hook waits for the next frame, and
 * destruction and scene loads wait for the end of a frame, so the place of each Frame call
 * matters. Searching, instantiating and scene loading are checked on the same setup, and copy
 * placement by coordinates alone.
 */
using System.Numerics;

namespace Slumbrio.Runtime.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// The host is handed over undisposed, so each caller has to take it into a using variable. The
    /// empty scene is built first, so that objects added later belong to a running scene.
    /// </summary>
    private static (HeadlessHost host, List<string> journal) Start()
    {
        var host = new HeadlessHost();
        host.Scene(_ => { });
        return (host, new List<string>());
    }

    /// <summary>
    /// The journal must be set in the initializer: outside a Construct call, AddComponent on an
    /// active object runs the created and enabled hooks before it returns. Entries are prefixed
    /// with the object's name unless a Label is given.
    /// </summary>
    private static Recorder Add(Engine e, List<string> journal, string name, SceneObject? parent = null)
    {
        return (Recorder)e.CreateObject(name, parent).AddComponent(new Recorder { Journal = journal });
    }

    [Fact]
    public void Hooks_run_in_order_and_start_runs_once_before_the_first_frame()
    {
        var (host, j) = Start();
        using var _ = host;
        var r = Add(host.Engine, j, "A");
        // Both hooks have run before any frame; the start hook is held back until the first Frame
        // call.
        Assert.Equal(new[] { "A:created", "A:enabled" }, j);
        host.Frame();
        Assert.Equal(new[] { "A:created", "A:enabled", "A:started", "A:frame" }, j);
        j.Clear();
        r.Enabled = false;
        // Setting the same value again must add nothing, so the three assignments give one
        // disabled and one enabled entry. The start hook doesn't come back after re-enabling.
        r.Enabled = false;
        r.Enabled = true;
        host.Frame();
        Assert.Equal(new[] { "A:disabled", "A:enabled", "A:frame" }, j);
        j.Clear();
        // Switching the whole object off has the same effect as disabling its component: the frame
        // run in between leaves no entry.
        r.SceneObject.SetActive(false);
        host.Frame();
        r.SceneObject.SetActive(true);
        host.Frame();
        Assert.Equal(new[] { "A:disabled", "A:enabled", "A:frame" }, j);
        j.Clear();
        host.Engine.Destroy(r.SceneObject);
        Assert.Empty(j); // deferred
        host.Frame();
        // Destroy only queues the object. It still gets this frame's callback, and then disabled
        // comes before destroyed at the end of the frame.
        Assert.Equal(new[] { "A:frame", "A:disabled", "A:destroyed" }, j);
        host.Frame();
        // The journal isn't cleared here, so a count still at 3 shows that a destroyed object gets
        // no further callbacks.
        Assert.Equal(3, j.Count);
        Assert.True(r.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_component_disabled_from_the_start_is_created_but_not_enabled_or_started()
    {
        var (host, j) = Start();
        using var _ = host;
        var e = host.Engine;
        Recorder r = null!;
        // Construct holds the hooks back until the delegate ends. Without it, Add would journal
        // A:enabled before the next statement could disable the component.
        e.Construct(() =>
        {
            r = Add(e, j, "A");
            r.Enabled = false;
        });
        host.Frames(2);
        // The created hook depends on the object being active, not on the component being enabled,
        // so it runs alone and two frames add nothing to it.
        Assert.Equal(new[] { "A:created" }, j);
        r.Enabled = true;
        host.Frame();
        Assert.Equal(new[] { "A:created", "A:enabled", "A:started", "A:frame" }, j);
    }

    [Fact]
    public void Objects_created_inactive_get_nothing_until_activated_and_children_follow_the_parent()
    {
        var (host, j) = Start();
        using var _ = host;
        var e = host.Engine;
        SceneObject p = null!, c = null!;
        // The parent is switched off inside the construction, before hooks are due, so the child
        // never counts as active and even its created hook is postponed.
        e.Construct(() =>
        {
            p = e.CreateObject("P");
            p.SetActive(false);
            Add(e, j, "C", p);
            c = p.Transform.GetChild(0).SceneObject;
        });
        host.Frame();
        Assert.Empty(j);
        // ActiveSelf is the child's own switch and stays true; ActiveInHierarchy also takes the
        // parent's switch into account.
        Assert.True(c.ActiveSelf);
        Assert.False(c.ActiveInHierarchy);
        p.SetActive(true);
        Assert.True(c.ActiveInHierarchy);
        Assert.Equal(new[] { "C:created", "C:enabled" }, j);
        // With the child's own switch off, turning the parent off and on again must not revive it,
        // so this line's single C:disabled is the last entry.
        c.SetActive(false);
        p.SetActive(false);
        p.SetActive(true);
        Assert.False(c.ActiveInHierarchy);
        Assert.Equal(new[] { "C:created", "C:enabled", "C:disabled" }, j);
    }

    [Fact]
    public void Hooks_of_a_construction_run_after_the_whole_set_is_built()
    {
        var (host, j) = Start();
        using var _ = host;
        var e = host.Engine;
        string? seen = null;
        e.Construct(() =>
        {
            var a = Add(e, j, "A");
            // This runs as A's created hook. Finding B, which is added after A, proves that the
            // hook waited for the whole delegate; run at once, it would leave seen null.
            a.Created = r => seen = r.Engine.Find("B")?.Name;
            Add(e, j, "B");
            Assert.Empty(j);
        });
        Assert.Equal("B", seen);
        // Hooks are grouped by component: A gets both created and enabled before B gets its first.
        Assert.Equal(new[] { "A:created", "A:enabled", "B:created", "B:enabled" }, j);
    }

    /// <summary>
    /// Later and Earlier give B's place relative to A in the frame list. Started and New tell
    /// whether B had already run its start hook before A activates it.
    /// </summary>
    public enum Act { DeactivateLater, DeactivateEarlier, ReactivateLater, ActivateStartedLater, ActivateNewLater, DestroySelf, DestroyLater, DisableLater, AddComponent, DeactivateAndDestroyLater }

    /// <summary>
    /// A (first in the frame list) does something to B (second) or itself during its frame callback,
    /// on frame 2 only. Expected: how many frame callbacks B gets on frames 2 and 3, and A on frame 3.
    /// </summary>
    [Theory]
    [InlineData(Act.DeactivateLater, 0, 0, 1)]
    [InlineData(Act.DeactivateEarlier, 1, 0, 1)]
    [InlineData(Act.ReactivateLater, 1, 1, 1)]
    [InlineData(Act.ActivateStartedLater, 1, 1, 1)]
    [InlineData(Act.ActivateNewLater, 0, 1, 1)]
    [InlineData(Act.DestroySelf, 1, 1, 0)]
    [InlineData(Act.DestroyLater, 1, 0, 1)]
    [InlineData(Act.DisableLater, 0, 0, 1)]
    [InlineData(Act.AddComponent, 1, 1, 1)]
    [InlineData(Act.DeactivateAndDestroyLater, 0, 0, 1)]
    public void Changes_during_the_frame_list_neither_skip_nor_double_callbacks(Act act, int bFrame2, int bFrame3, int aFrame3)
    {
        var (host, j) = Start();
        using var _ = host;
        var e = host.Engine;
        Recorder? early = null;
        // Adding B before A puts it ahead in the frame list, so B has already had its callback
        // when A switches it off: 1 on the frame of the change, 0 on the next.
        if (act == Act.DeactivateEarlier) early = Add(e, j, "B");
        var a = Add(e, j, "A");
        var b = early ?? Add(e, j, "B");
        Recorder? added = null;
        // B is switched off before any frame has run, so it has been created and enabled but not
        // started.
        if (act == Act.ActivateStartedLater || act == Act.ActivateNewLater) b.SceneObject.SetActive(false);
        host.Frame();
        // One extra frame with B active lets its start hook run, which is the only difference from
        // ActivateNewLater.
        if (act == Act.ActivateStartedLater) { b.SceneObject.SetActive(true); host.Frame(); b.SceneObject.SetActive(false); }
        // Taken relative to the current count, because one case has already run an extra frame.
        // The callback below returns on any other frame, so the change happens once.
        int frame = e.Time.FrameCount + 1;
        a.Frame = r =>
        {
            if (e.Time.FrameCount != frame) return;
            switch (act)
            {
                case Act.DeactivateLater: case Act.DeactivateEarlier: b.SceneObject.SetActive(false); break;
                // Off and on again within one callback must leave B with exactly one call this
                // frame, neither lost nor doubled.
                case Act.ReactivateLater: b.SceneObject.SetActive(false); b.SceneObject.SetActive(true); break;
                // A started B is called later in the same frame (1, 1). A new B must first get its
                // start hook, which comes with the next frame (0, 1).
                case Act.ActivateStartedLater: case Act.ActivateNewLater: b.SceneObject.SetActive(true); break;
                case Act.DestroySelf: e.Destroy(r.SceneObject); break;
                // Destruction waits for the end of the frame, so B is still called this time (1,
                // 0), whereas deactivating or disabling takes effect at once (0, 0).
                case Act.DestroyLater: e.Destroy(b.SceneObject); break;
                case Act.DisableLater: b.Enabled = false; break;
                // The new recorder sits on A's own object, so the label is what keeps its entries
                // apart from A's.
                case Act.AddComponent: added = (Recorder)r.SceneObject.AddComponent(new Recorder { Journal = j, Label = "New" }); break;
                case Act.DeactivateAndDestroyLater: b.SceneObject.SetActive(false); e.Destroy(b.SceneObject); break;
            }
        };
        j.Clear();
        host.Frame();
        Assert.Equal(bFrame2, j.Count(x => x == "B:frame"));
        // A is in the middle of its own callback when it makes the change, so its count is 1 in
        // each case, even when it destroys itself.
        Assert.Equal(1, j.Count(x => x == "A:frame"));
        if (act == Act.AddComponent) Assert.DoesNotContain("New:frame", j);
        j.Clear();
        host.Frame();
        Assert.Equal(bFrame3, j.Count(x => x == "B:frame"));
        Assert.Equal(aFrame3, j.Count(x => x == "A:frame"));
        // B's enabled entry was written during the previous frame and cleared with it, which
        // leaves only the late start and the first callback.
        if (act == Act.ActivateNewLater) Assert.Equal(new[] { "B:started", "B:frame" }, j.Where(x => x.StartsWith("B:")));
        if (act == Act.AddComponent) Assert.Equal(new[] { "New:started", "New:frame" }, j.Where(x => x.StartsWith("New:")));
        // In the destroying cases B's destroyed hook belongs to the end of the previous frame,
        // whose entries were cleared. Zero here means that it isn't run a second time.
        Assert.Equal(0, j.Count(x => x == "B:destroyed"));
    }

    [Fact]
    public void A_component_that_deactivates_its_object_while_being_enabled_gets_matching_hooks()
    {
        var (host, j) = Start();
        using var _ = host;
        var e = host.Engine;
        var o = e.CreateObject("O");
        // With the object off, both recorders can be attached without any hook running; the
        // activation below then has to go through the two of them.
        o.SetActive(false);
        // This hook switches the object off while its activation is still under way, before the
        // second recorder has had its turn.
        o.AddComponent(new Recorder { Journal = j, Label = "1", EnabledHook = r => r.SceneObject.SetActive(false) });
        var second = (Recorder)o.AddComponent(new Recorder { Journal = j, Label = "2" });
        o.SetActive(true);
        Assert.False(o.ActiveInHierarchy);
        // The first recorder gets a disabled to match its enabled. The second gets nothing, not
        // even created, because the object is already inactive when its turn would come.
        Assert.Equal(new[] { "1:created", "1:enabled", "1:disabled" }, j);
        host.Frame();
        Assert.DoesNotContain("1:started", j);
        Assert.False(second.IsActiveAndEnabled);
    }

    [Fact]
    public void Destroying_one_component_leaves_its_object_and_siblings()
    {
        var (host, j) = Start();
        using var _ = host;
        var e = host.Engine;
        var a = Add(e, j, "A");
        var other = a.SceneObject.AddComponent<SphereCollider>();
        host.Frame();
        j.Clear();
        e.Destroy(a);
        // A repeated request in the same frame must not run the hooks twice; the journal below has
        // one disabled and one destroyed.
        e.Destroy(a);
        // Until the frame ends, the component is still attached and can be found.
        Assert.Same(a, a.SceneObject.GetComponent<Recorder>());
        host.Frame();
        Assert.Equal(new[] { "A:frame", "A:disabled", "A:destroyed" }, j);
        Assert.Null(a.SceneObject.GetComponent<Recorder>());
        // The lookup accepts a base type: the SphereCollider is found as a Collider.
        Assert.Same(other, a.SceneObject.GetComponent<Collider>());
        Assert.False(a.SceneObject.IsDestroyed);
        Assert.True(a.IsDestroyed);
    }

    [Fact]
    public void Destroying_a_parent_runs_the_hooks_of_everything_below_it()
    {
        var (host, j) = Start();
        using var _ = host;
        var e = host.Engine;
        var p = Add(e, j, "P");
        var c = Add(e, j, "C", p.SceneObject);
        var inactive = Add(e, j, "I", p.SceneObject);
        // This recorder was created and enabled by Add and gets its disabled hook here, before the
        // journal is cleared.
        inactive.SceneObject.SetActive(false);
        host.Frame();
        j.Clear();
        e.Destroy(p.SceneObject);
        host.Frame();
        Assert.Equal(new[] { "P:frame", "C:frame", "P:disabled", "C:disabled", "P:destroyed", "C:destroyed", "I:destroyed" }, j);
        Assert.True(c.SceneObject.IsDestroyed);
        Assert.DoesNotContain(p.SceneObject, e.Roots);
        Assert.Null(e.FindIncludingInactive("C"));
    }

    [Fact]
    public void Finding_objects_and_components()
    {
        var (host, j) = Start();
        using var _ = host;
        var e = host.Engine;
        // The tree is Root with children A and B, Deep below B, and Hidden as an inactive root of
        // its own.
        var root = e.CreateObject("Root");
        var a = Add(e, j, "A", root);
        var b = Add(e, j, "B", root);
        var deep = Add(e, j, "Deep", b.SceneObject);
        var hidden = Add(e, j, "Hidden");
        hidden.SceneObject.SetActive(false);
        deep.SceneObject.Tag = "Player";
        b.Enabled = false;

        Assert.Same(deep.SceneObject, e.Find("Deep"));
        Assert.Null(e.Find("Hidden"));
        Assert.Same(hidden.SceneObject, e.FindIncludingInactive("Hidden"));
        // The search goes below direct children: Deep is a grandchild of Root.
        Assert.Same(deep.SceneObject, root.FindChild("Deep"));
        Assert.Same(deep.SceneObject, e.FindWithTag("Player"));
        Assert.True(deep.SceneObject.CompareTag("Player"));
        // a disabled component on an active object is still found; components on inactive objects only on request
        Assert.Equal(new[] { a, b, deep }, e.FindAll<Recorder>());
        // The order is compared too, but creation order and a walk from parent to child give the
        // same list here, so either would pass.
        Assert.Equal(new[] { a, b, deep, hidden }, e.FindAll<Recorder>(includeInactive: true));
        Assert.Same(a, e.FindFirst<Recorder>());
        // Root has no Recorder of its own, so the search moves on to its children and meets A
        // first.
        Assert.Same(a, root.GetComponentInChildren<Recorder>());
        Assert.Same(b, b.SceneObject.GetComponent<Recorder>());
        // The inactive rule applies to the object the search starts from as well: hidden holds a
        // Recorder, yet it is only returned on request.
        Assert.Null(hidden.SceneObject.GetComponentInChildren<Recorder>());
        Assert.Same(hidden, hidden.SceneObject.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Same(b, deep.SceneObject.Transform.Parent!.SceneObject.GetComponent<Recorder>());
    }

    /// <summary>
    /// Holds each kind of field that instantiating has to treat differently: references into the
    /// template, a reference out of it, and lists and arrays of both references and plain values.
    /// </summary>
    private sealed class Holder : Component
    {
        public SceneObject? Self;
        public Transform? ChildTransform;
        public Recorder? ChildRecorder;
        public SceneObject? Outside;
        public List<SceneObject> Items = new();
        public List<int> Numbers = new();
        public UiButton? Button;
        public Transform[] Points = Array.Empty<Transform>();
        public float[] Weights = Array.Empty<float>();
    }

    [Fact]
    public void Instantiating_copies_the_tree_and_points_references_into_the_copy()
    {
        var (host, j) = Start();
        using var _ = host;
        var e = host.Engine;
        var outside = e.CreateObject("Outside");
        var parent = e.CreateObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var template = e.CreateObject("Template");
        template.Tag = "Thing";
        template.Transform.LocalPosition = new Vector3(1, 2, 3);
        var holder = template.AddComponent<Holder>();
        var child = e.CreateObject("Child", template);
        var rec = (Recorder)child.AddComponent(new Recorder { Journal = j });
        // Disabled only after Add has run its hooks, and the journal is cleared further down, so a
        // later entry in j could only come from the copying.
        rec.Enabled = false;
        var hiddenChild = e.CreateObject("HiddenChild", template);
        hiddenChild.SetActive(false);
        var button = child.AddComponent<UiButton>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        holder.Self = template;
        holder.ChildTransform = child.Transform;
        holder.ChildRecorder = rec;
        holder.Outside = outside;
        holder.Items.Add(child);
        holder.Items.Add(outside);
        holder.Numbers.Add(7);
        holder.Button = button;
        holder.Points = new[] { child.Transform, outside.Transform };
        holder.Weights = new[] { 0.5f };
        j.Clear();

        // The parent overload keeps the template's local position, so the world position becomes
        // (10, 0, 0) + (1, 2, 3) = (11, 2, 3).
        var copy = e.Instantiate(template, parent.Transform);
        var h = copy.GetComponent<Holder>()!;
        var copyChild = copy.FindChild("Child")!;
        Assert.NotSame(template, copy);
        Assert.Equal("Template", copy.Name);
        Assert.Equal("Thing", copy.Tag);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Approx.Equal(new Vector3(11, 2, 3), copy.Transform.Position);
        // References to the template or anything below it must lead to the counterpart in the
        // copy, while Outside isn't part of the tree and stays the same object.
        Assert.Same(copy, h.Self);
        Assert.Same(copyChild.Transform, h.ChildTransform);
        Assert.Same(copyChild.GetComponent<Recorder>(), h.ChildRecorder);
        Assert.Same(outside, h.Outside);
        Assert.NotSame(holder.Items, h.Items);
        // The list is new and its entries are redirected one by one: child becomes copyChild,
        // outside stays.
        Assert.Equal(new[] { copyChild, outside }, h.Items);
        Assert.NotSame(holder.Numbers, h.Numbers);
        Assert.Equal(new[] { 7 }, h.Numbers);
        Assert.NotSame(holder.Points, h.Points);
        Assert.Equal(new[] { copyChild.Transform, outside.Transform }, h.Points);
        // Redirecting must happen in the copy's array only; the template still points at its own
        // child.
        Assert.Equal(new[] { child.Transform, outside.Transform }, holder.Points);
        Assert.NotSame(holder.Weights, h.Weights);
        Assert.Equal(new[] { 0.5f }, h.Weights);
        Assert.False(h.ChildRecorder!.Enabled);
        Assert.False(copy.FindChild("HiddenChild")!.ActiveSelf);
        // lists are copied: the copy's disabled recorder writes into its own journal
        Assert.Empty(j);
        // Enabled is copied as false before the hooks run, so the copy is created but not enabled.
        Assert.Equal(new[] { "Child:created" }, h.ChildRecorder.Journal);
        Assert.Equal(new[] { child, outside }, holder.Items);

        // the copy's button has its own event: adding to one does not add to the other
        h.Button!.OnClick.AddListener(() => clicks += 100);
        button.Click();
        Assert.Equal(1, clicks);
        // The copy took over the template's listener and has its own as well, so this click adds 1
        // + 100 to the 1 already counted, giving 102.
        h.Button.Click();
        Assert.Equal(102, clicks);
        Assert.NotSame(button, h.Button);
    }

    [Fact]
    public void Survivors_of_scene_loads_keep_their_objects_and_hooks()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        var j = new List<string>();
        // Registering only stores the builder; InOne and InTwo are created when their scene loads.
        e.Scenes.Register("One", en => Add(en, j, "InOne"));
        e.Scenes.Register("Two", en => Add(en, j, "InTwo"));
        e.LoadSceneNow("One");
        var keeper = Add(e, j, "Keeper");
        var keeperChild = Add(e, j, "KeeperChild", keeper.SceneObject);
        // The mark is put on the child, yet its parent Keeper has to survive as well, as the
        // checks at the end show.
        e.MarkSurvivesLoads(keeperChild.SceneObject);
        host.Frame();
        j.Clear();
        e.LoadScene("Two");
        // LoadScene only queues the change, unlike LoadSceneNow above, so the old scene is active
        // until the frame ends.
        Assert.Equal("One", e.ActiveSceneName);
        host.Frame();
        Assert.Equal("Two", e.ActiveSceneName);
        Assert.Equal(1, e.ActiveSceneIndex);
        // The old scene gets a last frame and is torn down before the new one is built. The
        // keepers have only their frame entries, and InTwo isn't started yet because the load came
        // after the frame's callbacks.
        Assert.Equal(new[] { "InOne:frame", "Keeper:frame", "KeeperChild:frame", "InOne:disabled", "InOne:destroyed", "InTwo:created", "InTwo:enabled" }, j);
        Assert.False(keeper.SceneObject.IsDestroyed);
        Assert.Same(keeper.SceneObject, e.Find("Keeper"));
    }
}

public class InstantiatePlacementTests
{
    [Fact]
    public void Under_a_parent_the_copy_keeps_the_local_placement_and_at_the_root_the_world_one()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        host.Scene(_ => { });
        var holder = e.CreateObject("Holder");
        holder.Transform.Position = new Vector3(5, 0, 0);
        holder.Transform.EulerAngles = new Vector3(0, 90, 0);
        holder.Transform.LocalScale = new Vector3(2, 2, 2);
        var template = e.CreateObject("Template", holder);
        template.Transform.LocalPosition = new Vector3(0, 1, 1);
        template.Transform.LocalEulerAngles = new Vector3(0, 0, 30);

        // Without a parent, the template's world placement becomes the copy's own, so its local
        // scale is the 2 inherited from Holder, not the template's 1.
        var loose = e.Instantiate(template);
        Assert.Null(loose.Transform.Parent);
        Approx.Equal(template.Transform.Position, loose.Transform.Position, 1e-4f);
        Approx.SameRotation(template.Transform.Rotation, loose.Transform.Rotation);
        Approx.Equal(new Vector3(2, 2, 2), loose.Transform.LocalScale);

        var other = e.CreateObject("Other");
        var placed = e.Instantiate(template, other.Transform);
        Approx.Equal(new Vector3(0, 1, 1), placed.Transform.LocalPosition);
        // Other sits at the origin, so local and world positions agree; nothing of Holder's
        // offset, turn or scale may be carried along.
        Approx.Equal(new Vector3(0, 1, 1), placed.Transform.Position);
    }
}
