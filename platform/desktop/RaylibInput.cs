/*
 * Copies the current state of the keyboard, mouse, touch and gamepads from raylib into an
 * InputState. Two static tables pair the model's keys and pad buttons with raylib's, and Sample
 * walks them on each call, so supporting another key or button means adding a pair. Values are
 * overwritten rather than accumulated, and buttons are reported as held or not, with no press or
 * release edges worked out here. Pad 0 goes into the state's own pad fields, and the higher pads
 * go through its per-pad accessors.
 */
using System.Numerics;
using Dentwork.Inputs;
using Raylib_cs;

namespace Dentwork.Desktop;

/// <summary>Feeds the window's keyboard, mouse and first gamepad into the input model.</summary>
internal sealed class RaylibInput : IInputSource
{
    /// <summary>
    /// Built once when the type initialises. BuildKeyMap reads no other static field, so the order
    /// of these declarations does not matter.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Rl)[] KeyMap = BuildKeyMap();

    /// <summary>
    /// Shared by all pads. Raylib numbers the shoulder 1 and the trigger below it 2. The triggers
    /// appear here as on/off buttons and are also read as analogue axes in Sample.
    /// </summary>
    private static readonly (PadButton B, GamepadButton Rl)[] PadMap =
    {
        (PadButton.South, GamepadButton.RightFaceDown), (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft), (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.LeftTrigger, GamepadButton.LeftTrigger2), (PadButton.RightTrigger, GamepadButton.RightTrigger2),
        (PadButton.Back, GamepadButton.MiddleLeft), (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Guide, GamepadButton.Middle),
        (PadButton.LeftStick, GamepadButton.LeftThumb), (PadButton.RightStick, GamepadButton.RightThumb),
        (PadButton.DPadUp, GamepadButton.LeftFaceUp), (PadButton.DPadDown, GamepadButton.LeftFaceDown),
        (PadButton.DPadLeft, GamepadButton.LeftFaceLeft), (PadButton.DPadRight, GamepadButton.LeftFaceRight),
    };

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        // The three loops step both enums together, so letters, digits and function keys must each
        // be consecutive in both. With i = 2, Key.A + 2 pairs with KeyboardKey.A + 2, the C key.
        for (int i = 0; i < 26; i++)
        {
            list.Add((Key.A + i, KeyboardKey.A + i));
        }
        for (int i = 0; i < 10; i++)
        {
            list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        }
        for (int i = 0; i < 12; i++)
        {
            list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        }
        // These keys share no common run in the two enums, so they are paired by name.
        list.AddRange(new[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape), (Key.Tab, KeyboardKey.Tab),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Insert, KeyboardKey.Insert),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.UpArrow, KeyboardKey.Up), (Key.DownArrow, KeyboardKey.Down), (Key.LeftArrow, KeyboardKey.Left), (Key.RightArrow, KeyboardKey.Right),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift), (Key.LeftControl, KeyboardKey.LeftControl),
            (Key.RightControl, KeyboardKey.RightControl), (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period),
            (Key.Slash, KeyboardKey.Slash), (Key.Semicolon, KeyboardKey.Semicolon), (Key.Apostrophe, KeyboardKey.Apostrophe),
            (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket), (Key.Backslash, KeyboardKey.Backslash),
            (Key.Backquote, KeyboardKey.Grave),
        });
        return list.ToArray();
    }

    public void Sample(InputState s, double time)
    {
        foreach (var (k, rl) in KeyMap)
        {
            // The enum value is the index, so Keys must be long enough for the largest mapped Key.
            // Keys outside the map are left untouched.
            s.Keys[(int)k] = Raylib.IsKeyDown(rl);
        }
        s.Pointer = Raylib.GetMousePosition();
        // A touch replaces the mouse position, and only the first touch point is used.
        if (Raylib.GetTouchPointCount() > 0)
        {
            s.Pointer = Raylib.GetTouchPosition(0);
        }
        s.MouseButtons[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        s.MouseButtons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        s.MouseButtons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        s.MouseDelta = Raylib.GetMouseDelta();
        s.Scroll = Raylib.GetMouseWheelMove();
        var typed = new System.Text.StringBuilder();
        // GetCharPressed takes one code point off raylib's queue and returns 0 once it is empty. A
        // second Sample before new input arrives would therefore replace Typed with an empty
        // string.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // A code point above U+FFFF becomes two chars, so Typed can be longer than the number
            // of characters entered.
            typed.Append(char.ConvertFromUtf32(c));
        }
        s.Typed = typed.ToString();
        s.PadConnected = Raylib.IsGamepadAvailable(0);
        if (s.PadConnected)
        {
            foreach (var (b, rl) in PadMap)
            {
                s.PadButtons[(int)b] = Raylib.IsGamepadButtonDown(0, rl);
            }
            s.PadAxes[(int)PadAxis.LeftX] = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            s.PadAxes[(int)PadAxis.LeftY] = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
            s.PadAxes[(int)PadAxis.RightX] = Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX);
            s.PadAxes[(int)PadAxis.RightY] = Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY);
            // triggers rest at −1
            s.PadAxes[(int)PadAxis.LeftTrigger] = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) * 0.5f;
            // Maps −1..1 onto 0..1: −1 gives 0, 0 gives 0.5 and 1 gives 1.
            s.PadAxes[(int)PadAxis.RightTrigger] = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) * 0.5f;
        }
        else
        {
            // Without this, a button held while the pad is unplugged would stay down.
            Array.Clear(s.PadButtons);
            Array.Clear(s.PadAxes);
        }
        // the other players' pads, for a split-screen match
        for (int pad = 1; pad < InputState.MaxPads; pad++)
        {
            // Starts at 1 because pad 0 is handled above.
            bool on = Raylib.IsGamepadAvailable(pad);
            s.SetConnected(pad, on);
            // The values are written straight into these two and not handed back, so this relies
            // on them being the state's own storage.
            var buttons = s.ButtonsOf(pad);
            var axes = s.AxesOf(pad);
            if (!on)
            {
                // Clears before skipping, so a pad that drops out leaves no held button or tilted
                // stick behind.
                Array.Clear(buttons);
                Array.Clear(axes);
                continue;
            }
            foreach (var (b, rl) in PadMap)
            {
                buttons[(int)b] = Raylib.IsGamepadButtonDown(pad, rl);
            }
            axes[(int)PadAxis.LeftX] = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX);
            axes[(int)PadAxis.LeftY] = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY);
            axes[(int)PadAxis.RightX] = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightX);
            axes[(int)PadAxis.RightY] = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightY);
            axes[(int)PadAxis.LeftTrigger] = (Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger) + 1f) * 0.5f;
            axes[(int)PadAxis.RightTrigger] = (Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger) + 1f) * 0.5f;
        }
        _ = time;
        _ = Vector2.Zero;
    }
}
