using System.Collections;
using System.Globalization;
using System.Reflection;

namespace Brixel.Platform;

/// <summary>Named messages with one argument, delivered to every component of an object that has the operation.</summary>
internal static class Messaging
{
    static readonly Dictionary<(Type, string), MethodInfo[]> cache = new();

    static MethodInfo[] Receivers([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.AllMethods)] Type t, string name)
    {
        lock (cache)
        {
            if (cache.TryGetValue((t, name), out var ms)) return ms;
            // Walk the base classes by hand: reflection does not list their private operations otherwise.
            var found = new List<MethodInfo>();
            for (var ty = t; ty is not null; ty = ty.BaseType)
            {
                foreach (var m in ty.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != name || m.GetParameters().Length > 1 || m.IsGenericMethodDefinition) continue;
                    // An override stands for the operation it overrides.
                    var root = m.GetBaseDefinition();
                    if (found.Exists(f => f.GetBaseDefinition() == root || SameParameters(f, m))) continue;
                    found.Add(m);
                }
            }
            ms = found.OrderByDescending(m => m.GetParameters().Length).ToArray(); // prefer the overload that takes the argument
            cache[(t, name)] = ms;
            return ms;
        }
    }

    // Asked of the component itself, so the trimmer sees a component's type (whose operations it keeps) and not the
    // type of some array element.
    static MethodInfo[] ReceiversOf(Component c, string name) => Receivers(c.GetType(), name);

    static bool SameParameters(MethodInfo a, MethodInfo b) =>
        a.GetParameters().Select(p => p.ParameterType).SequenceEqual(b.GetParameters().Select(p => p.ParameterType));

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
            var m = Choose(ReceiversOf(c, operation), argument, out var args);
            if (m is null) continue;
            received = true;
            var result = engine.SafeInvoke(c, m, args);
            if (result is IEnumerator routine) c.StartCoroutine(routine);
        }
        if (!received && logIfUnreceived) engine.Log.Info($"message '{operation}' to '{target.Name}' had no receiver");
    }

    /// <summary>An overload whose parameter takes the argument as it is, else one it converts to, else one without.</summary>
    static MethodInfo? Choose(MethodInfo[] candidates, object? argument, out object?[]? args)
    {
        args = null;
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            if (ps.Length == 1 && (argument is null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(argument)))
            {
                args = [argument];
                return m;
            }
        }
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            if (ps.Length == 1 && TryConvert(argument, ps[0].ParameterType, out var converted))
            {
                args = [converted];
                return m;
            }
        }
        foreach (var m in candidates)
            if (m.GetParameters().Length == 0) return m;
        return null;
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
