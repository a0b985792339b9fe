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

    [Fact]
    public void SeenTextsComeInBatchesAtMostOnceABatchIntervalAndStopAtTheCap()
    {
        var g = new GlyphSet { SeenCap = 5, BatchSeconds = 1.0 };
        g.Add("ab");
        int v = g.Version;
        Assert.True(g.Request("abc", now: 10.0)); // the first new text comes in at once
        Assert.True(g.Contains('c'));
        Assert.False(g.Request("de", now: 10.5)); // waits for the next batch
        Assert.False(g.Contains('d'));
        Assert.True(g.HasWaiting);
        Assert.False(g.TakeBatch(10.9));
        Assert.True(g.TakeBatch(11.0));
        Assert.True(g.ContainsAll("abcde"));
        Assert.Equal(v + 2, g.Version);

        // Two more fit under the cap; the rest is left out for good and never makes a batch.
        g.Request("fghij", now: 20.0);
        Assert.Equal(5, g.SeenCount);
        Assert.True(g.ContainsAll("fg"));
        Assert.False(g.Contains('h'));
        Assert.Equal(3, g.LeftOut);
        Assert.False(g.Request("hij", now: 30.0));
        Assert.False(g.HasWaiting);
        // What the set held before (the tables' own) does not count against the cap.
        Assert.Equal(7, g.Count);
    }
}
