// The message sender on the headless loop: words and named messages in both forms (the data form activates each
// target first, stops at "Activate", sends "Destroy" as a name), lists with missing targets or instructions that
// log the entry and go on, and the components that notify through a sender.
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.Framework;

/// <summary>
/// Builds a sender whose messages and targets are paired by index, sends in one of its forms, and
/// reads what reached the targets. Each target carries a listener that records the values it
/// receives, so a test can tell a delivered message from one that was skipped or only logged. The
/// plain form passes the sender's own object as the value, and the data form passes the caller's.
/// The host's log supplies the other half of the evidence, since bad entries are reported there
/// instead of thrown.
/// </summary>
public class MessageSenderTests
{
    sealed class Ear : Behaviour
    {
        public readonly List<object?> Heard = new();
        /// <summary>
        /// Nothing calls this directly; it is found by the message text "M", so renaming it would
        /// leave the tests with no receiver.
        /// </summary>
        void M(object? value) => Heard.Add(value);
    }

    static (MessageSender sender, SceneObject[] targets) Rig(params string?[] messages)
    {
        var sender = new SceneObject("Sender").AddComponent<MessageSender>();
        var targets = new SceneObject[messages.Length];
        for (int i = 0; i < messages.Length; i++)
        {
            // Targets are named A, B, C and so on in order, and the log checks rely on these
            // names.
            targets[i] = new SceneObject(((char)('A' + i)).ToString());
            targets[i].AddComponent<Ear>();
        }
        sender.messages = messages;
        sender.targets = targets;
        return (sender, targets);
    }

    static Ear EarOf(SceneObject o) => o.GetComponent<Ear>()!;

    [Fact]
    public void WordsActOnTheirTargetsAndOtherTextIsSentWithTheSendersObject()
    {
        using var run = new Headless();
        var (sender, t) = Rig("Destroy", "Activate", "M");
        t[1].SetActive(false);
        t[2].SetActive(false);
        sender.SendMessage();
        // A frame runs before the checks, so they do not depend on the object being destroyed
        // during the send.
        run.Host.Step();
        Assert.True(t[0].IsDestroyed);
        Assert.True(t[1].ActiveSelf);
        // The named message also woke its inactive target, which is why the listener heard it.
        Assert.True(t[2].ActiveSelf);
        Assert.Equal(new object?[] { sender.SceneObject }, EarOf(t[2]).Heard);
        Assert.Empty(run.Log.Errors);
    }

    [Fact]
    public void TheDataFormActivatesEachTargetAndStopsAtActivate()
    {
        using var run = new Headless();
        var (sender, t) = Rig("Destroy", "Activate", "M");
        foreach (var o in t) o.SetActive(false);
        // The cast picks the data overload; a bare string could bind to one that takes a message
        // name.
        sender.SendMessage((object)"data");
        run.Host.Step();
        Assert.False(t[0].IsDestroyed);
        Assert.True(t[0].ActiveSelf);
        // "Destroy" is sent as a method name that A does not have, so it is logged and A survives.
        // The loop then reaches "Activate", wakes B and stops, leaving C inactive with nothing
        // heard.
        Assert.Contains(run.Log.Errors, e => e.Contains("Message Destroy sent to A has no receiver"));
        Assert.True(t[1].ActiveSelf);
        Assert.False(t[2].ActiveSelf);
        Assert.Empty(EarOf(t[2]).Heard);

        var (other, u) = Rig("M");
        other.SendMessage(42, null, SendMessageOptions.DontRequireReceiver);
        Assert.Equal(new object?[] { 42 }, EarOf(u[0]).Heard);
    }

    [Fact]
    public void DeactivateOnAnInactiveTargetIsOnOffInTheDataFormAndOffOtherwise()
    {
        using var run = new Headless();
        var (sender, t) = Rig("De-Activate");
        var ear = t[0].AddComponent<ActivityProbe>();
        t[0].SetActive(false);
        // Adding the probe and switching its object off may already have recorded changes, so the
        // list is emptied before the send.
        ear.Changes.Clear();
        sender.SendMessage((object?)null);
        // The data form wakes the target before it acts on the word, so the probe sees on and then
        // off. The other form leaves an inactive target alone and records nothing.
        Assert.Equal(new[] { "on", "off" }, ear.Changes);
        ear.Changes.Clear();
        sender.CustomSendMessage();
        Assert.Empty(ear.Changes);
        Assert.False(t[0].ActiveSelf);
    }

    sealed class ActivityProbe : Behaviour
    {
        public readonly List<string> Changes = new();
        protected internal override void OnEnabled() => Changes.Add("on");
        protected internal override void OnDisabled() => Changes.Add("off");
    }

    [Fact]
    public void MissingTargetsAndInstructionsAreLoggedAndTheRestStillRuns()
    {
        using var run = new Headless();
        var (sender, t) = Rig("M", "M", "M", "M");
        SceneObject.DestroyImmediate(t[1]);
        sender.targets![2] = null;
        // Three messages for four targets leave D without one, beside the destroyed B and the
        // empty third slot.
        sender.messages = new string?[] { "M", "M", "M" };
        sender.SendMessage();
        sender.SendSpecificMessage(7);
        // A negative index must not throw; only index 7 has its log entry checked.
        sender.SendSpecificMessage(-1);
        sender.SendMessage((object)"data");
        Assert.Equal(2, EarOf(t[0]).Heard.Count);
        Assert.Empty(EarOf(t[3]).Heard);
        // The plain and the data form each walk the whole list, so each bad entry is logged twice,
        // and A hears two messages.
        Assert.Equal(2, run.Log.Count("target 1 is missing"));
        Assert.Equal(2, run.Log.Count("target 2 is missing"));
        Assert.Equal(2, run.Log.Count("has no message for target 3 (D)"));
        Assert.Equal(1, run.Log.Count("has no target 7"));

        // With no target list at all, both forms must return without throwing.
        sender.targets = null;
        sender.SendMessage();
        sender.SendMessage((object)"data");
    }

    [Fact]
    public void ThrownObjectsTheIconRowAndTheAudioPoolSendThroughIt()
    {
        using var run = new Headless();
        var (sender, t) = Rig("M", "M");
        var thrower = new SceneObject("Thrown").AddComponent<BombardingObject>();
        // One send point at half the flight sends only the first message, so A hears it and B does
        // not.
        thrower.SendPoints = new[] { 0.5f };
        thrower.sender = sender;
        run.Host.Step();
        thrower.Initialise(System.Numerics.Vector3.Zero, System.Numerics.Vector3.One, 1, 0.2f);
        run.Host.RunSeconds(0.5f);
        Assert.Single(EarOf(t[0]).Heard);
        Assert.Empty(EarOf(t[1]).Heard);

        var list = new SceneObject("Icons").AddComponent<IconList>();
        list.allFinishedMethod.Add(sender.SendMessage);
        // With no icons to show, the list finishes within this call and runs the whole sender: A
        // is now at two and B at one.
        list.DisplayIcons(0);
        Assert.Equal(2, EarOf(t[0]).Heard.Count);
        Assert.Single(EarOf(t[1]).Heard);

        var pool = new SceneObject("Pool").AddComponent<AudioPool>();
        pool.audioSources = new[] { new SceneObject("Source", pool.Transform).AddComponent<AudioSource>() };
        // 500 samples at a rate of 1000 last half a second, so the 2 seconds run below are enough
        // for the clip to end and the pool to send once more.
        pool.audioClips = new[] { new AudioClip("Clip", new float[500], 1000) };
        pool.onFinishMessage = sender.SendMessage;
        run.Host.Step();
        pool.PlayClip(0, false);
        run.Host.RunSeconds(2);
        Assert.Equal(3, EarOf(t[0]).Heard.Count);
        Assert.Equal(2, EarOf(t[1]).Heard.Count);
    }
}
