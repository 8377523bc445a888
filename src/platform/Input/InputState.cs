using System.Numerics;

namespace Brixel.Platform;

public enum RuntimePlatform { Desktop, MobileDevice }

/// <summary>Keys the game asks for by name.</summary>
public enum Key { Escape, Enter, Space, Left, Right, Up, Down, A, D, F11 }

/// <summary>
/// The input the game reads. The host (or a test) writes the raw state before each frame;
/// the engine derives went-down / went-up and the smoothed axes from it.
/// </summary>
public sealed partial class InputState
{
    sealed class Button
    {
        public bool Held, PrevHeld, Down, Up, Pressed;
        /// <summary>Was already down when the scene loaded: ignored until it has been let go.</summary>
        public bool Stale;
    }
    sealed class Axis { public float Raw, Smooth; }

    readonly Dictionary<string, Button> buttons = new();
    readonly Dictionary<string, Axis> axes = new();
    readonly Dictionary<Key, Button> keys = new();
    readonly Button pointer = new();

    /// <summary>Units per second the smoothed axis moves toward the raw one.</summary>
    public float AxisSensitivity { get; set; } = 3f;

    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;
    public bool IsMobileDevice => Platform == RuntimePlatform.MobileDevice;

    public Vector2 ScreenSize { get; set; } = new(1280, 720);
    /// <summary>Pointer in screen pixels, origin top-left.</summary>
    public Vector2 PointerPosition { get; set; }
    /// <summary>Device acceleration in g; x is the tilt the game steers with.</summary>
    public Vector3 Acceleration { get; set; }

    // ---------------- Written by the host or a test ----------------

    public void SetAxis(string name, float raw) => AxisOf(name).Raw = float.IsNaN(raw) ? 0f : Math.Clamp(raw, -1f, 1f);
    public void SetButton(string name, bool held) => Set(ButtonOf(buttons, name), held);
    public void SetKey(Key key, bool held) => Set(ButtonOf(keys, key), held);
    public void SetPointer(bool held, Vector2 position) { Set(pointer, held); PointerPosition = position; }

    /// <summary>A press and release between two frames still counts as went-down this frame.</summary>
    public void TapButton(string name)
    {
        var b = ButtonOf(buttons, name);
        b.Pressed = true;
        b.Stale = false;
    }

    static void Set(Button b, bool held)
    {
        if (!held && b.Stale)
        {
            // Let go at last: an ordinary key again, whose release belonged to the old screen.
            b.Stale = false;
            b.PrevHeld = false;
        }
        if (held && !b.Held) b.Pressed = true;
        b.Held = held;
    }

    // ---------------- Read by the game ----------------

    /// <summary>
    /// Set by the engine for the rest of a frame whose input a modal canvas took: the game reads nothing
    /// (no keys, buttons, pointer or axes) until the next frame begins.
    /// </summary>
    public bool Muted { get; internal set; }

    public float GetAxisRaw(string name) => !Muted && axes.TryGetValue(name, out var a) ? a.Raw : 0f;
    public float GetAxis(string name) => !Muted && axes.TryGetValue(name, out var a) ? a.Smooth : 0f;
    public bool GetButton(string name) => !Muted && buttons.TryGetValue(name, out var b) && b.Held && !b.Stale;
    public bool GetButtonDown(string name) => !Muted && buttons.TryGetValue(name, out var b) && b.Down;
    public bool GetButtonUp(string name) => !Muted && buttons.TryGetValue(name, out var b) && b.Up && !b.Stale;
    public bool GetKey(Key key) => !Muted && keys.TryGetValue(key, out var b) && b.Held && !b.Stale;
    public bool GetKeyDown(Key key) => !Muted && keys.TryGetValue(key, out var b) && b.Down;
    public bool GetKeyUp(Key key) => !Muted && keys.TryGetValue(key, out var b) && b.Up && !b.Stale;
    public bool PointerHeld => !Muted && pointer.Held && !pointer.Stale;
    public bool PointerDown => !Muted && pointer.Down;
    public bool PointerUp => !Muted && pointer.Up && !pointer.Stale;

    /// <summary>
    /// A scene has loaded: whatever is held now belongs to the screen that is gone (the Escape that left the
    /// game-over screen must not open the new menu's quit dialogue), so it counts only once released and pressed again.
    /// </summary>
    public void ForgetHeld()
    {
        foreach (var b in buttons.Values) Forget(b);
        foreach (var b in keys.Values) Forget(b);
        Forget(pointer);
    }

    static void Forget(Button b)
    {
        b.Down = false;
        b.Pressed = false;
        if (b.Held) b.Stale = true;
    }

    internal void BeginFrame(float dt)
    {
        Muted = false;
        foreach (var b in buttons.Values) Latch(b);
        foreach (var b in keys.Values) Latch(b);
        Latch(pointer);
        foreach (var a in axes.Values)
        {
            // Snap through zero on a reversal so the car answers at once.
            if (a.Raw != 0f && MathF.Sign(a.Raw) != MathF.Sign(a.Smooth) && a.Smooth != 0f) a.Smooth = 0f;
            float step = AxisSensitivity * dt;
            a.Smooth = a.Smooth < a.Raw ? Math.Min(a.Raw, a.Smooth + step) : Math.Max(a.Raw, a.Smooth - step);
        }
    }

    static void Latch(Button b)
    {
        b.Down = b.Pressed && !b.Stale;
        b.Up = b.PrevHeld && !b.Held || (b.Pressed && !b.Held);
        b.Pressed = false;
        b.PrevHeld = b.Held;
    }

    Axis AxisOf(string name)
    {
        if (!axes.TryGetValue(name, out var a)) axes[name] = a = new Axis();
        return a;
    }

    static Button ButtonOf<TKey>(Dictionary<TKey, Button> d, TKey k) where TKey : notnull
    {
        if (!d.TryGetValue(k, out var b)) d[k] = b = new Button();
        return b;
    }
}
