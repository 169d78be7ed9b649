// Materials and renderer instances: the values that set render state, the passes, the fade material,
// and a renderer's own copies that colour effects change without touching the shared material.
using Cubeholm.Platform;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.PlatformTests;

public class MaterialTests
{
    [Fact]
    public void ModesChooseThePassAndTheDepthWriteDefault()
    {
        var opaque = new Material(Shader.Chunk, RenderMode.Opaque);
        var cutout = new Material(Shader.Chunk, RenderMode.Cutout);
        var glass = new Material(Shader.Chunk, RenderMode.Transparent);
        Assert.Equal((RenderPass.Opaque, 1), (opaque.Pass, opaque.GetInt("_ZWrite")));
        Assert.Equal((RenderPass.Cutout, 1, 0.5f), (cutout.Pass, cutout.GetInt("_ZWrite"), cutout.GetFloat("_Cutoff")));
        Assert.Equal((RenderPass.Transparent, 0), (glass.Pass, glass.GetInt("_ZWrite")));
        glass.SetInt("_ZWrite", 1);
        Assert.Equal(1, glass.GetInt("_ZWrite"));

        // Fading: below full alpha an opaque material blends, still writing depth.
        opaque.Color = Color.White with { a = 0.4f };
        Assert.Equal((RenderPass.Transparent, 1), (opaque.Pass, opaque.GetInt("_ZWrite")));

        var fade = Material.CreateFade(new Material(Shader.Chunk) { Texture = null, Color = Color.Gray });
        Assert.Equal((RenderMode.Transparent, RenderPass.Transparent, 1), (fade.Mode, fade.Pass, fade.GetInt("_ZWrite")));
        Assert.Equal(Color.Gray, fade.Color);
    }

    [Fact]
    public void RenderersChangeTheirOwnCopiesOfSharedMaterials()
    {
        using var run = new Headless();
        var shared = new Material(Shader.Chunk, RenderMode.Opaque, "Chunk") { Color = Color.Red };
        var fade = Material.CreateFade(shared);
        var a = new SceneObject("Slab A").AddComponent<MeshRenderer>();
        var b = new SceneObject("Slab B").AddComponent<MeshRenderer>();
        a.SharedMaterials = new Material?[] { shared, fade };
        b.SharedMaterials = new Material?[] { shared, fade };

        var own = a.Materials;
        Assert.NotSame(shared, own[0]);
        Assert.Same(own[0], a.Materials[0]);
        own[0]!.SetFloat("_Cutoff", 0.9f);
        Assert.Equal(0.5f, shared.GetFloat("_Cutoff"));

        // A colour effect on b changes only b's own instance.
        IColorTarget target = b;
        Assert.Equal(2, target.ColorCount);
        target.SetColor(1, Color.Red with { a = 0.25f });
        Assert.Equal(0.25f, target.GetColor(1).a);
        Assert.Equal(1f, target.GetSharedColor(1).a);
        Assert.Equal(1f, fade.Color.a);
        Assert.Equal(0.25f, b.Materials[1]!.Color.a);

        // Setting shared materials again drops the copies.
        b.SharedMaterials = new Material?[] { shared };
        Assert.Equal(1f, target.GetColor(0).a);
        Assert.Same(shared, b.SharedMaterials[0]);
    }

    [Fact]
    public void CopiesChangedOnlyThroughTheColourSeamAreRefilledWhenASharedMaterialChanges()
    {
        using var run = new Headless();
        var opaque = new Material(Shader.Chunk, RenderMode.Opaque, "Chunk");
        var fade = Material.CreateFade(opaque);
        var r = new SceneObject("Slab").AddComponent<MeshRenderer>();
        r.SharedMaterials = new Material?[] { fade, fade };
        IColorTarget target = r;
        target.SetColor(0, Color.White with { a = 0.3f });

        // The fade ends: the opaque material goes back in place; the copies start again from the shared ones.
        r.SetSharedMaterial(0, opaque);
        Assert.Same(opaque, r.GetSharedMaterial(0));
        Assert.Equal(1f, target.GetColor(0).a);
        var before = GC.GetAllocatedBytesForCurrentThread();
        target.SetColor(0, Color.White with { a = 0.5f });
        r.SetSharedMaterial(0, fade);
        target.SetColor(0, Color.White with { a = 0.7f });
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(RenderMode.Transparent, r.Materials[0]!.Mode);
        Assert.Equal(0.7f, r.Materials[0]!.Color.a, 3);
        Assert.Equal(1f, fade.Color.a);

        // A copy handed out by Materials stays the caller's: the next shared change makes new ones.
        var handed = r.Materials[0]!;
        r.SetSharedMaterial(0, opaque);
        target.SetColor(0, Color.Red);
        Assert.NotSame(handed, r.Materials[0]);
        Assert.Equal(RenderMode.Transparent, handed.Mode);
        Assert.Null(r.GetSharedMaterial(5));
    }
}
