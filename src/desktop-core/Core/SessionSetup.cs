using Brixel.Platform;

namespace Brixel.Desktop;

/// <summary>
/// The start options that put someone else at the controls or keep the session: --autopilot, --record FILE and
/// --replay FILE. The autopilot plays on a copy of the saved game in memory, so what it earns or spends is never
/// saved; a replay starts from the stored values its file holds and never touches the saved game either.
/// </summary>
internal static class SessionSetup
{
    /// <summary>The session the options ask for (null for a plain start); a non-zero <paramref name="failure"/> ends the start.</summary>
    public static PlaySession? Create(HostOptions options, ILog log, ref EngineServices services, out int failure)
    {
        failure = 0;
        if (options.Replay is { } replayPath)
        {
            var replay = ReplayReader.Read(replayPath, out string problem);
            if (replay is null)
            {
                log.Warn($"cannot replay '{replayPath}': {problem}");
                failure = 2;
                return null;
            }
            var fresh = PlaySession.ReplayServices(replay, log, out var replayClock);
            services = With(services, fresh.Prefs, fresh.Random, replayClock);
            if (options.Headless)
            {
                // As fast as the machine allows, to the last recorded frame.
                options.Fps = 0;
                options.Seconds = float.PositiveInfinity;
            }
            log.Info($"replaying '{replayPath}': {replay.Frames.Length} frames, seed {replay.Header.Seed}" +
                     (replay.Results is { } r ? $", {r.Length} recorded runs" : ", no recorded results (the recording did not end cleanly)"));
            return new PlaySession { Replay = replay, Clock = replayClock };
        }
        if (!options.Autopilot && options.Record is null) return null;

        int seed = options.Seed ?? Environment.TickCount;
        var clock = new FrameClock(DateTime.Now);
        IPrefs prefs = services.Prefs;
        if (options.Autopilot)
        {
            var copy = new MemoryPrefs();
            if (prefs is MemoryPrefs stored) Copy(stored.Snapshot(), copy);
            prefs = copy;
            log.Info("autopilot: playing on a copy of the saved game; nothing it earns or spends is saved");
        }
        services = With(services, prefs, new SystemRandom(seed), clock);

        ReplayWriter? writer = null;
        if (options.Record is { } recordPath)
        {
            var header = new ReplayHeader
            {
                Seed = seed,
                ClockStartTicks = clock.Now.Ticks,
                Scene = options.Scene ?? GameSetup.FirstScene,
                Prefs = prefs is MemoryPrefs m ? m.Snapshot() : new(),
            };
            try
            {
                writer = new ReplayWriter(recordPath, header);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                log.Warn($"cannot record to '{recordPath}': {e.Message}");
                failure = 2;
                return null;
            }
            log.Info($"recording to '{recordPath}' (seed {seed})");
        }
        return new PlaySession
        {
            // Attentive most of the time, as a player is: runs end now and then, as they do for people.
            Pilot = options.Autopilot ? new Autopilot(seed ^ 0x5EED) { Attention = 0.6f } : null,
            Recording = writer,
            Clock = clock,
        };
    }

    /// <summary>After the loop: a replay says whether every run ended as recorded.</summary>
    public static int Report(PlaySession? session, ILog log)
    {
        if (session?.Replay is null) return 0;
        var runs = session.Watch.Results;
        string? difference = session.Difference();
        if (difference is null)
        {
            log.Info($"replay: all {runs.Count} runs ended as recorded ({string.Join("; ", runs.Select(r => $"death frame {r.DeathFrame}, score {r.Score}, cash {r.Cash}"))})");
            return 0;
        }
        log.Warn($"replay differs from the recording: {difference}");
        return 5;
    }

    static void Copy(List<KeyValuePair<string, object>> from, MemoryPrefs to)
    {
        foreach (var (key, value) in from)
        {
            switch (value)
            {
                case int i: to.SetInt(key, i); break;
                case float f: to.SetFloat(key, f); break;
                case string s: to.SetString(key, s); break;
            }
        }
    }

    // Every other service stays the host's own (the device, the ad network): the session plays the same game.
    static EngineServices With(EngineServices s, IPrefs prefs, IRandom random, IWallClock clock) => new()
    {
        Prefs = prefs,
        Random = random,
        Log = s.Log,
        Clock = clock,
        Device = s.Device,
        Services = s.Services,
    };
}

/// <summary>
/// The content download as a recorded or replayed session needs it: a request reports done at the first frame that
/// asks, waiting for the worker if need be, so the bundle's templates arrive in the same frame on any machine.
/// </summary>
internal sealed class SteadyBundleCache(IAssetBundleCache inner) : IAssetBundleCache
{
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(40);

    public bool Ready => inner.Ready;

    public IBundleRequest GetAssetBundle(string url, uint version, uint crc) => new Request(inner.GetAssetBundle(url, version, crc));

    sealed class Request(IBundleRequest inner) : IBundleRequest
    {
        public bool IsDone
        {
            get
            {
                // The worker's own timeout ends the transfer well within the bound.
                var until = DateTime.UtcNow + Bound;
                while (!inner.IsDone && DateTime.UtcNow < until) Thread.Sleep(2);
                return inner.IsDone;
            }
        }

        public float Progress => inner.Progress;
        public bool IsNetworkError => inner.IsNetworkError;
        public bool IsHttpError => inner.IsHttpError;
        public string? Error => inner.Error;
        public AssetBundle? Bundle => inner.Bundle;
        public bool FromCache => inner.FromCache;
        public void Dispose() => inner.Dispose();
    }
}
