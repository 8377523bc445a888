using Brixel.Platform;

namespace Brixel.Desktop;

/// <summary>Tells the scene when the window loses or regains focus, without knowing what listens.</summary>
internal sealed class FocusBroadcast
{
    public const string Message = "OnApplicationPause";
    bool? focused;

    /// <summary>
    /// Sends "OnApplicationPause" (true when focus is lost, false when it comes back) to every root object on a change;
    /// objects without a receiver are not logged. The first report only records the state.
    /// </summary>
    public bool Update(Engine engine, bool hasFocus)
    {
        if (focused is null) { focused = hasFocus; return false; }
        if (focused == hasFocus) return false;
        focused = hasFocus;
        var roots = engine.Roots;
        object paused = !hasFocus;
        // Backwards, so receivers that create objects do not shift what is still to come.
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            if (i >= roots.Count) continue;
            var r = roots[i];
            if (r.Exists() && r.ActiveSelf) r.SendMessage(Message, paused, requireReceiver: false);
        }
        return true;
    }
}
