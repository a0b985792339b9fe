/*
 * Checks that a Material copied from another starts with the source's values and that later
 * changes to the copy leave the source alone, along with what a blank material returns for
 * properties never set.
 */
using System.Numerics;
using Huddle.Engine;

namespace Huddle.Engine.Tests;

public class MaterialTests
{
    [Fact]
    public void A_copy_reads_every_property_of_its_source_and_changes_apart_from_it()
    {
        var blank = new Material();
        Assert.Equal(Color.White, blank.Color);
        Assert.Equal(0f, blank.GetFloat("_Glow"));
        Assert.Null(blank.Texture);
        // X and Y hold the texture scale, Z and W the offset.
        Assert.Equal(new Vector4(1, 1, 0, 0), blank.DrawTextureTransform);
        Assert.False(blank.HasProperty(Material.MainColor));

        var source = new Material("src", Color.Red);
        source.SetFloat("_Glow", 2f);
        source.SetTextureScale(Material.MainTexture, new Vector2(2, 3));
        source.SetTextureOffset(Material.MainTexture, new Vector2(0.5f, 0));
        // ColorProperty names the property DrawColor reads, while Color keeps reading the main
        // one; that is why the copy below is both red and blue.
        var copy = new Material(source) { ColorProperty = "_Skin" };
        copy.SetColor("_Skin", Color.Blue);
        copy.SetFloat("_Glow", 5f);

        Assert.Equal(Color.Red, copy.Color);
        Assert.Equal(Color.Blue, copy.DrawColor);
        Assert.Equal(new Vector4(2, 3, 0.5f, 0), copy.DrawTextureTransform);
        Assert.Equal(5f, copy.GetFloat("_Glow"));
        Assert.Equal(2f, source.GetFloat("_Glow"));
        Assert.False(source.HasProperty("_Skin"));
        Assert.True(blank.HasProperty("_Skin") == false && copy.HasProperty("_Skin"));
    }
}
