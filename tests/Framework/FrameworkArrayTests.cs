// Array resizing and removal, sorting objects by name, and scene look-ups.
using Cubeholm.Platform;
using Cubeholm.Tests.Support;
using Arrays = Cubeholm.Framework.Framework;

namespace Cubeholm.Tests.Framework;

/// <summary>
/// Checks the static array, sorting and scene look-up helpers of the Framework class, reached
/// through the alias Arrays because the namespace has the same name. The array helpers take their
/// argument by ref and put a new array in the variable, so the tests keep a second reference to the
/// old one and compare the two. The scene tests create a Headless before any SceneObject.
/// </summary>
public class FrameworkArrayTests
{
    /// <summary>
    /// Each cell gets its own list, so Assert.Same can tell a list that was carried over from one
    /// that was copied or put in the wrong cell.
    /// </summary>
    static List<int>[,] Grid(int x, int y)
    {
        var g = new List<int>[x, y];
        for (int a = 0; a < x; a++) for (int b = 0; b < y; b++) g[a, b] = new List<int> { a, b };
        return g;
    }

    [Fact]
    public void ResizeArrayKeepsTheSameListsWhereTheGridsOverlap()
    {
        var old = Grid(2, 3);
        var grown = old;
        Arrays.ResizeArray(ref grown, 2, 5);
        Assert.NotSame(old, grown);
        Assert.Equal((2, 5), (grown.GetLength(0), grown.GetLength(1)));
        for (int a = 0; a < 2; a++)
        {
            for (int b = 0; b < 3; b++) Assert.Same(old[a, b], grown[a, b]);
            for (int b = 3; b < 5; b++) Assert.Null(grown[a, b]);
        }

        var shrunk = old;
        Arrays.ResizeArray(ref shrunk, 2, 2);
        Assert.Equal((2, 2), (shrunk.GetLength(0), shrunk.GetLength(1)));
        for (int a = 0; a < 2; a++) for (int b = 0; b < 2; b++) Assert.Same(old[a, b], shrunk[a, b]);

        // A null grid counts as empty, so the call yields a fresh 1 by 2 array with two cells.
        List<int>[,] none = null!;
        Arrays.ResizeArray(ref none, 1, 2);
        Assert.Equal(2, none.Length);
    }

    /// <summary>
    /// Index 1 drops "b". The indexes 7 and -1 lie outside the array and remove nothing, yet the
    /// caller still receives a new array and the old one keeps its contents.
    /// </summary>
    [Theory]
    [InlineData(1, "a,c")]
    [InlineData(7, "a,b,c")]
    [InlineData(-1, "a,b,c")]
    public void RemoveFromArrayBuildsANewArray(int index, string expected)
    {
        var original = new[] { "a", "b", "c" };
        var result = original;
        Arrays.RemoveFromArray(ref result, index);
        Assert.NotSame(original, result);
        Assert.Equal(expected, string.Join(",", result));
        Assert.Equal("a,b,c", string.Join(",", original));
    }

    /// <summary>
    /// The sort is stable both ways: b1 stays ahead of b2 even in descending order, where simply
    /// reversing the ascending result would give b2, b1, a. The input array keeps its order.
    /// </summary>
    [Fact]
    public void SortAlphabeticallyKeepsEveryObjectIncludingSharedNames()
    {
        using var run = new Headless();
        var b1 = new SceneObject("b");
        var a = new SceneObject("a");
        var b2 = new SceneObject("b");
        var input = new[] { b1, a, b2 };
        Assert.Equal(new[] { a, b1, b2 }, Arrays.SortAlphabetically(input));
        Assert.Equal(new[] { b1, b2, a }, Arrays.SortAlphabetically(input, false));
        Assert.Equal(new[] { b1, a, b2 }, input);
    }

    /// <summary>
    /// Ancestors are logged from the nearest to the root with nothing between the names, hence
    /// "MidRoot". The parent and child checks prove that the walk up left the hierarchy untouched.
    /// </summary>
    [Fact]
    public void PrintHeirarchyLogsAncestorsWithoutMovingTheObject()
    {
        using var run = new Headless();
        var root = new SceneObject("Root");
        var mid = new SceneObject("Mid", root.Transform);
        var leaf = new SceneObject("Leaf", mid.Transform);
        Arrays.PrintHeirarchy(leaf.Transform);
        Assert.Contains("Leaf: MidRoot", run.Log.Infos);
        Assert.Same(mid.Transform, leaf.Transform.Parent);
        Assert.Equal(new[] { leaf.Transform }, mid.Transform.Children);
    }

    sealed class Marker : Behaviour { }

    /// <summary>
    /// m1 sits on an inactive child of the first root and must still come before m2 on the second
    /// root. FindObject gives the first match, or null when there is none.
    /// </summary>
    [Fact]
    public void FindObjectsIncludesInactiveObjectsInRootOrder()
    {
        using var run = new Headless();
        var first = new SceneObject("First");
        var hidden = new SceneObject("Hidden", first.Transform);
        var m1 = hidden.AddComponent<Marker>();
        hidden.SetActive(false);
        var m2 = new SceneObject("Second").AddComponent<Marker>();
        Assert.Equal(new[] { m1, m2 }, Arrays.FindObjects<Marker>());
        Assert.Same(m1, Arrays.FindObject<Marker>());
        Assert.Null(Arrays.FindObject<Cubeholm.Platform.Camera>());
    }
}
