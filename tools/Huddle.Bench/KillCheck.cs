/*
 * Runs as two processes: a parent that judges and a child that works until it is killed.
 * RunFromCommandLine calls Run, which gives each kind its own RunKind loop, folder and KindModel.
 * In each pass RunChild starts the child, Child steps through Operations from a given index, and
 * the parent rebuilds the expected gold from the child's output and tests the file against the
 * model. Models and Operations share the price, id and amount helpers and must agree on what
 * operation k changes. A pass judged ok resumes on the same file; a fault or a finished kind
 * starts a fresh one.
 */
using System.Diagnostics;
using System.Globalization;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Composition;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Meta.BotTournament;
using Huddle.Game.Meta.League;
using Huddle.Game.Meta.Levels;
using Huddle.Game.Meta.Wardrobe;
using Huddle.Game.Shell.Adverts;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Menu;

namespace Huddle.Bench;

/// <summary>
/// Kills a child process with SIGKILL while it pays and buys through the game's own code on a settings file,
/// then reads the file as a restart would and checks that every operation was kept whole or not at all, and paid
/// once. The child prints "begin K DELTA INFO" before operation K and "done K" after it; what the file may hold
/// after a kill is the state before the last operation begun or the state after it. Each operation calls its
/// take, double or buy twice, as a repeated click or a second advert success would.
/// </summary>
public static class KillCheck
{
    /// <summary>purchase: the wardrobe's three buys and a game's; the rest: the rewards and their doubles.</summary>
    public static readonly string[] Kinds = ["purchase", "levelup", "round", "bottournament", "coinshop", "league"];

    /// <summary>
    /// Kills counts only passes in which a kill was sent, and Ops only operations whose done line
    /// reached the parent. A pass adds to at most one of Lost, Doubled and Partial. A non-null
    /// Error means the kind stopped early.
    /// </summary>
    public sealed record Tally(string Kind, int Kills, int Ops, int Lost, int Doubled, int Partial, string? Error)
    {
        public int Faults => Lost + Doubled + Partial;
    }

    // The parent ---------------------------------------------------------------------------------------------

    public static int RunFromCommandLine(string[] args)
    {
        // The arguments are kinds, kills per kind and seed, all optional: "purchase,round 50 7"
        // runs two kinds for 50 kills each.
        var kinds = args.Length > 0 && args[0] != "all" ? args[0].Split(',') : Kinds;
        int kills = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200;
        int seed = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : Environment.TickCount;
        var sw = Stopwatch.StartNew();
        var tallies = Run(kinds, kills, seed, Console.Out);
        Console.WriteLine("kind           kills    ops   lost  double  partial");
        foreach (var t in tallies)
            Console.WriteLine($"{t.Kind,-14} {t.Kills,5} {t.Ops,6} {t.Lost,6} {t.Doubled,7} {t.Partial,8}{(t.Error != null ? "  error: " + t.Error : "")}");
        Console.WriteLine($"seed {seed}, {sw.Elapsed.TotalSeconds:0} s");
        // An Error fails the run even without faults, because that kind did not reach its number
        // of kills.
        return tallies.All(t => t.Faults == 0 && t.Error == null) ? 0 : 1;
    }

    /// <summary>Runs the kinds side by side, kills per kind; the child is this assembly.</summary>
    public static List<Tally> Run(IEnumerable<string> kinds, int kills, int seed, TextWriter? progress = null)
    {
        var list = kinds.ToList();
        var result = new Tally[list.Count];
        // Each iteration writes only its own slot, so the array needs no lock and the results keep
        // the order of the list. Shifting the seed by the index gives each kind its own sequence
        // of delays.
        Parallel.For(0, list.Count, i => result[i] = RunKind(list[i], kills, seed + i * 7919, progress));
        return [.. result];
    }

    static Tally RunKind(string kind, int kills, int seed, TextWriter? progress)
    {
        var model = Model(kind);
        var rng = new Random(seed);
        var dir = Path.Combine(Path.GetTempPath(), "huddle-killcheck-" + kind + "-" + Guid.NewGuid().ToString("N"));
        // next is the index the following child starts from. done counts kills, not passes, so a
        // child that exits by itself does not bring the loop nearer its end.
        int done = 0, ops = 0, lost = 0, doubled = 0, partial = 0, next = 0;
        // gold[k] is the gold expected before operation k and gold[k + 1] the gold after it. For
        // round, which starts at 0 and adds 5 and then 12, the list reads 0, 5, 17.
        var gold = new List<long> { model.StartGold };
        try
        {
            Fresh(dir, model);
            while (done < kills)
            {
                var run = RunChild(kind, dir, next, rng.Next(0, 30));
                if (run.Error != null) return new Tally(kind, done, ops, lost, doubled, partial, run.Error);
                if (run.Killed) done++;
                // Each begun operation's gold change, in order.
                foreach (var (k, delta, info) in run.Begun)
                {
                    while (gold.Count <= k + 1) gold.Add(0);
                    // An operation that the kill left undone begins again in the next child and
                    // rewrites its entry here. The indexes run on from next, so gold[k] is already
                    // filled when it is read.
                    gold[k + 1] = gold[k] + delta;
                    model.Info[k] = info;
                }
                using var store = new FileSettingsStore(dir);
                // b is the last operation begun and d the last one done. With nothing begun both
                // are next - 1, which leads to the branch for no operation in flight.
                int b = run.Begun.Count > 0 ? run.Begun[^1].k : next - 1;
                int d = run.LastDone;
                long have = store.GetInt("player_gold", 0);
                string verdict;
                if (store.ReadFailed) verdict = "partial";
                else if (b > d)
                {
                    // Cut off between begin and done, the file may show either side: the old state
                    // repeats b, and the new one moves on to b + 1 although its done line never
                    // came. The keys are checked too because a delta can be 0, as for a level
                    // without a bonus, and then the gold cannot tell the sides apart.
                    if (have == gold[b] && model.NotDone(store, b) && model.Invariant(store)) { verdict = "ok"; next = b; }
                    else if (have == gold[b + 1] && model.Done(store, b) && model.Invariant(store)) { verdict = "ok"; next = b + 1; }
                    else verdict = Classify(have, model.Done(store, b) ? gold[b + 1] : gold[b]);
                }
                else
                {
                    // The child may have been killed while preparing d + 1, and that setup writes
                    // settings before its begin line is printed. In bottournament it sets
                    // bot_lives_left to 0, so Done(d) fails while NotDone(d + 1) holds; either
                    // answer counts as whole.
                    bool whole = d < 0 ? model.NotDone(store, 0) : model.Done(store, d) || model.NotDone(store, d + 1);
                    long want = gold[d + 1];
                    verdict = have == want && whole && model.Invariant(store) ? "ok" : Classify(have, want);
                    next = d + 1;
                }
                // Adds the operations this child finished: starting from 5 with 7 as the last done
                // gives 3.
                ops += Math.Max(0, d + 1 - (run.From));
                switch (verdict)
                {
                    case "lost": lost++; break;
                    case "double": doubled++; break;
                    case "partial": partial++; break;
                }
                if (verdict != "ok")
                {
                    progress?.WriteLine($"{kind}: after kill {done} at operation {b} (done {d}): {verdict}, gold {have}, expected {gold[Math.Min(b + 1, gold.Count - 1)]}");
                    // Closed by hand because Fresh deletes the folder; the using disposes the
                    // store again at the end of the pass, so Dispose must accept a second call.
                    // The gold list is then cut back to the starting amount, or the new file would
                    // be compared with sums from the old one.
                    store.Dispose();
                    Fresh(dir, model);
                    gold.RemoveRange(1, gold.Count - 1);
                    next = 0;
                }
                else if (run.Ended)
                {
                    // A kind that has run out, as purchase does after its last item, needs a new
                    // file and operation 0 to go on collecting kills.
                    store.Dispose();
                    Fresh(dir, model);
                    gold.RemoveRange(1, gold.Count - 1);
                    next = 0;
                }
            }
            return new Tally(kind, done, ops, lost, doubled, partial, null);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Looks at gold alone, so equal amounts here mean that the keys or the invariant disagree.
    /// With an operation in flight, the caller picks want by what the keys say: a reward of 12
    /// whose keys read done while the gold is unchanged is lost. Purchases have negative deltas, so
    /// an item kept without its charge is double and a second charge is lost.
    /// </summary>
    static string Classify(long have, long want) => have > want ? "double" : have < want ? "lost" : "partial";

    static void Fresh(string dir, KindModel model)
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        // Disposed on return, before a child opens the same folder. Without the starting gold, the
        // purchase invariant would fail on the untouched file.
        using var store = new FileSettingsStore(dir);
        store.SetInt("player_gold", (int)model.StartGold);
    }

    /// <summary>
    /// LastDone is From - 1 when no done line came. Killed is false when the child exited by
    /// itself. With an Error, Begun is empty and LastDone says nothing about the file.
    /// </summary>
    sealed record ChildRun(int From, List<(int k, long delta, string info)> Begun, int LastDone, bool Killed, bool Ended, string? Error);

    static ChildRun RunChild(string kind, string dir, int from, int delayMs)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The child is this same assembly run through dotnet, so the program's entry point has to
        // pass killcheck-child on to Child with the kind, folder and start index.
        foreach (var a in new[] { typeof(KillCheck).Assembly.Location, "killcheck-child", kind, dir, from.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var begun = new List<(int, long, string)>();
        int lastDone = from - 1;
        bool ended = false;
        // Set by the first begin line, or by the end of the output so that a child that exits
        // without one does not cost the full wait. A purchase child started at 30 does that: it
        // prints only end.
        var started = new ManualResetEventSlim();
        // Read in the background so that a child writing a lot to stderr cannot fill the pipe and
        // block.
        var stderr = p.StandardError.ReadToEndAsync();
        var reader = Task.Run(() =>
        {
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                var parts = line.Split(' ');
                lock (begun)
                {
                    if (parts[0] == "begin")
                    {
                        begun.Add((int.Parse(parts[1], CultureInfo.InvariantCulture), long.Parse(parts[2], CultureInfo.InvariantCulture), parts.Length > 3 ? parts[3] : ""));
                        started.Set();
                    }
                    else if (parts[0] == "done") lastDone = int.Parse(parts[1], CultureInfo.InvariantCulture);
                    else if (parts[0] == "end") ended = true;
                }
            }
            started.Set();
        });
        bool killed = false;
        if (started.Wait(TimeSpan.FromSeconds(60)))
        {
            // The wait ends at the first begin line, so start-up time is not part of the delay of
            // 0 to 29 ms.
            Thread.Sleep(delayMs);
            try
            {
                // The child can exit by itself between this check and the kill. If Kill throws for
                // that, killed stays false and the exit code decides below.
                if (!p.HasExited)
                {
                    p.Kill();
                    killed = true;
                }
            }
            catch (InvalidOperationException) { }
        }
        else
        {
            p.Kill();
            return new ChildRun(from, [], from - 1, false, false, "the child never began");
        }
        p.WaitForExit();
        // Drains the lines the child wrote before it died. Going on without them could miss a done
        // line and judge the file by the wrong operation.
        reader.Wait();
        // The exit code is tested only when no kill was sent, since a killed child does not exit
        // with 0 either.
        if (!killed && p.ExitCode != 0) return new ChildRun(from, [], from - 1, false, false, "child exit " + p.ExitCode + ": " + stderr.Result.Trim());
        lock (begun) return new ChildRun(from, begun, lastDone, killed, ended, null);
    }

    // What each kind's file must hold -------------------------------------------------------------------------

    abstract class KindModel
    {
        public virtual long StartGold => 0;
        /// <summary>
        /// Filled by the parent from the begin lines, for checks that depend on what the child
        /// found, such as the hat in levelup.
        /// </summary>
        public readonly Dictionary<int, string> Info = new();
        /// <summary>The keys that operation k changes still hold their values before it.</summary>
        public virtual bool NotDone(ISettingsStore s, int k) => true;
        /// <summary>The keys that operation k changes hold their values after it.</summary>
        public virtual bool Done(ISettingsStore s, int k) => true;
        /// <summary>
        /// Needed for every ok verdict on either side of an operation, so it must hold both before
        /// and after each one.
        /// </summary>
        public virtual bool Invariant(ISettingsStore s) => true;
    }

    static KindModel Model(string kind) => kind switch
    {
        "purchase" => new PurchaseModel(),
        "levelup" => new LevelUpModel(),
        "round" => new GoldOnlyModel(),
        "bottournament" => new BotTournamentModel(),
        "coinshop" => new CoinShopModel(),
        "league" => new LeagueModel(),
        _ => throw new ArgumentException("unknown kind " + kind),
    };

    const int Items = 30;
    /// <summary>
    /// Item 8 costs 10 + 56 % 50 = 16; over the 30 items the prices lie between 10 and 59.
    /// </summary>
    static int Price(int k) => 10 + k * 7 % 50;
    static string ItemId(int k) => "killcheck_" + k.ToString(CultureInfo.InvariantCulture);

    sealed class PurchaseModel : KindModel
    {
        /// <summary>
        /// The sum of all the prices, 1045, so each purchase can be paid and the last one leaves 0.
        /// </summary>
        public override long StartGold => Enumerable.Range(0, Items).Sum(Price);
        public override bool NotDone(ISettingsStore s, int k) => k >= Items || !Owned(s, k);
        public override bool Done(ISettingsStore s, int k) => Owned(s, k);
        // Gold and the prices of what is owned always add up to the gold at the start.
        public override bool Invariant(ISettingsStore s) =>
            s.GetInt("player_gold", 0) + Enumerable.Range(0, Items).Where(k => Owned(s, k)).Sum(Price) == StartGold;
        /// <summary>
        /// The prefix follows the same k % 4 as the purchase cases in Operations, so the two must
        /// change together. Item 3, for example, is looked up as level_buyed_killcheck_3.
        /// </summary>
        static bool Owned(ISettingsStore s, int k) =>
            s.GetInt((k % 4) switch { 1 => CharacterInfo.BoughtPrefix, 3 => "level_buyed_", _ => InventoryItemInfo.BoughtPrefix } + ItemId(k), 0) == 1;
    }

    sealed class LevelUpModel : KindModel
    {
        /// <summary>
        /// Operation k takes the level from k to k + 1. The xp is left out because it depends on
        /// whether the setup, which sets it to 40, has run yet.
        /// </summary>
        public override bool NotDone(ISettingsStore s, int k) => s.GetInt("player_level", 0) == k;
        public override bool Done(ISettingsStore s, int k)
        {
            if (s.GetInt("player_level", 0) != k + 1 || s.GetInt("player_level_xp", 0) != 0) return false;
            // A dash means the level brings no hat. Otherwise the hat must be both marked as
            // bought and set as player_hat; one without the other is not done.
            var hat = Info.GetValueOrDefault(k, "-");
            return hat == "-" || s.GetInt(InventoryItemInfo.BoughtPrefix + hat, 0) == 1 && s.GetString("player_hat") == hat;
        }
    }

    /// <summary>
    /// The inherited answers are all true, so gold alone decides. That suffices because a round
    /// pays at least 5, which keeps the amounts before and after it apart.
    /// </summary>
    sealed class GoldOnlyModel : KindModel;

    sealed class BotTournamentModel : KindModel
    {
        // The prize's write also starts the next series: both sides have their lives back.
        public override bool NotDone(ISettingsStore s, int k) => s.GetInt("bot_lives_left", 5) == 0;
        /// <summary>
        /// The setup leaves bot_lives_left at 0, so 5 shows that the prize's write is in. A missing
        /// key also reads as 5.
        /// </summary>
        public override bool Done(ISettingsStore s, int k) => s.GetInt("bot_lives_left", 5) == 5 && s.GetInt("lives_left", 5) == 5;
    }

    sealed class CoinShopModel : KindModel
    {
        /// <summary>
        /// The counter repeats every three operations, so it only tells neighbours apart: operation
        /// 2 takes it from 2 to 0. The gold total settles the rest.
        /// </summary>
        public override bool NotDone(ISettingsStore s, int k) => s.GetInt("shop_adv_counter", 0) == k % 3;
        public override bool Done(ISettingsStore s, int k) => s.GetInt("shop_adv_counter", 0) == (k + 1) % 3;
    }

    sealed class LeagueModel : KindModel
    {
        public override bool NotDone(ISettingsStore s, int k) => !Paid(s, k) && s.GetInt("player_crystals", 0) == Crystals(k);
        /// <summary>
        /// The begin line carries only the gold, so the crystals and the paid period are checked
        /// here.
        /// </summary>
        public override bool Done(ISettingsStore s, int k) => Paid(s, k) && s.GetInt("player_crystals", 0) == Crystals(k + 1) && s.GetInt("league_scores", 0) == 0;
        /// <summary>
        /// The colon keeps period 1 from matching an entry for period 10.
        /// </summary>
        static bool Paid(ISettingsStore s, int k) => s.GetString(TournamentLeagueController.PeriodsPaidKey).Split(';').Any(e => e.StartsWith(PeriodId(k) + ":", StringComparison.Ordinal));
        // The crystals paid by the periods before k.
        static int Crystals(int k) => Enumerable.Range(0, k).Sum(PeriodCrystals);
    }

    /// <summary>
    /// These amounts depend only on k, so a resumed child and the parent's model arrive at the same
    /// numbers. Rounds pay 5 to 13, coins 20 to 60, and periods 100 to 106 gold with 1 to 3
    /// crystals.
    /// </summary>
    static int RoundAmount(int k) => 5 + k % 9;
    static int CoinAmount(int k) => 20 + k % 5 * 10;
    static int PeriodGold(int k) => 100 + k % 7;
    static int PeriodCrystals(int k) => 1 + k % 3;
    static string PeriodId(int k) => (k + 1).ToString(CultureInfo.InvariantCulture);

    // The child ----------------------------------------------------------------------------------------------

    /// <summary>Runs operations from `from` on until killed; prints "end" and stops when a kind runs out.</summary>
    public static int Child(string kind, string dir, int from)
    {
        // Opens the folder as the last kill left it, so `from` must be the first operation the
        // file does not yet hold.
        using var store = new FileSettingsStore(dir);
        using var host = new HeadlessHost(store);
        GameStatics.ResetAll();
        var root = new SceneObject("KillCheck");
        var ops = Operations(kind, root, host);
        for (int k = from; ; k++)
        {
            // The setup runs inside this call, before the begin line, so whatever it writes must
            // leave NotDone(k) true.
            var (delta, info, run) = ops(k);
            if (run == null)
            {
                Console.WriteLine("end");
                return 0;
            }
            // Must be printed before the operation runs, or a kill during it would be judged as if
            // nothing were in flight. The parent splits the line on spaces, so info must not
            // contain any.
            Console.WriteLine(Log.Format("begin {0} {1} {2}", [k, delta, info]));
            run();
            Console.WriteLine(Log.Format("done {0}", [k]));
        }
    }

    /// <summary>Operation k of a kind, set up: its gold change, what the check needs to know, and the operation.</summary>
    public static Func<int, (long delta, string info, Action? run)> Operations(string kind, SceneObject root, HeadlessHost host)
    {
        // In each case, the code before the returned lambda runs once per child, the lambda once
        // per operation as setup, and the action it returns only after begin is printed.
        switch (kind)
        {
            case "purchase":
            {
                var shop = root.Add(new InventoryShopListM());
                var window = root.Add(new InventoryShopItemInfo());
                return k =>
                {
                    if (k >= Items) return (0, "", null);
                    string id = ItemId(k);
                    int price = Price(k);
                    // Rotates through four ways to buy. The delta is one price although the
                    // purchase is called twice, so a second charge shows up in the gold.
                    return (k % 4) switch
                    {
                        0 => (-price, id, () =>
                        {
                            var item = new InventoryItemInfo { id = id, cost_gold = price };
                            InventoryShopListM.Pay(item);
                            InventoryShopListM.Pay(item);
                        }),
                        1 => (-price, id, () =>
                        {
                            var model = new SceneObject("Model" + k).Add(new CharacterInfo { id = id, cost_gold = price });
                            shop.BuyModel(null!, model, k);
                            shop.BuyModel(null!, model, k);
                        }),
                        2 => (-price, id, () =>
                        {
                            window.Init(new InventoryItemInfo { id = id, cost_gold = price }, null);
                            window.DoBuy();
                            window.DoBuy();
                        }),
                        _ => (-price, id, () =>
                        {
                            // A game sold in the menu.
                            var game = new SceneObject("Game" + k).Add(new ButtonLevelBuy { gameId = id, gameCost = price });
                            game.BuyItem();
                            game.BuyItem();
                        }),
                    };
                };
            }
            case "levelup":
            {
                var kit = CharacterKit.Shared;
                var reward = root.Add(new Text());
                var wnd = root.Add(new LevelsInfoDoNextLevel { reward_amount = reward, list_bonuses = kit.LevelBonuses, hats_list = kit.Hats });
                host.Step();
                return k =>
                {
                    PlayerData.player_level_xp.value = 40;
                    wnd.Init();
                    // Looked up from the current level rather than from k, so the reward follows
                    // the progress that a resumed child finds in its settings.
                    var bonus = kit.LevelBonuses.GetBonus(PlayerData.player_level.value);
                    var hat = LevelBonusesInfo.RewardHat(bonus, kit.Hats);
                    bool doubled = k % 2 == 1;
                    long delta = (bonus?.reward_on_finish ?? 0) * (doubled ? 2 : 1);
                    return (delta, hat?.id ?? "-", doubled
                        ? () => { wnd.DoNextLevelDoubled(); wnd.DoNextLevelDoubled(); }
                        : () => { wnd.DoNextLevel(); wnd.DoNextLevel(); wnd.DoRecieveReward(); });
                };
            }
            case "round":
            {
                var win = root.Add(new WinScreen());
                var menu = new SceneObject("RestartMenu", win.Object);
                var popup = menu.Add(new GoldRecievedPopup());
                win.restart_menu = menu;
                host.Step();
                return k =>
                {
                    win.RestartGame();
                    win.customReward = RoundAmount(k);
                    // Odd rounds take the doubled route: k = 1 is worth 6 and must add 12, while k
                    // = 2 adds 7.
                    bool doubled = k % 2 == 1;
                    return (RoundAmount(k) * (doubled ? 2 : 1), "", () =>
                    {
                        win.ShowRewardWindow();
                        win.ShowRewardWindow();
                        if (doubled) { popup.DoDouble(); popup.DoDouble(); }
                        else { popup.DoRecieveGold(); popup.DoRecieveGold(); }
                    });
                };
            }
            case "bottournament":
            {
                return k =>
                {
                    // The humans' won series, and its page showing the result (the claim).
                    LevelSelection.RestoreLive();
                    // Set after RestoreLive so that 0 is the value left standing, which is what
                    // the model's NotDone looks for.
                    LevelSelection.bot_lives_left = 0;
                    var results = new SceneObject("Results" + k).Add(new BotTournamentResults());
                    host.Step();
                    bool doubled = k % 2 == 1;
                    return (PlayerData.reward_bottournament_finished * (doubled ? 2 : 1), "", doubled
                        ? () => { results.DoDoubleReward(); results.DoDoubleReward(); }
                        : () => { results.DoRecieveReward(); results.DoRecieveReward(); });
                };
            }
            case "coinshop":
            {
                var shop = root.Add(new CoinShopInterface());
                host.Step();
                return k =>
                {
                    // Never locked and never a new counting window: the counter runs 0, 1, 2, 0.
                    PlayerData.SetInt("shop_adv_timer", 0);
                    PlayerData.SetInt("shop_adv_count_timer", int.MaxValue);
                    var record = new CoinShopItem { id = "adv", reward_type = CoinShopItem.CoinRewardType.GOLD, amount = CoinAmount(k) };
                    return (CoinAmount(k), "", () =>
                    {
                        shop.ShowBanner(record);
                        // One banner is shown and its event is then invoked twice, while the delta
                        // allows for a single payment of the amount.
                        shop.banner_event.Invoke();
                        shop.banner_event.Invoke();
                    });
                };
            }
            case "league":
            {
                var league = root.Add(new TournamentLeagueController());
                league.popup_reward_end_tournament = new SceneObject("End").Add(new LeagueEndTournamentReward());
                host.Step();
                return k =>
                {
                    // Doubled braces become single ones in the formatted text. For k = 0 it
                    // describes period 1 with 100 gold and 1 crystal.
                    string json = Log.Format("{{\"status\":0,\"id\":{0},\"reward_league_offset\":0,\"reward\":[{{\"reward\":\"gold\",\"count\":{1}}},{{\"reward\":\"crystal\",\"count\":{2}}}]}}",
                        [PeriodId(k), PeriodGold(k), PeriodCrystals(k)]);
                    var info = ServerLeagueInfo.Parse(json, out _);
                    // Starts from a nonzero score so that the 0 required by the model's Done shows
                    // that the payout reset it.
                    PlayerData.league_scores.value = 5;
                    return (PeriodGold(k), "", () =>
                    {
                        // The same reply twice pays its period once.
                        league.league_info = info;
                        league.UpdateLeagueInfo();
                        league.UpdateLeagueInfo();
                    });
                };
            }
            default:
                throw new ArgumentException("unknown kind " + kind);
        }
    }
}
