// Messages by name to the components of an object: every receiver runs (with or without the argument,
// private and inherited handlers too), a required receiver that is missing is logged, a throwing receiver
// does not stop the others, and inactive objects receive nothing.
using Cubeholm.Platform;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.PlatformTests;

public class MessageTests
{
    static readonly List<string> heard = new();

    class Motor : Behaviour
    {
        void OnFall() => heard.Add("motor fall");
        protected virtual void OnLand(float speed) => heard.Add("motor land " + speed);
    }

    sealed class BouncyMotor : Motor
    {
        protected override void OnLand(float speed) => heard.Add("bouncy land " + speed);
    }

    sealed class Player : Behaviour
    {
        public void OnFall() => heard.Add("player fall");
        public void OnLand() => heard.Add("player land");
        public void OnJump(string how) => throw new InvalidOperationException("no jumping " + how);
    }

    sealed class Listener : Behaviour
    {
        public void OnJump(string how) => heard.Add("listener jump " + how);
        public void OnJump(int height) => heard.Add("listener jump " + height);
    }

    sealed class Bystander : Behaviour
    {
        public void Shout(string how) => SendMessage("OnJump", how);
    }

    [Fact]
    public void EveryComponentWithTheMethodRunsIt()
    {
        using var run = new Headless();
        var o = new SceneObject("Player");
        o.AddComponent<Motor>();
        o.AddComponent<Player>().Enabled = false;
        o.AddComponent<BouncyMotor>();
        o.AddComponent<Bystander>();
        o.AddComponent<Listener>();
        heard.Clear();

        o.SendMessage("OnFall", null, SendMessageOptions.DontRequireReceiver);
        o.SendMessage("OnLand", 4.5f, SendMessageOptions.DontRequireReceiver);
        o.GetComponent<Bystander>()!.Shout("high");
        o.SendMessage("OnJump", 3);
        Assert.Equal(new[]
        {
            "motor fall", "player fall", "motor fall",
            "motor land 4.5", "player land", "bouncy land 4.5",
            "listener jump high",
            "listener jump 3",
        }, heard);
        // The player's jump threw: logged, and the listener after it still heard.
        Assert.Contains(run.Log.Errors, e => e.Contains("no jumping high"));
        Assert.DoesNotContain(run.Log.Errors, e => e.Contains("no receiver"));
    }

    [Fact]
    public void AMissingReceiverIsAnErrorOnlyWhenOneIsRequired()
    {
        using var run = new Headless();
        var o = new SceneObject("Player");
        o.AddComponent<Bystander>();
        o.SendMessage("OnEnteredWater", null, SendMessageOptions.DontRequireReceiver);
        Assert.Empty(run.Log.Errors);
        o.SendMessage("OnExternalVelocity", System.Numerics.Vector3.One);
        Assert.Equal("Message OnExternalVelocity sent to Player has no receiver", Assert.Single(run.Log.Errors));

        // An inactive object hears nothing.
        o.AddComponent<Motor>();
        o.SetActive(false);
        heard.Clear();
        o.SendMessage("OnFall", null, SendMessageOptions.DontRequireReceiver);
        Assert.Empty(heard);
    }
}
