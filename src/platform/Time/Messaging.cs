using System.Collections;
using System.Globalization;
using System.Reflection;

namespace Brixel.Platform;

/// <summary>Named messages with one argument, delivered to every component of an object that has the operation.</summary>
internal static class Messaging
{
    static readonly Dictionary<(Type, string), MethodInfo[]> cache = new();

    static MethodInfo[] Receivers(Type t, string name)
    {
        lock (cache)
        {
            if (cache.TryGetValue((t, name), out var ms)) return ms;
            ms = t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .Where(m => m.Name == name && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition)
                .OrderByDescending(m => m.GetParameters().Length) // prefer the overload that takes the argument
                .ToArray();
            cache[(t, name)] = ms;
            return ms;
        }
    }

    /// <param name="logIfUnreceived">False for broadcasts that most objects ignore (the host's focus message).</param>
    public static void Send(GameObject target, string operation, object? argument, bool logIfUnreceived = true)
    {
        var engine = target.Engine;
        if (engine is null || !target.Exists()) return;
        bool received = false;
        // Copy: a receiver may add or remove components.
        foreach (var c in target.components.ToArray())
        {
            if (c.destroyed) continue;
            foreach (var m in Receivers(c.GetType(), operation))
            {
                var ps = m.GetParameters();
                object?[]? args = null;
                if (ps.Length == 1)
                {
                    if (!TryConvert(argument, ps[0].ParameterType, out var converted)) continue;
                    args = [converted];
                }
                received = true;
                var result = engine.SafeInvoke(c, m, args);
                if (result is IEnumerator routine) c.StartCoroutine(routine);
                break;
            }
        }
        if (!received && logIfUnreceived) engine.Log.Info($"message '{operation}' to '{target.Name}' had no receiver");
    }

    static bool TryConvert(object? value, Type to, out object? converted)
    {
        converted = null;
        if (value is null) return !to.IsValueType || Nullable.GetUnderlyingType(to) is not null;
        if (to.IsInstanceOfType(value)) { converted = value; return true; }
        try
        {
            // A float reaches an int parameter as the nearest whole number.
            converted = Convert.ChangeType(value, to, CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }
}
