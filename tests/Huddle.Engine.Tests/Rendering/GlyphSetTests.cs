namespace Huddle.Engine.Tests;

public sealed class GlyphSetTests
{
    [Fact]
    public void CollectsCodePointsOnceJoiningSurrogatesAndSkippingControls()
    {
        var g = new GlyphSet();
        Assert.True(g.Add("Ab\nA\t😀"));
        Assert.Equal([(int)'A', 'b', 0x1F600], g.ToArray());
        int v = g.Version;
        Assert.False(g.Add("bA"));
        Assert.Equal(v, g.Version); // nothing new: the atlas stays
        Assert.True(g.ContainsAll("AbbA\r\n"));
        Assert.False(g.ContainsAll("Abc"));
        Assert.True(g.Add("\uD800x")); // a lone surrogate reads as the replacement character
        Assert.True(g.Contains(0xFFFD));
    }

    [Fact]
    public void BasicSetCoversLatinAndCyrillicAndCjkIsRoutedApart()
    {
        var g = GlyphSet.Basic();
        Assert.True(g.ContainsAll("Hello, friends! Привет, друзья! Ёё"));
        Assert.False(g.ContainsAll("你好"));
        var cjk = new GlyphSet();
        cjk.Add("Hi 你好，朋友们！");
        Assert.Equal("你好，朋友们！".Select(c => (int)c).Order(), cjk.ToArray(GlyphSet.IsCjk));
    }

    [Fact]
    public void LanguageTablesAddTheirStringsAndABadFileIsLogged()
    {
        using var host = new HeadlessHost();
        var dir = Path.Combine(Path.GetTempPath(), "huddle-glyphs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "ch.json"), """{"lang":"ch","keys":["Menu.New"],"values":["新游戏"]}""");
            File.WriteAllText(Path.Combine(dir, "broken.json"), "{ not json");
            var g = new GlyphSet();
            Assert.Equal(1, g.AddJsonFolder(dir));
            Assert.True(g.ContainsAll("新游戏Menu.New"));
            Assert.Equal(1, host.LogCapture.Count(LogLevel.Warning));
        }
        finally { Directory.Delete(dir, true); }
    }
}
