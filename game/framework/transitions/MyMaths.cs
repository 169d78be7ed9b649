// Small helpers of the transition package: a ratio and a sort of objects by name.
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public static class MyMaths
{
    public static float Percentage(float current, float max) => current / max;

    public static SceneObject[] SortAlphabetically(SceneObject[] input) => SortAlphabetically(input, true);

    /// <summary>A new array of the objects ordered by name; objects that share a name keep their order, and each appears once.</summary>
    public static SceneObject[] SortAlphabetically(SceneObject[] input, bool sortAscending)
    {
        var order = input.Select((o, i) => (o, i)).ToList();
        var cmp = StringComparer.InvariantCulture;
        order.Sort((x, y) =>
        {
            int c = cmp.Compare(x.o.Name, y.o.Name);
            if (!sortAscending) c = -c;
            return c != 0 ? c : x.i.CompareTo(y.i);
        });
        return order.Select(p => p.o).ToArray();
    }
}
