// Resource counters, the score with its multiplier and display value, and the debug label registry.
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.Framework.Library;

/// <summary>
/// Drives small counting classes directly and checks their totals after a sequence of calls, so the
/// expected numbers depend on the calls above them. The plain counter needs no scene, while the
/// score and the labels run on a headless host that also captures the log. The shared counters and
/// the label registry are static, so those tests set up the state they need before they use it.
/// </summary>
public class ScoresAndResourcesTests
{
    [Fact]
    public void SpendingNeedsTheAmountHeld()
    {
        // Earning 5 and spending 5 leaves 0 held. Spending -3 then raises the holdings to 3 and
        // lowers the amount spent from 5 to 2. Reset clears the holdings and the current total but
        // keeps the amount spent and the lifetime total.
        var r = new Resource();
        r.EarnResource(5);
        Assert.False(r.SpendResource(6));
        Assert.Equal(5, r.currentResources);
        Assert.True(r.SpendResource(5));
        Assert.Equal((0, 5, 5, 5), (r.currentResources, r.resourceSpent, r.currentTotalEarned, r.lifeTimeResourcesEarned));
        Assert.True(r.SpendResource(-3));           // a negative amount adds to the holdings
        Assert.Equal(3, r.currentResources);
        r.Reset();
        Assert.Equal((0, 2, 0, 5), (r.currentResources, r.resourceSpent, r.currentTotalEarned, r.lifeTimeResourcesEarned));
    }

    [Fact]
    public void SharedCountersRefuseUnknownIndexes()
    {
        using var h = new Headless();
        ResourceManager.Initialise();
        ResourceManager.resources![0].EarnResource(4);
        // With one argument the amount comes from counter 0. With two, the index comes first:
        // counter 1 exists but holds nothing, and index 2 is refused with a logged error.
        Assert.True(ResourceManager.SpendResource(4));
        Assert.False(ResourceManager.SpendResource(1, 1));
        Assert.False(ResourceManager.SpendResource(2, 1));
        Assert.Contains(h.Log.Errors, e => e.Contains("no resource 2"));
    }

    [Fact]
    public void ScoreUsesTheMultiplierBeforeTheGainAndTruncates()
    {
        using var h = new Headless(s => new SceneObject("Score").AddComponent<ScoreManager>());
        var m = h.Scene.FindByName("Score")!.GetComponent<ScoreManager>()!;
        m.AddScore(10);
        Assert.Equal(0, m.score);                   // the multiplier starts at 0
        // Reset puts the multiplier at 1, so the next call scores 10 x 1 and only then adds 0.5.
        // The call after that scores 10 x 1.5 = 15, making 25.
        m.Reset();
        m.AddScore(10, 0.5f);
        Assert.Equal((10, 1.5f), (m.score, m.multiplier));
        m.AddScore(10);
        Assert.Equal(25, m.score);
        m.AddScore(3);
        Assert.Equal(29, m.score);                  // 4.5 truncated
        Assert.Equal(1.5f, m.highestMultiplier);
        // The multiplier is scaled, not lowered by the argument: 1.5 becomes 0.75, where a
        // subtraction would leave 1.
        m.ReduceMultiplier(0.5f);
        Assert.Equal(0.75f, m.multiplier);

        h.Host.RunFrames(2);
        // The limit of 200 turns makes a stalled display value fail the range check below instead
        // of looping for ever.
        for (int i = 0; i < 200 && m.animatedScore < m.score; i++) m.CustomUpdate();
        Assert.InRange(m.animatedScore, 29f, 30f);
        m.Reset();
        Assert.Equal((29, 0, 0f), (m.highestScore, m.score, m.animatedScore));
        m.ReportScores("sector 1");
        Assert.Contains("Couldn't find current best highscore!!", h.Log.Warnings);
    }

    [Fact]
    public void DebugLabelsKeepOneLabelPerObject()
    {
        using var h = new Headless();
        var sender = new SceneObject("Sender");
        ObjectDebugger.infoBubble = null;
        ObjectDebugger.Log(sender, "x", 0);
        Assert.Contains("The Debugger needs an instance of info bubble!!", h.Log.Errors);

        ObjectDebugger.infoBubble = parent =>
        {
            var o = new SceneObject("Bubble", parent);
            o.AddComponent<ObjectLabel>();
            return o;
        };
        try
        {
            ObjectDebugger.Log(sender, "x", 0);
            ObjectDebugger.Log(sender, "y", 3);
            ObjectDebugger.Log(sender, "z", 0);
            var label = Assert.Single(ObjectDebugger.bubbles, b => b.uniqueID == sender.InstanceId);
            // The number passed is not a list index: "y" was logged at 3 but sits second, and "z"
            // replaced "x" at 0.
            Assert.Equal(new[] { "z", "y" }, label.messages);
            Assert.Same(sender.Transform, label.target);
            ObjectDebugger.active = false;
            ObjectDebugger.Log(sender, "w", 0);
            ObjectDebugger.active = true;
            Assert.Equal("z", label.messages[0]);

            // A label whose target is gone leaves the registry and destroys itself.
            SceneObject.Destroy(sender);
            h.Host.RunFrames(2);
            Assert.DoesNotContain(label, ObjectDebugger.bubbles);
            Assert.True(label.SceneObject.IsDestroyed);
        }
        finally { ObjectDebugger.infoBubble = null; }
    }

    [Fact]
    public void BytesAreUtf16LittleEndian() =>
        Assert.Equal(new byte[] { 0x41, 0x00, 0x42, 0x00 }, URLSender.GetBytes("AB"));
}
