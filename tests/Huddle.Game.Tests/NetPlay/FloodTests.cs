using System.Diagnostics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.NetPlay;

namespace Huddle.Game.Tests.NetPlay;

/// <summary>A host under a flood of profiles from one remote, over 127.0.0.1.</summary>
[Collection("network")]
public class FloodTests
{
    /// <summary>A name of ten ideographs that no earlier name used.</summary>
    static string NewName(int n)
    {
        var chars = new char[10];
        for (int i = 0; i < 10; i++) chars[i] = (char)(0x4E00 + (n * 10 + i) % 0x5000);
        return new string(chars);
    }

    [Fact]
    public void A_flood_of_new_names_keeps_the_glyph_set_bounded_the_frames_flat_and_the_door_open()
    {
        int port;
        using (var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0)))
            port = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        var (host, window) = NetworkFailureTests.OpenWindow(port);
        var flooder = new MyMultiplayerNetworkManager();
        var late = new MyMultiplayerNetworkManager();
        try
        {
            window.StartServer(1);
            var m = MyMultiplayerNetworkManager.Instance!;
            var glyphs = GlyphSet.Basic();
            glyphs.AddJsonFolder(Path.Combine(AppContext.BaseDirectory, "content", "lang"));
            int own = glyphs.Count;
            var painter = new GlyphRequestPainter(glyphs);
            var notices = SceneObject.FindAll<MyMultiplayerConnectionsStateInfo>().Single();
            int joinedNotices = 0;
            MyMultiplayerConnectionInfoPopup? lastNotice = null;
            void CountNotice()
            {
                if (notices.prev_popup == lastNotice) return;
                lastNotice = notices.prev_popup;
                joinedNotices++;
            }

            // A real remote first: its Chinese name gets its glyphs at once.
            PlayerData.GetPlayerData(0).player_name.value = "王小明";
            Assert.True(flooder.StartClient("127.0.0.1", m.transport.Port));
            Assert.True(NetworkFailureTests.Pump(host, () => m.clients.Any(c => c.title == "王小明"), flooder));
            host.Step();
            painter.Now = Time.UnscaledTime;
            UISystem.Current!.PaintAll(painter);
            Assert.True(glyphs.ContainsAll("王小明"));

            // Then that remote floods: profiles with ten characters never seen before, until the glyph set is full
            // and well after. Only what is on screen asks for glyphs: the seat list shows the latest name.
            joinedNotices = 0;
            lastNotice = notices.prev_popup;
            var frames = new List<double>();
            var p = PlayerData.GetPlayerData(0);
            int sent = 0, frame = 0, applied = 0, fullAt = -1;
            MyMultiplayerNetworkManager.on_client_info_changed += _ => applied++;
            var sw = Stopwatch.StartNew();
            while ((fullAt < 0 || frame < fullAt + 300) && sw.Elapsed.TotalSeconds < 60)
            {
                for (int i = 0; i < 3; i++, sent++)
                {
                    p.player_name.value = NewName(sent);
                    flooder.transport.SendToServer(MyMultiplayerNetworkManager.CharacterInfoBytes(p));
                }
                flooder.transport.Poll();
                var t = Stopwatch.StartNew();
                host.Step();
                painter.Now = Time.UnscaledTime;
                UISystem.Current!.PaintAll(painter);
                frames.Add(t.Elapsed.TotalMilliseconds);
                CountNotice();
                frame++;
                if (fullAt < 0 && glyphs.LeftOut > 0) fullAt = frame;
            }
            Assert.True(applied > 1000, $"only {applied} profiles arrived");

            Assert.True(glyphs.Count <= own + GlyphSet.DefaultSeenCap, $"{glyphs.Count - own} code points beyond the tables'");
            Assert.True(glyphs.LeftOut > 0, "the flood never reached the cap");
            // Batches at most once a second of the run, and the notices of one seat stay a handful.
            double seconds = frame / 60.0;
            Assert.True(painter.Batches <= seconds + 2, $"{painter.Batches} batches in {seconds:F1} s");
            Assert.True(joinedNotices <= MyMultiplayerConnectionsStateInfo.JoinedPerBurst * (seconds / MyMultiplayerConnectionsStateInfo.JoinedQuietSeconds + 2),
                $"{joinedNotices} join notices in {seconds:F1} s");
            static double Median(IEnumerable<double> xs) { var a = xs.Order().ToArray(); return a[a.Length / 2]; }
            double early = Median(frames.Take(frames.Count / 3)), lateMs = Median(frames.Skip(frames.Count * 2 / 3));
            Assert.True(lateMs <= early * 3 + 1, $"frames grew from {early:F2} ms to {lateMs:F2} ms");

            // The door is still open: a new remote is seated at once.
            p.player_name.value = "Алёна";
            var seatWatch = Stopwatch.StartNew();
            Assert.True(late.StartClient("127.0.0.1", m.transport.Port));
            Assert.True(NetworkFailureTests.Pump(host, () => m.clients.Any(c => c.title == "Алёна"), late, seconds: 5));
            Assert.True(seatWatch.Elapsed.TotalSeconds < 1.5, $"seated after {seatWatch.Elapsed.TotalSeconds:F2} s");
        }
        finally
        {
            flooder.OnRemoved();
            late.OnRemoved();
            host.Dispose();
        }
    }
}
