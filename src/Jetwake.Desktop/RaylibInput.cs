/*
 * Copies raylib's polled keyboard, mouse and gamepad 0 into the engine's InputState. Sample does
 * it in one pass: it walks two static tables that pair an engine key or button with its raylib
 * counterpart, then writes the pointer, the wheel and the analog axes. The left stick and the
 * triggers go through the pure helpers DeadZone and Trigger first. No input is remembered here
 * between calls, so each call writes a value for all it covers, released and zero included.
 */
using System.Numerics;
using Jetwake.Platform;
using RL = Raylib_cs;

namespace Jetwake.Desktop;

/// <summary>
/// The window's keyboard, mouse and first gamepad, read once a frame into the engine's input state.
/// The stick's Y axis points up (pushed away from the player is +1); triggers run from 0 to 1.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    /// <summary>
    /// As a share of full tilt. DeadZone also divides by one minus this, so it has to stay below 1.
    /// </summary>
    private const float StickDeadZone = 0.15f;

    // Each platform key and the window keys that hold it (the keypad's Enter is Enter too).
    private static readonly (Key key, RL.KeyboardKey a, RL.KeyboardKey b)[] KeyMap = BuildKeyMap();

    private static readonly (PadButton button, RL.GamepadButton raw)[] PadMap =
    {
        (PadButton.A, RL.GamepadButton.RightFaceDown),
        (PadButton.B, RL.GamepadButton.RightFaceRight),
        (PadButton.X, RL.GamepadButton.RightFaceLeft),
        (PadButton.Y, RL.GamepadButton.RightFaceUp),
        (PadButton.Start, RL.GamepadButton.MiddleRight),
        (PadButton.Back, RL.GamepadButton.MiddleLeft),
        (PadButton.DPadLeft, RL.GamepadButton.LeftFaceLeft),
        (PadButton.DPadRight, RL.GamepadButton.LeftFaceRight),
        (PadButton.DPadUp, RL.GamepadButton.LeftFaceUp),
        (PadButton.DPadDown, RL.GamepadButton.LeftFaceDown),
        (PadButton.LeftBumper, RL.GamepadButton.LeftTrigger1),
        (PadButton.RightBumper, RL.GamepadButton.RightTrigger1),
    };

    internal static (Key key, RL.KeyboardKey a, RL.KeyboardKey b)[] BuildKeyMap()
    {
        var list = new List<(Key, RL.KeyboardKey, RL.KeyboardKey)>();
        // Adding i to an enum value relies on both enums numbering their letters in a row: i = 2
        // pairs C with C. Null in the last place means there is no second key.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, RL.KeyboardKey.A + i, RL.KeyboardKey.Null));
        // Either key holds the digit: i = 3 pairs Alpha3 with the top row's 3 and the keypad's 3.
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, RL.KeyboardKey.Zero + i, RL.KeyboardKey.Kp0 + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, RL.KeyboardKey.F1 + i, RL.KeyboardKey.Null));
        list.Add((Key.Space, RL.KeyboardKey.Space, RL.KeyboardKey.Null));
        list.Add((Key.Enter, RL.KeyboardKey.Enter, RL.KeyboardKey.KpEnter));
        list.Add((Key.Escape, RL.KeyboardKey.Escape, RL.KeyboardKey.Null));
        list.Add((Key.Tab, RL.KeyboardKey.Tab, RL.KeyboardKey.Null));
        list.Add((Key.Backspace, RL.KeyboardKey.Backspace, RL.KeyboardKey.Null));
        list.Add((Key.Left, RL.KeyboardKey.Left, RL.KeyboardKey.Null));
        list.Add((Key.Right, RL.KeyboardKey.Right, RL.KeyboardKey.Null));
        list.Add((Key.Up, RL.KeyboardKey.Up, RL.KeyboardKey.Null));
        list.Add((Key.Down, RL.KeyboardKey.Down, RL.KeyboardKey.Null));
        list.Add((Key.LeftShift, RL.KeyboardKey.LeftShift, RL.KeyboardKey.Null));
        list.Add((Key.RightShift, RL.KeyboardKey.RightShift, RL.KeyboardKey.Null));
        list.Add((Key.LeftControl, RL.KeyboardKey.LeftControl, RL.KeyboardKey.Null));
        list.Add((Key.RightControl, RL.KeyboardKey.RightControl, RL.KeyboardKey.Null));
        return list.ToArray();
    }

    public void Sample(InputState state)
    {
        for (int i = 0; i < KeyMap.Length; i++)
        {
            var (key, a, b) = KeyMap[i];
            // The two keys are joined by "or", so letting go of one while the other is down keeps
            // the engine key held.
            bool held = RL.Raylib.IsKeyDown(a) || (b != RL.KeyboardKey.Null && RL.Raylib.IsKeyDown(b));
            state.SetKey(key, held);
        }

        state.SetPointer(RL.Raylib.GetMousePosition(), RL.Raylib.IsMouseButtonDown(RL.MouseButton.Left));
        state.Wheel = RL.Raylib.GetMouseWheelMove();

        bool pad = RL.Raylib.IsGamepadAvailable(0);
        state.GamepadPresent = pad;
        // Without a pad the buttons are still written, as released; otherwise one held while the
        // pad was unplugged would be left down by this method.
        for (int i = 0; i < PadMap.Length; i++)
            state.SetPad(PadMap[i].button, pad && RL.Raylib.IsGamepadButtonDown(0, PadMap[i].raw));
        if (pad)
        {
            // The raw Y axis grows downwards, so it is negated: a raw -1 (pushed away) becomes +1.
            var stick = new Vector2(RL.Raylib.GetGamepadAxisMovement(0, RL.GamepadAxis.LeftX), -RL.Raylib.GetGamepadAxisMovement(0, RL.GamepadAxis.LeftY));
            state.LeftStick = DeadZone(stick);
            state.LeftTrigger = Trigger(RL.Raylib.GetGamepadAxisMovement(0, RL.GamepadAxis.LeftTrigger));
            state.RightTrigger = Trigger(RL.Raylib.GetGamepadAxisMovement(0, RL.GamepadAxis.RightTrigger));
        }
        else
        {
            state.LeftStick = Vector2.Zero;
            state.LeftTrigger = 0;
            state.RightTrigger = 0;
        }
    }

    /// <summary>A radial dead zone, rescaled so the stick still reaches 1 at the rim.</summary>
    internal static Vector2 DeadZone(Vector2 v)
    {
        float len = v.Length();
        // This return also keeps a centred stick, whose length is 0, from reaching the division by
        // len below.
        if (len < StickDeadZone) return Vector2.Zero;
        // A length of 0.575 gives 0.425 / 0.85 = 0.5. The cap matters in the corners, where (1, 1)
        // has a length of about 1.41 and would otherwise come out above 1.
        float scaled = MathF.Min(1f, (len - StickDeadZone) / (1f - StickDeadZone));
        return v / len * scaled;
    }

    /// <summary>Triggers report -1 at rest and 1 fully pulled.</summary>
    internal static float Trigger(float raw) => MathUtil.Clamp01((raw + 1f) * 0.5f);
}
