using Brixel.Platform;
using Brixel.Types;
using Xunit.Abstractions;

namespace Brixel.Tests.Reliability;

/// <summary>
/// Hundreds of runs of the real play scene, played by the autopilot through the input: restarts from game over and
/// from the pause menu, returns to the menu, garage purchases, free and city runs. Every change of the cash must be
/// one the game owes the player or the player paid; nothing may warn; each reload of the scene must build the same
/// number of objects; memory must stay flat. BRIXEL_SOAK_RUNS sets a longer soak (the default keeps CI short).
/// </summary>
public sealed class SoakTests(ITestOutputHelper output)
{
    const int DefaultRuns = 200;
    const int StartCash = 2600;

    /// <summary>The store the soak plays on, noting each change so the ledger can account for it.</summary>
    sealed class LedgerPrefs : MemoryPrefs
    {
        public readonly List<(string Key, object? Old, object New)> Changes = new();

        protected override void Put(string key, object value)
        {
            values.TryGetValue(key, out var old);
            Changes.Add((key, old, value));
            base.Put(key, value);
        }
    }

    /// <summary>
    /// One way cash may change in a frame besides a banked run score: given the frame's changes of the store, the
    /// scene and the autopilot, the amount it explains (0 when it does not apply). Each reward path has its rule.
    /// </summary>
    delegate int CashRule(Frame f);

    sealed record Frame(IReadOnlyList<(string Key, object? Old, object New)> Changes, Engine E, Autopilot Pilot, Ledger Ledger)
    {
        public bool CashChanged => Changes.Any(c => c.Key == "Money");
        public IEnumerable<int> CashSteps => Changes.Where(c => c.Key == "Money").Select(c => (c.New is int n ? n : 0) - (c.Old is int o ? o : 0));
    }

    sealed class Ledger
    {
        public int FreeCashPaid;
        /// <summary>The controller of the scene that a reload replaced this frame, as it stood when it left.</summary>
        public BRXGameController? Left;
        /// <summary>Whether that scene's run showed its game-over card (the watch then counted its score).</summary>
        public bool LeftCardShown;
        public int BestBankedOnLeaving;
    }

    static readonly (string Name, CashRule Rule)[] CashRules =
    [
        // A purchase: the car's ownership key set in a frame in which cash was paid (a car given as a reward is
        // owned without any payment).
        ("purchases", f =>
        {
            var shop = f.E.FindObjectOfType<BRXShop>();
            if (shop is null || !f.CashChanged) return 0;
            int paid = 0;
            foreach (var c in f.Changes)
                foreach (var item in shop.items)
                    if (item?.itemIcon is { } t && c.Key == t.Name + "(Clone)" && c.New is 1 && c.Old is not 1) paid -= item.price;
            return paid;
        }),
        // Free cash: 250 for each video the autopilot asked for, and only once for each.
        ("free cash", f =>
        {
            int paid = 0;
            foreach (int step in f.CashSteps)
                if (step == 250 && f.Ledger.FreeCashPaid < f.Pilot.FreeCashAsks)
                {
                    f.Ledger.FreeCashPaid++;
                    paid += 250;
                }
            return paid;
        }),
        // A scene left during the death delay (pause or Cancel as the car is wrecked, before the game-over card
        // shows): the run's score is banked on the way out, once, and the watch never sees a card for it.
        ("banked on leaving", f =>
        {
            if (f.Ledger.Left is not { isGameOver: true } left || f.Ledger.LeftCardShown || !f.CashSteps.Contains(left.score)) return 0;
            f.Ledger.BestBankedOnLeaving = Math.Max(f.Ledger.BestBankedOnLeaving, left.score);
            return left.score;
        }),
        // The level-up reward's cash side: 100 as the pending reward is cleared.
        ("level-up", f =>
        {
            var gc = f.E.FindObjectOfType<BRXGameController>();
            if (gc is null) return 0;
            bool cleared = f.Changes.Any(c => c.Key == gc.rewardKey && c.Old is 1 && c.New is 0);
            return cleared && f.CashSteps.Contains(100) ? 100 : 0;
        }),
    ];

    [Fact]
    public void Hundreds_of_autopilot_runs_keep_the_cash_exact_the_log_quiet_the_scene_stable_and_memory_flat()
    {
        int targetRuns = int.TryParse(Environment.GetEnvironmentVariable("BRIXEL_SOAK_RUNS"), out int n) && n > 0 ? n : DefaultRuns;
        var prefs = new LedgerPrefs();
        prefs.SetInt("Money", StartCash);
        prefs.Changes.Clear();
        var ledger = new Ledger();
        var log = new MemoryLog();
        var pilot = new Autopilot(20251223) { MaxRunSeconds = 40f, PauseChance = 0.3f, Attention = 0.35f };
        var ads = new LocalAdNetwork(new LocalAdOptions(), log);
        var services = new PlatformServices();
        services.Add<IAdNetwork>(ads);
        // Dates follow the frames, so the free-cash cool-down passes as it would for a player.
        var clock = new FrameClock(new DateTime(2025, 6, 1, 9, 0, 0));
        var session = new PlaySession { Pilot = pilot, Clock = clock };
        using var run = new SessionRun(TestServices.Create(prefs: prefs, random: new SystemRandom(424242), log: log, clock: clock, services: services), session, e => ads.Attach(e));

        long expectedCash = StartCash;
        int bestScore = 0, results = 0, reloads = 0;
        // The menu shows the selected car, whose model has its own number of parts: loads compare per selected car.
        var firstCount = new Dictionary<int, int>();
        var explained = new Dictionary<string, long> { ["banked"] = 0 };
        var memory = new List<long>();
        // Counted as each load is built, before its first frame: the first load here, the reloads in the loop.
        var controller = run.E.FindObjectOfType<BRXGameController>();
        firstCount[prefs.GetInt("CurrentCar")] = CountObjects(run.E);
        int cityRuns = 0;
        var frameLimit = targetRuns * 60 * 90;

        for (int frame = 0; frame < frameLimit && pilot.Runs < targetRuns; frame++)
        {
            run.Step();

            // The ledger: banked scores from the runs that ended, plus whatever the rules explain.
            while (results < session.Watch.Results.Count)
            {
                var r = session.Watch.Results[results++];
                expectedCash += r.Score;
                explained["banked"] += r.Score;
                bestScore = Math.Max(bestScore, r.Score);
            }
            var now = run.E.FindObjectOfType<BRXGameController>();
            ledger.Left = ReferenceEquals(now, controller) ? null : controller;
            var thisFrame = new Frame(prefs.Changes, run.E, pilot, ledger);
            foreach (var (name, rule) in CashRules)
            {
                int amount = rule(thisFrame);
                if (amount == 0) continue;
                expectedCash += amount;
                explained[name] = explained.GetValueOrDefault(name) + amount;
            }
            Assert.True(expectedCash == prefs.GetInt("Money"),
                $"frame {frame}: cash {prefs.GetInt("Money")}, the ledger says {expectedCash}; changes this frame: {string.Join(", ", prefs.Changes.Select(c => $"{c.Key} {c.Old} -> {c.New}"))}");
            prefs.Changes.Clear();
            Assert.True(log.Warnings.Count == 0, $"frame {frame}: {string.Join("\n", log.Warnings)}");

            var gc = now;
            if (!ReferenceEquals(gc, controller))
            {
                // A fresh load of the scene: it must hold what the first one held, no more.
                controller = gc;
                reloads++;
                int count = CountObjects(run.E), car = prefs.GetInt("CurrentCar");
                if (!firstCount.TryGetValue(car, out int baseline)) firstCount[car] = baseline = count;
                Assert.True(count == baseline, $"reload {reloads}: {count} objects, the first load with car {car} had {baseline}");
                // From the first reload on: the first run fills the caches that live for the whole process.
                if (reloads % 4 == 1) memory.Add(ManagedMemory());
            }
            ledger.LeftCardShown = gc is { isGameOver: true, gameOverCanvas: { } card } && card.ActiveSelf;
            if (gc is { gameStarted: true, modeType: BRXGameController.ModeType.City } && gc.startDelay > 0f && gc.startDelay <= SessionRun.FrameTime) cityRuns++;
        }

        output.WriteLine($"{pilot.Runs} runs ({cityRuns} in the city), {session.Watch.Results.Count} game overs, {reloads} scene loads, {pilot.Clicks} clicks, " +
                         $"{pilot.Pauses} pauses, {pilot.MenuReturns} returns to the menu, {pilot.Purchases} purchases, {pilot.Continues} continues, " +
                         $"{pilot.FreeCashAsks} free-cash videos ({ledger.FreeCashPaid} paid), {pilot.CityUnlockAsks} city unlocks, {pilot.SkippedVideos} skipped videos, {session.Watch.Frame} frames; " +
                         $"cash {StartCash} -> {prefs.GetInt("Money")} ({string.Join(", ", explained.Select(kv => $"{kv.Key} {kv.Value}"))}); " +
                         $"memory {string.Join(" ", memory.Select(m => (m >> 10) + "K"))}");

        Assert.True(pilot.Runs >= targetRuns, $"only {pilot.Runs} runs were played in {frameLimit} frames");
        Assert.True(session.Watch.Results.Count >= targetRuns / 3, "few runs ended in a game over");
        Assert.True(pilot.Pauses > 0 && pilot.MenuReturns > 0 && pilot.Purchases > 0 && cityRuns > 0, "the soak did not visit every path");
        Assert.True(pilot.Continues > 0 && ledger.FreeCashPaid > 0, "the soak did not visit the rewards");
        Assert.Equal(Math.Max(bestScore, ledger.BestBankedOnLeaving), prefs.GetInt(GameSetup.FirstScene + "HighScore"));

        // Flat: the last third of the samples no more than 5 % above the first third.
        int third = memory.Count / 3;
        Assert.True(third >= 2, $"too few memory samples ({memory.Count})");
        double first = memory.Take(third).Average(), last = memory.Skip(memory.Count - third).Average();
        Assert.True(last <= first * 1.05, $"managed memory grew from {first / 1024:0}K to {last / 1024:0}K");
    }

    static int CountObjects(Engine e)
    {
        int count = 0;
        void Walk(GameObject o)
        {
            count++;
            for (int i = 0; i < o.ChildCount; i++) Walk(o.GetChild(i));
        }
        foreach (var r in e.Roots) if (!r.IsDestroyed) Walk(r);
        return count;
    }

    static long ManagedMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
