namespace Brixel.Platform;

/// <summary>A key-value store of ints, floats and strings kept on the device.</summary>
public interface IPrefs
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
}

/// <summary>The one random source of the game, so tests can fix every draw.</summary>
public interface IRandom
{
    /// <summary>A float in [min, max], both ends included.</summary>
    float Range(float minInclusive, float maxInclusive);
    /// <summary>An int in [min, max).</summary>
    int Range(int minInclusive, int maxExclusive);
}

public interface ILog
{
    void Info(string message);
    void Warn(string message);
}

/// <summary>The local date and time of the wall.</summary>
public interface IWallClock
{
    /// <summary>The local time, of local kind.</summary>
    DateTime Now { get; }
    /// <summary>The time-zone rules that turn stored universal moments back into local time.</summary>
    TimeZoneInfo Zone => TimeZoneInfo.Local;
}

/// <summary>Device queries and actions.</summary>
public interface IDevice
{
    bool InternetReachable { get; }
    void OpenUrl(string url);
}

public sealed class SystemClock : IWallClock
{
#pragma warning disable RS0030 // the real wall clock: everything else reads the time through IWallClock
    public DateTime Now => DateTime.Now;
#pragma warning restore RS0030
    public TimeZoneInfo Zone => TimeZoneInfo.Local;
}

/// <summary>A wall clock that a test sets: it hands out local-kind times in its own zone (UTC unless given).</summary>
public sealed class FixedClock(DateTime now, TimeZoneInfo? zone = null) : IWallClock
{
    DateTime now = AsLocal(now);

    public DateTime Now { get => now; set => now = AsLocal(value); }
    public TimeZoneInfo Zone { get; set; } = zone ?? TimeZoneInfo.Utc;

    public void Advance(TimeSpan by) => now = AsLocal(now + by);

    static DateTime AsLocal(DateTime t) => t.Kind == DateTimeKind.Local ? t : DateTime.SpecifyKind(t, DateTimeKind.Local);
}

public sealed class NullDevice : IDevice
{
    public bool InternetReachable { get; set; }
    public List<string> OpenedUrls { get; } = new();
    public void OpenUrl(string url) => OpenedUrls.Add(url);
}

public sealed class SystemRandom(int seed) : IRandom
{
#pragma warning disable RS0030 // the system random source: everything else draws through IRandom
    readonly Random rng = new(seed);
#pragma warning restore RS0030

    public float Range(float minInclusive, float maxInclusive)
    {
        if (maxInclusive <= minInclusive) return minInclusive;
        // Include the top end, as the game's ranges do.
        double u = rng.NextDouble() * (1.0 + 1e-7);
        return (float)Math.Min(maxInclusive, minInclusive + u * (maxInclusive - minInclusive));
    }

    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : rng.Next(minInclusive, maxExclusive);

    /// <summary>A double in [0, 1), the plain draw of the system source: generated content made from it stays as it was made.</summary>
    public double NextDouble() => rng.NextDouble();
}

/// <summary>Platform services (ads, game services, notifications, store) the game reaches; filled by later layers.</summary>
public sealed class PlatformServices
{
    readonly Dictionary<Type, object> services = new();
    public void Add<T>(T service) where T : class => services[typeof(T)] = service;
    public T? Get<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;
}
