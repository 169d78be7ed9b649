// Groups: spreading the group times over members and nested groups, and driving them as one.
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;
using Op = Cubeholm.Framework.Fadework.Operator;
using State = Cubeholm.Framework.BaseTransition.TransitionState;

namespace Cubeholm.Tests.Framework;

/// <summary>
/// Builds groups of probe effects on inactive objects and checks how TransitionGroup works its own
/// times into the members, with one Operator for each time. Showing the group runs its creation,
/// which spreads the times once; a group that gets its members later spreads them at its first
/// frame. Tests of the spreading read the member times back directly, while tests of triggering
/// read each probe's state, some after advancing the host.
/// </summary>
public class TransitionGroupTests
{
    /// <summary>An inactive group object with members (each one probe effect, times 1) under it.</summary>
    static (TransitionGroup group, ProbeTransition[] probes) Group(int members, Action<TransitionGroup> setup, string name = "Group")
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        var fades = new Fadework[members];
        var probes = new ProbeTransition[members];
        for (int i = 0; i < members; i++)
        {
            // All four times start at 1, so Add, Multiply and Override leave different results for
            // the group values used below.
            var (f, p) = TransitionFixture.Probe(name + " member " + i, t => { t.delay = 1; t.transitionInTime = 1; t.displayTime = 1; t.fadeOutTime = 1; });
            f.SceneObject.Transform.SetParent(o.Transform, false);
            // The group object is still inactive, so this sets only the member's own flag; its
            // creation waits until the group is shown.
            f.SceneObject.SetActive(true);
            fades[i] = f;
            probes[i] = p;
        }
        var g = o.AddComponent<TransitionGroup>();
        g.transitions = fades;
        // Runs before the group is shown, because operators and times changed after creation would
        // come too late for the spread.
        setup(g);
        return (g, probes);
    }

    [Theory]
    [InlineData(Op.Override)]
    [InlineData(Op.Divide)]
    [InlineData(Op.Stagger)]
    public void ZeroGroupTimeChangesNoMember(Op op)
    {
        using var h = new Headless();
        // A group time of 0 means "leave alone". Applied literally, Override would write 0 and
        // Divide would produce infinity.
        var (g, probes) = Group(2, g => { g.delayOperator = op; g.displayTimeOperator = op; });
        g.SceneObject.SetActive(true);
        Assert.All(probes, p => { Assert.Equal(1, p.delay); Assert.Equal(1, p.displayTime); });
    }

    [Fact]
    public void OperatorsCombineEachTimeIntoEveryMemberOnce()
    {
        using var h = new Headless();
        var (g, probes) = Group(3, g =>
        {
            // Stagger adds index * 0.2 to each member's own delay of 1. The other times become 3
            // by Override, 1 * 2 = 2 by Multiply and 1 + 0.5 = 1.5 by Add.
            g.delay = 0.2f; g.delayOperator = Op.Stagger;
            g.displayTime = 3; g.displayTimeOperator = Op.Override;
            g.transitionInTime = 2; g.transitionTimeOperator = Op.Multiply;
            g.fadeOutTime = 0.5f; g.fadeOutTimeOperator = Op.Add;
        });
        g.SceneObject.SetActive(true);
        g.SceneObject.SetActive(false);
        g.SceneObject.SetActive(true);    // created once: no second Add
        // Rounded because sums of fractions such as 0.2 are not exact in float.
        Assert.Equal(new[] { 1f, 1.2f, 1.4f }, probes.Select(p => MathF.Round(p.delay, 4)));
        Assert.All(probes, p => Assert.Equal(3, p.displayTime));
        Assert.All(probes, p => Assert.Equal(2, p.transitionInTime));
        Assert.All(probes, p => Assert.Equal(1.5f, p.fadeOutTime));
    }

    [Fact]
    public void NestedGroupsTakeTheirStaggeredShareAsTheirOwnTime()
    {
        using var h = new Headless();
        // Has no direct members, so the stagger index counts the nested groups alone.
        var (outer, _) = Group(0, g => { g.delay = 0.5f; g.delayOperator = Op.Stagger; }, "Outer");
        var nested = new List<(TransitionGroup, ProbeTransition[])>();
        for (int i = 0; i < 2; i++)
        {
            // The 9 must be replaced by the outer share; if it were still used, the member would
            // end at 10.
            var n = Group(1, g => { g.delay = 9; g.delayOperator = Op.Add; }, "Nested " + i);
            n.group.initialised = true;   // created earlier elsewhere; only the outer group spreads now
            nested.Add(n);
        }
        outer.transitionGroups = nested.Select(n => n.Item1).ToArray();
        outer.SceneObject.SetActive(true);
        Assert.Equal(0f, nested[0].Item1.delay);
        Assert.Equal(1f, nested[0].Item2[0].delay);          // 0 leaves members alone
        // The second group's share is 1 * 0.5, which its own Add then puts on top of the member's
        // 1.
        Assert.Equal(0.5f, nested[1].Item1.delay);
        Assert.Equal(1.5f, nested[1].Item2[0].delay);        // added with the nested group's own operator
    }

    [Fact]
    public void TriggerActivatesGroupAndMembersAndRestartsEveryEffect()
    {
        using var h = new Headless();
        var (g, probes) = Group(2, _ => { });
        var memberObject = g.transitions[1].SceneObject;
        // Both the group and this member are off, so the trigger has to switch on each of them.
        memberObject.SetActive(false);
        g.TriggerGroupTransition();
        Assert.True(g.SceneObject.ActiveInHierarchy);
        Assert.True(memberObject.ActiveSelf);
        Assert.All(probes, p => Assert.Equal(State.Delay, p.state));
        // Switching all off applies to the members and leaves the group's own object active.
        g.ActivateAll(false);
        Assert.All(g.transitions, f => Assert.False(f.SceneObject.ActiveSelf));
        Assert.True(g.SceneObject.ActiveSelf);
    }

    [Fact]
    public void StaggeredMembersComeInOneAfterAnotherOnTheClock()
    {
        using var h = new Headless();
        var (g, probes) = Group(3, g => { g.delay = 0.5f; g.delayOperator = Op.Stagger; g.triggerInstantly = true; });
        // Replaces the delay of 1 before the spread, giving 0.1, 0.6 and 1.1 s after staggering.
        // The checks at 0.3, 0.8 and 1.3 s each fall after one more member has begun. The last
        // check reads only the third member, since the first finished its 1 s transition at 1.1 s.
        foreach (var p in probes) p.delay = 0.1f;
        g.SceneObject.SetActive(true);
        h.Host.RunSeconds(0.3f);
        Assert.Equal(new[] { State.TransitionIn, State.Delay, State.Delay }, probes.Select(p => p.state));
        h.Host.RunSeconds(0.5f);
        Assert.Equal(new[] { State.TransitionIn, State.TransitionIn, State.Delay }, probes.Select(p => p.state));
        h.Host.RunSeconds(0.5f);
        Assert.Equal(State.TransitionIn, probes[2].state);
    }

    [Fact]
    public void GroupGivenItsMembersAfterCreationSpreadsAtStart()
    {
        using var h = new Headless();
        var (f, p) = TransitionFixture.Probe();
        f.SceneObject.SetActive(true);
        // The object is active, so creation runs inside AddComponent while the group has no
        // members yet; the spread has to wait for the first frame.
        var g = new SceneObject("Code group").AddComponent<TransitionGroup>();
        g.transitions = new[] { f };
        g.displayTime = 4;
        g.triggerInstantly = true;
        h.Host.Step();
        Assert.Equal(4, p.displayTime);
        // The probe sets no delay, so the frame that spreads the times also triggers it and brings
        // it into its transition.
        Assert.Equal(State.TransitionIn, p.state);
    }

    [Fact]
    public void DestroyedMembersAreSkippedAndDropped()
    {
        using var h = new Headless();
        var (g, probes) = Group(2, _ => { });
        g.SceneObject.SetActive(true);
        var gone = g.transitions[0];
        SceneObject.Destroy(gone.SceneObject);
        // A frame passes so that the destruction is complete before the group is triggered.
        h.Host.RunFrames(1);
        g.TriggerGroupTransition();
        // The dead entry is removed from the array itself, and the surviving member is still
        // triggered.
        Assert.Single(g.transitions);
        Assert.Equal(State.Delay, probes[1].state);
    }
}
