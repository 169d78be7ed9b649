// Array helpers and scene look-ups shared by the game: resizing the chunk manager's grids of queues,
// removing an entry, sorting objects by name, and finding components in the loaded scene.
// Outside this namespace the class is reached as Framework.Framework, or with "using static Cubeholm.Framework.Framework".
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public class Framework
{
    /// <summary>
    /// Replaces the array with a new x by y array that keeps the overlapping entries (the same references);
    /// new slots hold the default value.
    /// </summary>
    public static void ResizeArray<T>(ref T[,] array, int x, int y)
    {
        if (x < 0 || y < 0)
        {
            Log.Error("Cannot resize an array to " + x + " by " + y);
            return;
        }
        var resized = new T[x, y];
        if (array != null)
        {
            int keepX = Math.Min(x, array.GetLength(0));
            int keepY = Math.Min(y, array.GetLength(1));
            for (int a = 0; a < keepX; a++)
                for (int b = 0; b < keepY; b++)
                    resized[a, b] = array[a, b];
        }
        array = resized;
    }

    /// <summary>Replaces the array with a new one without the entry at indexToRemove; an index outside it removes nothing.</summary>
    public static void RemoveFromArray<T>(ref T[] input, int indexToRemove)
    {
        input ??= Array.Empty<T>();
        bool inside = indexToRemove >= 0 && indexToRemove < input.Length;
        var result = new T[inside ? input.Length - 1 : input.Length];
        for (int i = 0, j = 0; i < input.Length; i++)
            if (i != indexToRemove) result[j++] = input[i];
        input = result;
    }

    public static SceneObject[] SortAlphabetically(SceneObject[] input) => SortAlphabetically(input, true);

    /// <summary>A new array of the same objects ordered by name (ordinal); objects sharing a name keep their input order.</summary>
    public static SceneObject[] SortAlphabetically(SceneObject[] input, bool sortAscending)
    {
        if (input == null) return Array.Empty<SceneObject>();
        var sorted = sortAscending
            ? input.OrderBy(o => o?.Name ?? "", StringComparer.Ordinal)
            : input.OrderByDescending(o => o?.Name ?? "", StringComparer.Ordinal);
        return sorted.ToArray();
    }

    /// <summary>Logs the object's name, then ": ", then the names of its ancestors from the parent up, without separators.</summary>
    public static void PrintHeirarchy(Transform transform)
    {
        if (transform == null) return;
        var text = new System.Text.StringBuilder(transform.SceneObject.Name).Append(": ");
        for (var p = transform.Parent; p != null; p = p.Parent) text.Append(p.SceneObject.Name);
        Log.Info(text.ToString());
    }

    /// <summary>Every component of type T in the loaded scene, inactive objects included, root by root in order.</summary>
    public static List<T> FindObjects<T>() where T : class
    {
        var found = new List<T>();
        var scene = Engine.ActiveScene;
        if (scene == null) return found;
        foreach (var root in scene.Roots.ToArray())
            if (!root.IsDestroyed) found.AddRange(root.GetComponentsInChildren<T>(includeInactive: true));
        return found;
    }

    public static T? FindObject<T>() where T : class
    {
        var all = FindObjects<T>();
        return all.Count > 0 ? all[0] : null;
    }
}
