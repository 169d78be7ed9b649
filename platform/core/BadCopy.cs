// Keeps a damaged file aside before it is rewritten: "NAME.bad", then "NAME.2.bad", "NAME.3.bad" and on,
// so that no earlier copy is ever overwritten. The copy is written whole to a temporary and then linked in.
namespace Cubeholm.Platform;

public static class BadCopy
{
    /// <summary>Copies the file aside under the first free name and returns that name; throws when it cannot.</summary>
    public static string Keep(string path)
    {
        var temp = SafeFile.TemporaryPath(path);
        try
        {
            File.Copy(path, temp, overwrite: true);
            for (int k = 1; ; k++)
            {
                var copy = k == 1 ? path + ".bad" : path + "." + k + ".bad";
                if (File.Exists(copy)) continue;
                try
                {
                    File.Move(temp, copy, overwrite: false);
                    return copy;
                }
                catch (IOException) when (File.Exists(copy)) { }
            }
        }
        finally
        {
            try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
