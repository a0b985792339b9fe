/*
 * Checks that FontFile refuses damaged font files, picks the first usable one from a list and
 * hands back a collection as a single font. Damaged spoils a copy of a real font in one named way,
 * and TableOffset finds the tables it needs to hit. The tests that choose among files write their
 * copies to a folder unique to the test instance, removed in Dispose. Where an installed font is
 * absent, its tests return early and check nothing.
 */
using Huddle.Engine.Desktop;

namespace Huddle.Engine.Tests;

/// <summary>Font files are checked before the native reader sees them; damaged ones give way to the next font.</summary>
public sealed class FontFileTests : IDisposable
{
    // The fonts the game looks for first; CI installs both.
    const string Ttf = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    const string Ttc = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    readonly string dir = Path.Combine(Path.GetTempPath(), "huddle-fonts-" + Guid.NewGuid().ToString("N"));
    readonly HeadlessHost host = new();

    public FontFileTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        host.Dispose();
        // A folder that cannot be deleted because of an IO error is left behind rather than
        // failing the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    public static TheoryData<string, string> Damage() => new()
    {
        { Ttf, "half" }, { Ttf, "header only" }, { Ttf, "garbage" }, { Ttf, "glyph past glyf" }, { Ttf, "empty" },
        { Ttc, "half" }, { Ttc, "face offset" }, { Ttc, "face offset inside" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void DamagedFontsAreRefusedAndWholeOnesAccepted(string font, string damage)
    {
        if (!File.Exists(font)) return;
        var whole = File.ReadAllBytes(font);
        // Check returns null for a usable font and a reason otherwise. The out value is the offset
        // of the face it read: 0 for a single font, above 0 in a collection, whose own header
        // comes first.
        Assert.Null(FontFile.Check(whole, out int face));
        Assert.Equal(font == Ttc, face > 0);

        var bad = Damaged(whole, damage);
        Assert.NotNull(FontFile.Check(bad, out _));
    }

    /// <summary>
    /// Works on a clone, so the caller's bytes stay whole for comparison. An unknown name throws
    /// instead of passing an undamaged font off as a bad one.
    /// </summary>
    static byte[] Damaged(byte[] whole, string damage)
    {
        var d = (byte[])whole.Clone();
        switch (damage)
        {
            case "half": return d[..(d.Length / 2)];
            case "header only": return d[..64];
            case "empty": return [];
            case "garbage":
                new Random(5).NextBytes(d.AsSpan(0, 4096));
                return d;
            case "face offset":
                // Offsets are big-endian and the first one starts at byte 12, so this sets its
                // highest byte and moves it beyond two billion.
                d[12] = 0x7F; // the first face's offset far past the end
                return d;
            case "face offset inside":
                d[15] += 2;   // points into the middle of something that is not a table directory
                return d;
            case "glyph past glyf":
                {
                    int loca = TableOffset(d, "loca"), glyf = TableOffset(d, "glyf");
                    Assert.True(loca > 0 && glyf > 0);
                    // With four-byte entries this is entry 2 of the table, which both ends glyph 1
                    // and starts glyph 2.
                    d[loca + 8] = 0xFF; d[loca + 9] = 0xFF; d[loca + 10] = 0xFF; d[loca + 11] = 0xFF;
                    return d;
                }
        }
        throw new ArgumentException(damage);
    }

    /// <summary>
    /// Reads the table directory of a single font: a 12-byte header with the table count at byte 4,
    /// then 16-byte records with the offset 8 bytes in. Record 1 starts at 28 and its offset at 36.
    /// A missing table gives -1.
    /// </summary>
    static int TableOffset(byte[] d, string tag)
    {
        int n = d[4] << 8 | d[5];
        for (int i = 0; i < n; i++)
        {
            int r = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(d, r, 4) == tag) return d[r + 8] << 24 | d[r + 9] << 16 | d[r + 10] << 8 | d[r + 11];
        }
        return -1;
    }

    [Fact]
    public void TheFirstWholeCandidateWinsAndEachDamagedOneIsLoggedOnce()
    {
        if (!File.Exists(Ttf)) return;
        var whole = File.ReadAllBytes(Ttf);
        string truncated = Path.Combine(dir, "truncated.ttf"), garbage = Path.Combine(dir, "garbage.ttf"), good = Path.Combine(dir, "good.ttf");
        File.WriteAllBytes(truncated, whole[..(whole.Length / 3)]);
        File.WriteAllBytes(garbage, Damaged(whole, "garbage"));
        File.WriteAllBytes(good, whole);

        // The missing file is passed over without a damage warning, and the truncated one is
        // listed twice but warned about once, hence two warnings in all.
        var chosen = FontFile.FirstUsable([Path.Combine(dir, "missing.ttf"), truncated, garbage, truncated, good], out var data);
        Assert.Equal(good, chosen);
        Assert.Equal(whole, data);
        var warnings = host.LogCapture.Messages(LogLevel.Warning).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.All(warnings, w => Assert.Contains("is damaged", w));

        Assert.Null(FontFile.FirstUsable([truncated, garbage], out data));
        Assert.Null(data);
    }

    [Fact]
    public void ACollectionComesBackAsItsFirstFace()
    {
        if (!File.Exists(Ttc)) return;
        FontFile.FirstUsable([Ttc], out var data);
        Assert.NotNull(data);
        Assert.Null(FontFile.Check(data, out int face));
        // Offset 0 means the returned data starts with the font itself, no longer with a
        // collection header.
        Assert.Equal(0, face);
    }
}
