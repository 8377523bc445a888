using System.Numerics;
using Brixel.Platform;

namespace Brixel.Desktop;

/// <summary>The physical keys and pad buttons the host listens to (script steps name them too).</summary>
public enum HostKey
{
    Escape, Enter, Space, Left, Right, Up, Down, A, D, W, S, F11,
    PadA, PadB, PadStart, PadBack, PadLeft, PadRight, PadUp, PadDown,
}

/// <summary>One frame of raw device state: what is held, what went down since the last frame, stick and pointer.</summary>
internal sealed class HostInputFrame
{
    public static readonly int KeyCount = Enum.GetValues<HostKey>().Length;

    public readonly bool[] Held = new bool[KeyCount];
    /// <summary>Went down since the last frame, even if it is already up again.</summary>
    public readonly bool[] Pressed = new bool[KeyCount];
    public Vector2 Stick;
    public bool Alt;
    public bool PointerHeld;
    public bool PointerPressed;
    public Vector2 PointerPosition;

    public void Clear()
    {
        Array.Clear(Held);
        Array.Clear(Pressed);
        Stick = Vector2.Zero;
        Alt = false;
        PointerHeld = PointerPressed = false;
    }

    public bool Any(HostKey a, HostKey b) => Held[(int)a] || Held[(int)b];

    /// <summary>Adds the script's keys and pointer to the devices' state.</summary>
    public void Merge(InputScript script)
    {
        for (int i = 0; i < KeyCount; i++)
        {
            Held[i] |= script.Held((HostKey)i);
            Pressed[i] |= script.Tapped((HostKey)i);
        }
        if (script.PointerActive)
        {
            PointerPosition = script.PointerPosition;
            if (script.PointerHeld && !PointerHeld) PointerPressed = true;
            PointerHeld |= script.PointerHeld;
        }
    }
}

/// <summary>
/// Turns raw device state into the engine's input: keys, the "Horizontal"/"Vertical" axes, the "Submit" and
/// "Cancel" buttons, the pointer and, on a phone, the tilt.
/// </summary>
internal sealed class InputFeeder
{
    const float StickDeadZone = 0.2f;
    /// <summary>How fast the simulated tilt follows the steering keys, g per second.</summary>
    const float TiltRate = 4f;
    float tilt;

    static readonly (Key Key, HostKey A, HostKey B)[] KeyMap =
    [
        (Key.Escape, HostKey.Escape, HostKey.Escape),
        (Key.Space, HostKey.Space, HostKey.Space),
        (Key.Left, HostKey.Left, HostKey.PadLeft),
        (Key.Right, HostKey.Right, HostKey.PadRight),
        (Key.Up, HostKey.Up, HostKey.PadUp),
        (Key.Down, HostKey.Down, HostKey.PadDown),
        (Key.A, HostKey.A, HostKey.A),
        (Key.D, HostKey.D, HostKey.D),
        (Key.F11, HostKey.F11, HostKey.F11),
    ];

    public void Apply(HostInputFrame f, InputState input, float dt)
    {
        foreach (var (key, a, b) in KeyMap)
            SetKey(input, key, f.Held[(int)a] || f.Held[(int)b], f.Pressed[(int)a] || f.Pressed[(int)b]);
        // Alt+Enter switches full screen; it is not a Submit.
        bool enterHeld = f.Held[(int)HostKey.Enter] && !f.Alt;
        bool enterPressed = f.Pressed[(int)HostKey.Enter] && !f.Alt;
        SetKey(input, Key.Enter, enterHeld, enterPressed);

        SetButton(input, "Submit",
            enterHeld || f.Any(HostKey.Space, HostKey.PadA),
            enterPressed || f.Pressed[(int)HostKey.Space] || f.Pressed[(int)HostKey.PadA]);
        // Start pauses, as on every console; it is not also a Submit, or the pause menu's focused RESUME would undo it.
        SetButton(input, "Cancel",
            f.Any(HostKey.Escape, HostKey.PadB) || f.Any(HostKey.PadBack, HostKey.PadStart),
            f.Pressed[(int)HostKey.Escape] || f.Pressed[(int)HostKey.PadB] || f.Pressed[(int)HostKey.PadBack] || f.Pressed[(int)HostKey.PadStart]);

        float h = Dir(f, HostKey.Right, HostKey.D, HostKey.PadRight) - Dir(f, HostKey.Left, HostKey.A, HostKey.PadLeft) + DeadZone(f.Stick.X);
        float v = Dir(f, HostKey.Up, HostKey.W, HostKey.PadUp) - Dir(f, HostKey.Down, HostKey.S, HostKey.PadDown) - DeadZone(f.Stick.Y);
        h = Math.Clamp(h, -1f, 1f);
        input.SetAxis("Horizontal", h);
        input.SetAxis("Vertical", Math.Clamp(v, -1f, 1f));

        if (input.IsMobileDevice)
        {
            // A phone tilted sideways: the steering keys or the stick lean it, smoothly, as hands do.
            float step = TiltRate * Math.Max(0f, dt);
            tilt = tilt < h ? Math.Min(h, tilt + step) : Math.Max(h, tilt - step);
            input.Acceleration = new Vector3(tilt, -MathF.Sqrt(Math.Max(0f, 1f - tilt * tilt)), 0f);
        }

        if (f.PointerPressed && !f.PointerHeld)
        {
            // A click that went down and up between two frames.
            input.SetPointer(true, f.PointerPosition);
            input.SetPointer(false, f.PointerPosition);
        }
        else input.SetPointer(f.PointerHeld, f.PointerPosition);
    }

    static float Dir(HostInputFrame f, HostKey a, HostKey b, HostKey c) =>
        f.Held[(int)a] || f.Held[(int)b] || f.Held[(int)c] ? 1f : 0f;

    static float DeadZone(float x) =>
        !float.IsFinite(x) || MathF.Abs(x) < StickDeadZone ? 0f : MathF.Sign(x) * (MathF.Abs(x) - StickDeadZone) / (1f - StickDeadZone);

    static void SetKey(InputState input, Key key, bool held, bool pressed)
    {
        if (pressed)
        {
            // Down and up between frames, or up and down again: either way it went down this frame.
            input.SetKey(key, false);
            input.SetKey(key, true);
            if (!held) input.SetKey(key, false);
            return;
        }
        input.SetKey(key, held);
    }

    static void SetButton(InputState input, string name, bool held, bool pressed)
    {
        if (pressed) input.TapButton(name);
        input.SetButton(name, held);
    }
}
