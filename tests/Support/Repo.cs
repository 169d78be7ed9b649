// Paths inside the repository, found from the test binaries' folder.
namespace Cubeholm.Tests.Support;

public static class Repo
{
    public static string Root
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Cubeholm.slnx"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("Repository root not found");
        }
    }

    /// <summary>Folder for files a person may want to look at after a run (screenshots, sheets).</summary>
    public static string Artifacts(string sub)
    {
        var path = Path.Combine(Root, "artifacts", sub);
        Directory.CreateDirectory(path);
        return path;
    }
}
