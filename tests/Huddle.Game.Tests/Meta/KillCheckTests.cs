using Huddle.Bench;
using Huddle.Engine;
using Huddle.Game.Common;

namespace Huddle.Game.Tests.Meta;

/// <summary>The money paths under repeated calls and under SIGKILL, through the bench's kill check.</summary>
public class KillCheckTests
{
    public static TheoryData<string> Kinds => new(KillCheck.Kinds);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachCallThatComesTwicePaysOnceAndEachNewEventPaysAgain(string kind)
    {
        using var host = GameHost.New();
        PlayerData.gold.value = 10_000;
        var ops = KillCheck.Operations(kind, new SceneObject("Ops"), host);
        long want = PlayerData.gold.value;
        for (int k = 0; k < 6; k++)
        {
            var (delta, _, run) = ops(k);
            run!();
            want += delta;
            Assert.True(delta != 0, kind + " operation " + k + " moves no gold");
            Assert.Equal(want, PlayerData.gold.value);
        }
    }

    [Fact]
    public void AProcessKilledWhilePayingKeepsEveryPaymentWholeAndSingle()
    {
        if (!OperatingSystem.IsLinux()) return;
        int seed = Environment.TickCount;
        var log = new StringWriter();
        var tallies = KillCheck.Run(KillCheck.Kinds, 6, seed, log);
        foreach (var t in tallies)
        {
            Assert.True(t.Error == null, t.Kind + ": " + t.Error);
            Assert.Equal(6, t.Kills);
            Assert.True(t.Faults == 0, $"{t.Kind} (seed {seed}): {t.Lost} lost, {t.Doubled} doubled, {t.Partial} partial\n{log}");
        }
    }
}
