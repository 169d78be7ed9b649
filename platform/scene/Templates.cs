// Templates: code that builds a ready object (our stand-in for prefabs), instantiated into a parent.
namespace Cubeholm.Platform;

public delegate SceneObject Template(Transform? parent);

public static class Templates
{
    public static SceneObject Instantiate(Template template, Transform? parent = null)
    {
        MainThread.Check("Instantiate");
        return template(parent);
    }
}
