using System.Diagnostics;
using System.Numerics;
using Huddle.Engine;
using Huddle.Engine.Desktop;
using EColor = Huddle.Engine.Color;

namespace Huddle.Bench;

/// <summary>
/// `net text [N]`: text from elsewhere in a real window at the 60 fps cap (under Xvfb on a machine without a
/// display). One text of N characters (100,000 by default) is shown for 120 frames, three times: Latin letters
/// the font holds from the start, ideographs the font has never seen (as a remote's names bring), and the same
/// ideographs again. Prints the first frame and the median and longest of the frames after it.
/// </summary>
internal static class NetTextBench
{
    public static int Run(string[] args)
    {
        int n = args.Length > 0 && int.TryParse(args[0], out var v) ? v : 100_000;
        using var host = new DesktopHost(new MemorySettingsStore(), new DesktopOptions { Title = "Huddle bench" });
        if (!host.Open()) return 1;
        var latin = new string(Enumerable.Range(0, n).Select(i => (char)('a' + i % 26)).ToArray());
        var ideographs = new string(Enumerable.Range(0, n).Select(i => (char)(0x4E00 + i % 0x5000)).ToArray());
        string shown = latin;
        host.Runtime.Scenes.Register("benchtext", 0, () =>
        {
            new SceneObject("Cam").Add(new Camera { BackgroundColor = new EColor(0.1f, 0.1f, 0.15f) });
            var canvas = UI.Create("Canvas", null);
            canvas.Add(new Canvas());
            var o = UI.Create("Text", canvas, new Vector2(1200, 680), Vector2.Zero);
            o.Add(new Text { Value = shown, FontSize = 14, Wrap = true });
        });
        foreach (var (name, text) in new[] { ("latin", latin), ("new_ideographs", ideographs), ("seen_ideographs", ideographs) })
        {
            shown = text;
            host.Runtime.Scenes.LoadImmediately("benchtext");
            var frames = new List<double>();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < 120; i++)
            {
                var t = Stopwatch.StartNew();
                if (!host.Step(1f / 60f)) return 1;
                frames.Add(t.Elapsed.TotalMilliseconds);
            }
            double total = sw.Elapsed.TotalSeconds;
            double first = frames[0];
            var rest = frames.Skip(1).Order().ToList();
            Console.WriteLine($"net_text_{name} chars {n} total_s {total:F2} first_ms {first:F1} then_p50_ms {rest[rest.Count / 2]:F1} max_ms {rest[^1]:F1} fps {119 / rest.Sum() * 1000:F1}");
        }
        return 0;
    }
}
