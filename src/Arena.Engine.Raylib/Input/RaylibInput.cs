/*
 * Translates raylib's polled keyboard, mouse button, pointer and wheel state into the engine's key
 * codes and coordinates. The backend calls Feed from BeginFrame, once the window is open, so the
 * world's input is refreshed before that frame is drawn. Feed walks a fixed key table, then writes
 * the mouse buttons, then the pointer; nothing is remembered here between calls.
 */
using System.Numerics;
using Arena.Engine.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Arena.Engine.Raylib.Input;

/// <summary>Copies raylib's keyboard and mouse state into the engine's input for the frame.</summary>
internal static class RaylibInput
{
    /// <summary>
    /// Pairs each raylib key with the engine code it drives. Apart from Escape, each code has one
    /// row: Feed writes a row's state directly, so with a second row for the same code the later
    /// one would overwrite the earlier.
    /// </summary>
    private static readonly (KeyboardKey Key, KeyCode Code)[] Keys =
    [
        (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Enter, KeyCode.Return),
        (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Delete, KeyCode.Delete),
        (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
        (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Left, KeyCode.LeftArrow),
        (KeyboardKey.Zero, KeyCode.Alpha0), (KeyboardKey.One, KeyCode.Alpha1), (KeyboardKey.Two, KeyCode.Alpha2),
        (KeyboardKey.Three, KeyCode.Alpha3), (KeyboardKey.Four, KeyCode.Alpha4), (KeyboardKey.Five, KeyCode.Alpha5),
        (KeyboardKey.Six, KeyCode.Alpha6), (KeyboardKey.Seven, KeyCode.Alpha7), (KeyboardKey.Eight, KeyCode.Alpha8),
        (KeyboardKey.Nine, KeyCode.Alpha9),
        (KeyboardKey.A, KeyCode.A), (KeyboardKey.B, KeyCode.B), (KeyboardKey.C, KeyCode.C), (KeyboardKey.D, KeyCode.D),
        (KeyboardKey.E, KeyCode.E), (KeyboardKey.F, KeyCode.F), (KeyboardKey.G, KeyCode.G), (KeyboardKey.H, KeyCode.H),
        (KeyboardKey.I, KeyCode.I), (KeyboardKey.J, KeyCode.J), (KeyboardKey.K, KeyCode.K), (KeyboardKey.L, KeyCode.L),
        (KeyboardKey.M, KeyCode.M), (KeyboardKey.N, KeyCode.N), (KeyboardKey.O, KeyCode.O), (KeyboardKey.P, KeyCode.P),
        (KeyboardKey.Q, KeyCode.Q), (KeyboardKey.R, KeyCode.R), (KeyboardKey.S, KeyCode.S), (KeyboardKey.T, KeyCode.T),
        (KeyboardKey.U, KeyCode.U), (KeyboardKey.V, KeyCode.V), (KeyboardKey.W, KeyCode.W), (KeyboardKey.X, KeyCode.X),
        (KeyboardKey.Y, KeyCode.Y), (KeyboardKey.Z, KeyCode.Z),
        (KeyboardKey.F1, KeyCode.F1), (KeyboardKey.F2, KeyCode.F2), (KeyboardKey.F3, KeyCode.F3), (KeyboardKey.F4, KeyCode.F4),
        (KeyboardKey.F5, KeyCode.F5), (KeyboardKey.F6, KeyCode.F6), (KeyboardKey.F7, KeyCode.F7), (KeyboardKey.F8, KeyCode.F8),
        (KeyboardKey.F9, KeyCode.F9), (KeyboardKey.F10, KeyCode.F10), (KeyboardKey.F11, KeyCode.F11), (KeyboardKey.F12, KeyCode.F12),
        (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
        (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
        (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
        (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
        (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown), (KeyboardKey.Insert, KeyCode.Insert),
        // The phone's back key arrives as Escape.
        (KeyboardKey.Back, KeyCode.Escape),
    ];

    /// <summary>
    /// Needs an open raylib window, since key state, mouse position and screen height are all read
    /// from it.
    /// </summary>
    public static void Feed(InputState input)
    {
        var escapeHeld = false;
        foreach (var (key, code) in Keys)
        {
            var held = IsKeyDown(key);
            if (code == KeyCode.Escape)
            {
                // Two raylib keys feed Escape; report it held when either is.
                escapeHeld |= held;
                // Skips the direct write below; otherwise the later Back row, normally up, would
                // overwrite a held Escape with false.
                continue;
            }
            // Written for released keys too, so a key let go since the last call goes back to
            // false.
            input.SetKey(code, held);
        }
        // One write after both rows are merged: Escape down and Back up gives true, then true |
        // false, so true.
        input.SetKey(KeyCode.Escape, escapeHeld);
        // Buttons first: the pointer derives touch 0 from the primary button.
        input.SetKey(KeyCode.Mouse0, IsMouseButtonDown(MouseButton.Left));
        input.SetKey(KeyCode.Mouse1, IsMouseButtonDown(MouseButton.Right));
        input.SetKey(KeyCode.Mouse2, IsMouseButtonDown(MouseButton.Middle));
        var mouse = GetMousePosition();
        var wheel = GetMouseWheelMoveV();
        // raylib measures y down from the top edge, while the engine gets it measured up from the
        // bottom. In a window 720 high, a mouse y of 700 becomes 20. The height is read on each
        // call, so the flip stays right after a resize.
        input.SetPointer(new Vector2(mouse.X, GetScreenHeight() - mouse.Y), wheel);
    }
}
