// Callback lists: every callback runs in order, one that throws is logged and the rest still run, and a
// callback that wires or unwires others, or invokes its own list again, changes only the calls after it.
using Cubeholm.Platform;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.PlatformTests;

public class CallbacksTests
{
    [Fact]
    public void EveryCallbackWiredAtTheCallRunsInOrderAndOneThatThrowsStopsNoOther()
    {
        using var h = new Headless();
        var heard = new List<string>();
        var list = new Callbacks();
        Action late = () => heard.Add("late");
        Action second = () => heard.Add("second");
        list.Add(() =>
        {
            heard.Add("first");
            list.Add(late);
            list.Remove(second);
        });
        list.Add(second);
        list.Add(() => throw new InvalidOperationException("broken"));
        list.Add(() => heard.Add("last"));

        list.Invoke();
        Assert.Equal(new[] { "first", "second", "last" }, heard);
        Assert.Contains(h.Log.Errors, e => e.Contains("InvalidOperationException: broken"));

        heard.Clear();
        list.Invoke();
        Assert.Equal(new[] { "first", "last", "late" }, heard);
    }

    [Fact]
    public void ACallbackThatInvokesItsOwnListAgainRunsTheWholeListInside()
    {
        using var h = new Headless();
        var heard = new List<int>();
        var list = new Callbacks<int>();
        list.Add(depth =>
        {
            heard.Add(depth);
            if (depth < 2) list.Invoke(depth + 1);
        });
        list.Add(depth => heard.Add(10 + depth));

        list.Invoke(0);
        Assert.Equal(new[] { 0, 1, 2, 12, 11, 10 }, heard);
        Assert.Empty(h.Log.Errors);
    }
}
