/*
 * Checks that gold payments are whole and single in two ways, both driven by KillCheck. The first
 * test runs six operations of one kind in process against a store that snapshots its contents on
 * each change, then compares the snapshots with the states before and after. The second lets
 * KillCheck.Run kill processes and asserts on the tallies it returns. Gold lives in the static
 * PlayerData, so the host on the recording store has to exist before gold is set.
 */
using Huddle.Bench;
using Huddle.Engine;
using Huddle.Game.Common;

namespace Huddle.Game.Tests.Meta;

/// <summary>The money paths under repeated calls and under SIGKILL, through the bench's kill check.</summary>
public class KillCheckTests
{
    public static TheoryData<string> Kinds => new(KillCheck.Kinds);

    /// <summary>Keeps what every durable write would put on disk.</summary>
    sealed class RecordingStore : MemorySettingsStore
    {
        public readonly List<Dictionary<string, object>> Writes = new();
        public Dictionary<string, object> Now() => new(values);
        /// <summary>
        /// Copies the whole dictionary, because a stored reference to values would show later
        /// changes in earlier snapshots.
        /// </summary>
        protected override void Changed() => Writes.Add(Now());
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachOperationIsWholeInEveryWriteAndPaysOnceForItsEventThoughItsCallComesTwice(string kind)
    {
        var store = new RecordingStore();
        using var host = GameHost.New(store);
        PlayerData.gold.value = 10_000;
        var ops = KillCheck.Operations(kind, new SceneObject("Ops"), host);
        // Read after the operations are built, so gold moved by building them belongs to the
        // starting amount.
        long want = PlayerData.gold.value;
        for (int k = 0; k < 6; k++)
        {
            var (delta, _, run) = ops(k);
            // Taken after ops(k), so whatever preparing the operation stores counts as the old
            // state and not as part of the payment.
            var before = store.Now();
            store.Writes.Clear();
            run!();
            var after = store.Now();
            // Each new event pays again, and only once.
            want += delta;
            Assert.True(delta != 0, kind + " operation " + k + " moves no gold");
            Assert.Equal(want, PlayerData.gold.value);
            Assert.NotEmpty(store.Writes);
            foreach (var w in store.Writes)
                Assert.True(Same(w, before) || Same(w, after), kind + " operation " + k + " wrote a half state: " + Diff(w, after));
        }
    }

    /// <summary>
    /// Equal counts plus a match for each key of a rule out extra keys in b as well.
    /// </summary>
    static bool Same(Dictionary<string, object> a, Dictionary<string, object> b) =>
        a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out var v) && Equals(v, kv.Value));

    static string Diff(Dictionary<string, object> w, Dictionary<string, object> after) =>
        string.Join(", ", after.Where(kv => !w.TryGetValue(kv.Key, out var v) || !Equals(v, kv.Value)).Select(kv => kv.Key + " " + (w.GetValueOrDefault(kv.Key) ?? "-") + " not " + kv.Value));

    [Fact]
    public void AProcessKilledWhilePayingKeepsEveryPaymentWholeAndSingle()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The seed changes per run and is printed on failure, so a failing run can be repeated
        // with it.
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
