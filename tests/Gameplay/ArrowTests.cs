// Arrows on the headless loop: the ring of slots and its reuse, the collider held off just after launch, sticking
// into what is hit, the expiry, a relaunch that is not cut short by its earlier expiry, and a slot whose arrow was
// destroyed with the creature it stuck into.
using System.Numerics;
using Cubeholm.Gameplay;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.GameplayTests;

/// <summary>
/// Fires arrows from an ArrowManager on a loop of 0.02 second frames and reads the outcome from the
/// manager's slots and the arrow's parent, collider and active state. The parent tells whether an
/// arrow stuck: it is the manager in free flight and the transform that was hit afterwards. The
/// Manager helper has to run before a shot, since it also sets the frame length that the RunFrames
/// counts rely on.
/// </summary>
public class ArrowTests
{
    const float Step = 0.02f;

    /// <summary>
    /// Sets the slot count before the first frame and returns after it, so a test's first shot
    /// meets a manager that has already been through one step.
    /// </summary>
    static ArrowManager Manager(Headless run, int slots = 100)
    {
        var manager = new SceneObject("Arrows").AddComponent<ArrowManager>();
        manager.maxActiveArrows = slots;
        run.Host.FrameSeconds = Step;
        run.Host.Step();
        return manager;
    }

    /// <summary>A wall box (no body) across the +z flight at distance <paramref name="z"/>.</summary>
    static BoxCollider Wall(float z, int layer = Layers.Default)
    {
        // The box is 0.4 deep and centred on z, so its near face lies 0.2 closer: at 5.8 for a
        // wall at 6.
        var o = new SceneObject("Wall") { Layer = layer };
        o.Transform.Position = new Vector3(0, 0, z);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(4, 4, 0.4f);
        return box;
    }

    [Fact]
    public void TheHundredAndFirstShotReusesSlotZero()
    {
        using var run = new Headless();
        var manager = Manager(run);
        for (int i = 0; i < 100; i++) manager.ShootArrow(new Vector3(i, 50, 0), Quaternion.Identity, 10);
        Assert.Equal(100, manager.arrows.Count);
        Assert.Equal(100, manager.arrows.Distinct().Count());
        var first = manager.arrows[0];
        manager.ShootArrow(new Vector3(-5, 60, 0), Quaternion.Identity, 10);
        Assert.Equal(100, manager.arrows.Count);
        Assert.Same(first, manager.arrows[0]);
        // A hundred shots bring the index round to 0; the next one uses slot 0 and leaves the
        // index at 1.
        Assert.Equal(1, manager.nextArrow);
        Assert.Equal(new Vector3(-5, 60, 0), first.Transform.Position);
        Assert.Empty(run.Log.Errors);
    }

    [Fact]
    public void AnArrowFliesSticksWhereItHitsAndSwitchesOffAfterItsTime()
    {
        using var run = new Headless();
        var manager = Manager(run);
        var wall = Wall(6);
        manager.ShootArrow(new Vector3(0, 0, 0), Quaternion.Identity, 100);
        var arrow = manager.arrows[0];
        run.Host.RunFrames(60);
        Assert.Same(wall.Transform, arrow.Transform.Parent);
        Assert.True(arrow.collider.IsTrigger);
        Assert.True(arrow.rigidBody.IsKinematic);
        float z = arrow.Transform.Position.Z;
        Assert.InRange(z, 5, 6);
        // Stuck, it moves with what it hit.
        wall.Transform.Position += new Vector3(0, 1, 0);
        run.Host.Step();
        Assert.Equal(z, arrow.Transform.Position.Z, 3);
        Assert.True(arrow.SceneObject.ActiveInHierarchy);
        // Sixty frames of 0.02 are 1.2 seconds; with the extra step and these 4.5 the arrow is
        // 5.72 seconds past its launch.
        run.Host.RunSeconds(4.5f);
        Assert.False(arrow.SceneObject.ActiveSelf);
        Assert.False(arrow.Enabled);
        // A launch of a stuck arrow pulls it back under the manager.
        manager.nextArrow = 0;
        // The index stood at 1 after the single shot, so without the reset to 0 this launch would
        // fill slot 1 and leave the stuck arrow alone.
        manager.ShootArrow(new Vector3(10, 0, 0), Quaternion.Identity, 100);
        Assert.Same(manager.Transform, arrow.Transform.Parent);
        Assert.True(arrow.SceneObject.ActiveInHierarchy);
        Assert.False(arrow.collider.IsTrigger);
    }

    [Fact]
    public void AnArrowPassesThroughWhatItMeetsBeforeItsColliderIsOn()
    {
        using var run = new Headless();
        var manager = Manager(run);
        Wall(0.5f);
        // The wall spans z 0.3 to 0.7, right ahead of the launch point, so the arrow meets it at
        // the very start of its flight.
        manager.ShootArrow(Vector3.Zero, Quaternion.Identity, 150);
        var arrow = manager.arrows[0];
        run.Host.RunFrames(30);
        Assert.Same(manager.Transform, arrow.Transform.Parent);
        Assert.True(arrow.Transform.Position.Z > 3, "passed the wall at 0.5: " + arrow.Transform.Position);
    }

    [Fact]
    public void ARelaunchedArrowIsNotSwitchedOffByItsEarlierExpiry()
    {
        using var run = new Headless();
        var manager = Manager(run, slots: 1);
        manager.ShootArrow(new Vector3(0, 100, 0), Quaternion.Identity, 1);
        var arrow = manager.arrows[0];
        run.Host.RunSeconds(3);
        manager.ShootArrow(new Vector3(0, 100, 0), Quaternion.Identity, 1);
        Assert.Same(arrow, manager.arrows[0]);
        run.Host.RunSeconds(3);
        // This is six seconds after the first launch. A flight is over by 5.5 seconds, as the last
        // check shows, so a leftover expiry would have struck by now, at most halfway through what
        // the second flight is due.
        Assert.True(arrow.SceneObject.ActiveSelf, "the first launch's expiry switched the second flight off");
        run.Host.RunSeconds(2.5f);
        Assert.False(arrow.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ASlotWhoseArrowWentWithTheCreatureItStuckIntoGetsANewArrow()
    {
        using var run = new Headless();
        var manager = Manager(run, slots: 2);
        var creature = Wall(6, Layers.Creatures);
        manager.ShootArrow(Vector3.Zero, Quaternion.Identity, 100);
        var arrow = manager.arrows[0];
        run.Host.RunFrames(60);
        Assert.Same(creature.Transform, arrow.Transform.Parent);
        SceneObject.Destroy(creature.SceneObject);
        run.Host.Step();
        Assert.True(arrow.IsDestroyed);
        // With two slots, the first of these launches takes slot 1 and the second comes back to
        // slot 0, where the destroyed arrow is.
        manager.ShootArrow(new Vector3(0, 20, 0), Quaternion.Identity, 1);
        manager.ShootArrow(new Vector3(0, 20, 0), Quaternion.Identity, 1);
        Assert.NotSame(arrow, manager.arrows[0]);
        Assert.True(Behaviour.Alive(manager.arrows[0]));
        Assert.Empty(run.Log.Errors);
    }
}
