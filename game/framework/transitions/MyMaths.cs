// Small helpers of the transition package: a ratio and a sort of objects by name.
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public static class MyMaths
{
    public static float Percentage(float current, float max) => QuorMaths.Percentage(current, max);

    public static SceneObject[] SortAlphabetically(SceneObject[] input) => Framework.SortAlphabetically(input, true);

    /// <summary>A new array of the same objects ordered by name; objects sharing a name keep their input order.</summary>
    public static SceneObject[] SortAlphabetically(SceneObject[] input, bool sortAscending) => Framework.SortAlphabetically(input, sortAscending);
}
