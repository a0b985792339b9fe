/*
 * Checks that a material with its own shader counts as transparent, that copying a material
 * carries the shader along, and that StaticMerge leaves such an object alone while it takes in an
 * opaque neighbour.
 */
using Huddle.Engine;

namespace Huddle.Engine.Tests.Rendering;

public sealed class WaterShaderTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_material_with_its_own_shader_draws_in_the_transparent_pass_and_stays_out_of_merged_scenery()
    {
        var water = new Material("water", Color.White) { Shader = Material.WaterShader };
        Assert.True(water.IsTransparent);
        Assert.False(new Material("plain", Color.White).IsTransparent);
        Assert.Equal(Material.WaterShader, new Material(water).Shader);

        var root = new SceneObject("Level");
        var pool = MeshRenderer.CreatePrimitive(PrimitiveType.Plane, Color.White, root, "Pool");
        pool.Material = water;
        var rock = MeshRenderer.CreatePrimitive(PrimitiveType.Box, Color.Red, root, "Rock");
        StaticMerge.Combine(root);
        // The merge switches off the renderers it takes in, so Enabled shows which ones it used.
        Assert.True(pool.Enabled);
        Assert.False(rock.Enabled);
    }
}
