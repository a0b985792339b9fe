using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Composition;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Games.Arena3D.Area;
using Huddle.Game.Games.Arena3D.Bomber;
using Huddle.Game.Games.Arena3D.Bull;
using Huddle.Game.Games.Arena3D.Dodge;
using Huddle.Game.Games.Arena3D.Gather;

namespace Huddle.Game.Tests.Game3D;

/// <summary>The arena games frame their whole arena on screen and clear of the seats' widgets, in 16:9 and 4:3.</summary>
public class ArenaFramingTests
{
    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var scene in new[] { BomberScene.Name, DodgeScene.Name, AreaScene.Name, BullScene.Name, GatherScene.Name })
        {
            data.Add(scene, 1280, 720);
            data.Add(scene, 1024, 768);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheArenaShowsWholeAndNoSeatWidgetStandsOverIt(string scene, int w, int h)
    {
        using var host = GameHost.New();
        Screen.Width = w;
        Screen.Height = h;
        GameScenes.RegisterAll(host.Runtime.Scenes);
        // Four people: every seat's widgets are on screen.
        GameHost.Seat(4, 4);
        Assert.True(host.LoadScene(scene));
        host.Step(240);
        var rig = SceneObject.FindFirst<ArenaCamera3D>()!;
        var cam = rig.GetComponent<Camera>()!;
        Canvas.ForceUpdateCanvases();

        var widgets = new List<(string name, Rect rect)>();
        foreach (var child in SceneObject.Find("Hud3D")!.Children)
        {
            if (!child.ActiveInHierarchy) continue;
            var rt = child.Rect();
            var b = rt.GetBoundsWithChildren();
            Vector2 a = rt.LocalToScreen(new Vector2(b.XMin, b.YMin)), c = rt.LocalToScreen(new Vector2(b.XMax, b.YMax));
            widgets.Add((child.Name, Rect.FromMinMax(Vector2.Min(a, c), Vector2.Max(a, c))));
        }
        Assert.Contains(widgets, x => x.name == "Stick3");

        // A grid over the arena's floor and its walls' tops.
        for (int i = 0; i <= 20; i++)
            for (int j = 0; j <= 20; j++)
                foreach (float y in new[] { 0f, rig.arena_height })
                {
                    var at = rig.arena_centre + new Vector3((i / 20f - 0.5f) * rig.arena_size.X, y, (j / 20f - 0.5f) * rig.arena_size.Y);
                    var p = cam.WorldToScreenPoint(at);
                    var s = new Vector2(p.X, p.Y);
                    Assert.True(p.X >= 0 && p.X <= w && p.Y >= 0 && p.Y <= h, $"{at} shows at {s}, off the {w}x{h} screen");
                    foreach (var (name, rect) in widgets)
                        Assert.False(rect.Contains(s), $"{name} at {rect} stands over the arena's {at} ({s})");
                }
    }
}
