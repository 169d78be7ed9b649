// Component lifecycle: creation on first activation, start before the first per-frame handler,
// the scene's start order, deferred destroy and components added during a frame.
using Cubeholm.Platform;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.EngineCore;

/// <summary>
/// Records lifecycle events as "object.event" strings and compares their exact order. Probe
/// components write to one static journal; Probe.Take hands back what has gathered and empties it,
/// so each call shows the events since the previous one. A Headless run supplies the scene, and
/// Step or RunFrames moves it on by whole frames. The OnStartDo and OnFrameDo hooks let a test
/// change the scene from inside a handler, which is where the ordering rules matter most.
/// </summary>
public class LifecycleTests
{
    static Headless Run(Action<Scene>? build = null)
    {
        // The journal is static and outlives a test, so it is emptied before the scene is built;
        // clearing it afterwards would lose the creation events of components made in the build
        // callback.
        Probe.Journal.Clear();
        return new Headless(build);
    }

    [Fact]
    public void CreationRunsInsideSetActiveWhenTheObjectFirstBecomesActive()
    {
        using var run = Run();
        var parent = new SceneObject("Parent");
        parent.SetActive(false);
        // The child is itself active, but its inactive parent keeps it from running, so adding the
        // probe triggers no creation and three frames leave the journal empty.
        var child = new SceneObject("Child", parent.Transform);
        child.AddComponent<Probe>();
        run.Host.RunFrames(3);
        Assert.Empty(Probe.Take());

        parent.SetActive(true);
        // Both events are there before any frame has run: SetActive calls the handlers directly
        // and does not queue them for the next step.
        Assert.Equal(new[] { "Child.create", "Child.enabled" }, Probe.Take());
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(new[] { "Child.disabled", "Child.enabled" }, Probe.Take()); // creation only once
        run.Host.Step();
        // Start was not part of activation; it waits for the first frame and comes ahead of that
        // frame's handlers.
        Assert.Equal(new[] { "Child.start", "Child.frame", "Child.late" }, Probe.Take());
    }

    [Fact]
    public void StartRunsOnceBeforeTheFirstFrameAndOnlyWhileActiveAndEnabled()
    {
        using var run = Run();
        var probe = new SceneObject("P").AddComponent<Probe>();
        probe.Enabled = false;
        // Adding the probe to an active object has already created and enabled it. Those events,
        // and the disable, are thrown away so that the next check sees only what the frames do.
        Probe.Take();
        run.Host.RunFrames(2);
        Assert.Empty(Probe.Take());

        probe.Enabled = true;
        run.Host.Step();
        Assert.Equal(new[] { "P.enabled", "P.start", "P.frame", "P.late" }, Probe.Take());
        probe.Enabled = false;
        probe.Enabled = true;
        probe.SceneObject.SetActive(false);
        probe.SceneObject.SetActive(true);
        run.Host.Step();
        // Turning the component or its object off and on repeats the enable events but not the
        // start, so the frame handlers follow at once.
        Assert.Equal(new[] { "P.disabled", "P.enabled", "P.disabled", "P.enabled", "P.frame", "P.late" }, Probe.Take());

        // Disabled or inactive: no per-frame handlers.
        probe.Enabled = false;
        run.Host.Step();
        probe.Enabled = true;
        probe.SceneObject.SetActive(false);
        run.Host.Step();
        Assert.DoesNotContain("P.frame", Probe.Take());
    }

    [Fact]
    public void LoadedSceneStartsEverythingInStartOrderBeforeAnyFrame()
    {
        using var run = Run(scene =>
        {
            new SceneObject("B").AddComponent<ProbeB>();
            new SceneObject("A").AddComponent<ProbeA>();
            new SceneObject("C").AddComponent<ProbeC>();
            // Types listed here come first, in list order; ProbeB is not listed and follows them.
            scene.StartOrder = new[] { typeof(ProbeC), typeof(ProbeA) };
        });
        // Creation follows the order in which the build callback made the objects, untouched by
        // StartOrder.
        Assert.Equal(new[] { "B.create", "B.enabled", "A.create", "A.enabled", "C.create", "C.enabled" }, Probe.Take());
        run.Host.Step();
        // The order C, A, B applies to the frame and late passes too, and each pass goes through
        // the three components before the next one begins.
        Assert.Equal(new[] { "C.start", "A.start", "B.start", "C.frame", "A.frame", "B.frame", "C.late", "A.late", "B.late" }, Probe.Take());
    }

    [Fact]
    public void ComponentsAddedDuringAFrameStartOnTheNextFrame()
    {
        using var run = Run();
        Probe? added = null;
        var host = new SceneObject("Host").AddComponent<ProbeA>();
        // The hook runs after the probe has written its own frame event, which is why "added"
        // comes right after "Host.frame". The null check makes it spawn once, although the handler
        // runs again in the second step.
        host.OnFrameDo = p =>
        {
            if (added != null) return;
            added = new SceneObject("New").AddComponent<ProbeB>();
            Probe.Journal.Add("added");
        };
        new SceneObject("Later").AddComponent<ProbeC>();
        run.Host.Step();
        // Creation and start events are left out here; what counts is that New has neither a frame
        // nor a late event in the step that added it.
        var first = Probe.Take().Where(e => !e.EndsWith(".create") && !e.EndsWith(".enabled") && !e.EndsWith(".start")).ToList();
        Assert.Equal(new[] { "Host.frame", "added", "Later.frame", "Host.late", "Later.late" }, first);
        run.Host.Step();
        // New starts before any frame handler of the second step, then takes its turn last because
        // it was added last.
        Assert.Equal(new[] { "New.start", "Host.frame", "Later.frame", "New.frame", "Host.late", "Later.late", "New.late" }, Probe.Take());
    }

    [Fact]
    public void ComponentsAddedByAStartStartBeforeAnyFrame()
    {
        using var run = Run();
        var first = new SceneObject("First").AddComponent<ProbeA>();
        first.OnStartDo = _ => new SceneObject("Spawned").AddComponent<ProbeB>();
        Probe.Take();
        run.Host.Step();
        // Spawned is created in the middle of First's start, and its own start still runs before
        // First gets its first frame.
        Assert.Equal(new[] { "First.start", "Spawned.create", "Spawned.enabled", "Spawned.start", "First.frame", "Spawned.frame" },
            Probe.Take().Where(e => !e.EndsWith(".late")));
    }

    [Fact]
    public void DestroyWaitsForTheEndOfTheFrameThenReadsAsDestroyed()
    {
        using var run = Run();
        var victim = new SceneObject("Victim");
        var child = new SceneObject("Child", victim.Transform);
        var victimProbe = victim.AddComponent<ProbeB>();
        var childProbe = child.AddComponent<ProbeC>();
        bool seenAliveLater = false;
        var killer = new SceneObject("Killer").AddComponent<ProbeA>();
        var reader = new SceneObject("Reader").AddComponent<Probe>();
        // A first step lets the starts happen with no hooks set, so the step under test holds only
        // frame work and the destruction.
        run.Host.Step();
        Probe.Take();
        killer.OnFrameDo = _ => { if (!victim.IsDestroyPending) SceneObject.Destroy(victim); };
        // Reader was added after Killer and so runs later in the same frame. It looks at the
        // victim when Destroy has already been called, and must still find it alive and able to
        // give out its component.
        reader.OnFrameDo = _ => seenAliveLater |= Behaviour.Alive(victimProbe) && victim.GetComponent<ProbeB>() != null;
        run.Host.Step();

        Assert.True(seenAliveLater, "the destroyed object vanished before the end of the frame");
        var events = Probe.Take();
        Assert.Contains("Victim.destroyed", events);
        Assert.Contains("Child.destroyed", events);
        // Destruction comes after the late pass, so even the last late handler of the frame has
        // run before it.
        Assert.True(events.IndexOf("Victim.destroyed") > events.IndexOf("Reader.late"), string.Join(",", events));
        Assert.True(victim.IsDestroyed && child.IsDestroyed && victimProbe.IsDestroyed && childProbe.IsDestroyed);
        // The C# reference is still not null after destruction, so Behaviour.Alive is what tells a
        // holder that the component is gone.
        Assert.False(Behaviour.Alive(victimProbe));
        Assert.Null(victim.GetComponent<ProbeB>());
        Assert.Null(run.Scene.FindByName("Victim"));
        // Inactive objects are included in this search, so an empty answer means the child was
        // removed and not merely switched off.
        Assert.Null(run.Scene.FindByType<ProbeC>(includeInactive: true));
        run.Host.Step();
        Assert.DoesNotContain(Probe.Take(), e => e.StartsWith("Victim") || e.StartsWith("Child"));
    }

    [Fact]
    public void DestroyingOneComponentKeepsTheObject()
    {
        using var run = Run();
        var o = new SceneObject("O");
        var a = o.AddComponent<ProbeA>();
        var b = o.AddComponent<ProbeB>();
        run.Host.Step();
        Behaviour.Destroy(a);
        // The request alone changes nothing; the component is marked destroyed during the next
        // step.
        Assert.False(a.IsDestroyed);
        run.Host.Step();
        Assert.True(a.IsDestroyed);
        Assert.False(o.IsDestroyed);
        // Asking for the base type Probe would match either component, so getting b shows that a
        // has left the list.
        Assert.Same(b, o.GetComponent<Probe>());
        Assert.Single(o.Components);
    }

    [Fact]
    public void FindingByNameOrTagSearchesDepthFirstSkipsInactiveAndAllocatesNothing()
    {
        using var run = Run();
        var first = new SceneObject("First");
        // The tree is First with children Wanted (inactive) and Middle, Middle holding a second
        // Wanted, and a root Wanted after them. Depth first, the one under Middle is reached
        // before the root one although it lies deeper.
        var hidden = new SceneObject("Wanted", first.Transform) { Tag = "Mark" };
        hidden.SetActive(false);
        var deep = new SceneObject("Wanted", new SceneObject("Middle", first.Transform).Transform) { Tag = "Mark" };
        var later = new SceneObject("Wanted") { Tag = "Mark" };
        run.Host.Step();

        Assert.Same(deep, run.Scene.FindByName("Wanted"));
        Assert.Same(deep, run.Scene.FindByTag("Mark"));
        deep.SetActive(false);
        // With both nested matches inactive the search goes on to the next root.
        Assert.Same(later, run.Scene.FindByName("Wanted"));
        Assert.Null(run.Scene.FindByTag("Nothing"));

        // The counter covers this thread alone. The loop walks past two inactive matches before it
        // finds one, so skipping must not allocate either.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) run.Scene.FindByName("Wanted");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
