/*
 * Polls Raylib's device state once per frame and writes it into the caller's frame object,
 * replacing what the last frame left there. Two tables map the host's keys to keyboard keys and
 * pad buttons, and Read walks them to fill Held (down now) and Pressed (went down this frame).
 * WindowLoop calls Read before it merges a script's input and feeds the engine, then uses
 * MouseUsed to decide whether the focus ring shows.
 */
using System.Numerics;
using Raylib_cs;

namespace Brixel.Desktop;

/// <summary>Reads keyboard, mouse and the first gamepad from Raylib into a <see cref="HostInputFrame"/>.</summary>
internal static class DeviceInput
{
    /// <summary>
    /// Alt is a second key for the same action, as keypad Enter is for Enter; Null means there is
    /// none, and Read tests for it before asking Raylib.
    /// </summary>
    static readonly (HostKey Key, KeyboardKey Rl, KeyboardKey Alt)[] Keys =
    [
        (HostKey.Escape, KeyboardKey.Escape, KeyboardKey.Null),
        (HostKey.Enter, KeyboardKey.Enter, KeyboardKey.KpEnter),
        (HostKey.Space, KeyboardKey.Space, KeyboardKey.Null),
        (HostKey.Left, KeyboardKey.Left, KeyboardKey.Null),
        (HostKey.Right, KeyboardKey.Right, KeyboardKey.Null),
        (HostKey.Up, KeyboardKey.Up, KeyboardKey.Null),
        (HostKey.Down, KeyboardKey.Down, KeyboardKey.Null),
        (HostKey.A, KeyboardKey.A, KeyboardKey.Null),
        (HostKey.D, KeyboardKey.D, KeyboardKey.Null),
        (HostKey.W, KeyboardKey.W, KeyboardKey.Null),
        (HostKey.S, KeyboardKey.S, KeyboardKey.Null),
        (HostKey.F11, KeyboardKey.F11, KeyboardKey.Null),
    ];

    static readonly (HostKey Key, GamepadButton Button)[] Pad =
    [
        (HostKey.PadA, GamepadButton.RightFaceDown),
        (HostKey.PadB, GamepadButton.RightFaceRight),
        (HostKey.PadStart, GamepadButton.MiddleRight),
        (HostKey.PadBack, GamepadButton.MiddleLeft),
        (HostKey.PadLeft, GamepadButton.LeftFaceLeft),
        (HostKey.PadRight, GamepadButton.LeftFaceRight),
        (HostKey.PadUp, GamepadButton.LeftFaceUp),
        (HostKey.PadDown, GamepadButton.LeftFaceDown),
    ];

    /// <summary>True when the mouse moved or clicked this frame (the menus then stop showing the keyboard focus).</summary>
    public static bool MouseUsed;

    /// <summary>
    /// Call it once per frame: it empties Raylib's key press queue, so a second call would miss the
    /// quick taps found only there.
    /// </summary>
    public static void Read(HostInputFrame f)
    {
        f.Clear();
        foreach (var (key, rl, alt) in Keys)
        {
            f.Held[(int)key] = Raylib.IsKeyDown(rl) || (alt != KeyboardKey.Null && Raylib.IsKeyDown(alt));
            f.Pressed[(int)key] = Raylib.IsKeyPressed(rl) || (alt != KeyboardKey.Null && Raylib.IsKeyPressed(alt));
        }
        // A key pressed and let go between two frames is gone from the key states, but stays in the press queue.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            // Only Pressed is set: a quick tap of keypad Enter gives Pressed for Enter while Held
            // stays false.
            foreach (var (key, rl, alt) in Keys)
                if ((int)rl == k || (alt != KeyboardKey.Null && (int)alt == k)) f.Pressed[(int)key] = true;
        }
        f.Alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);

        // Without a pad, its keys and the stick keep what Clear left.
        if (Raylib.IsGamepadAvailable(0))
        {
            foreach (var (key, b) in Pad)
            {
                f.Held[(int)key] = Raylib.IsGamepadButtonDown(0, b);
                f.Pressed[(int)key] = Raylib.IsGamepadButtonPressed(0, b);
            }
            // The raw axis values; no dead zone is applied here.
            f.Stick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        }

        f.PointerPosition = Raylib.GetMousePosition();
        f.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        f.PointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        var delta = Raylib.GetMouseDelta();
        // A button held still does not count, only the frame of the left click or any movement.
        MouseUsed = f.PointerPressed || delta.X != 0 || delta.Y != 0;
    }
}
