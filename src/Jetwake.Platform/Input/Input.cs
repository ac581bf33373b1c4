/*
 * Carries one frame's keyboard, gamepad and pointer state from a device to the code that reads it.
 * An IInputSource fills an InputState through SetKey, SetPad and SetPointer, which compare the new
 * held state with the stored one to find presses and releases. Each source should therefore be
 * sampled once per frame, since a second sample would erase those one-frame signals. The static
 * Input and Screen classes read from whichever engine is current.
 */
using System.Numerics;

namespace Jetwake.Platform;

/// <summary>
/// Values serve as array indexes, so they must stay contiguous from zero.
/// </summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Tab, Backspace,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    /// <summary>
    /// Sizes the key arrays and so has to remain the last member.
    /// </summary>
    Count,
}

/// <summary>
/// Has no None member, so index 0 is a real button and loops over buttons start there, unlike those
/// over keys.
/// </summary>
public enum PadButton
{
    A, B, X, Y, Start, Back, DPadLeft, DPadRight, DPadUp, DPadDown, LeftBumper, RightBumper,
    Count,
}

/// <summary>What the input devices report for one frame; sampled once, then fixed for the whole frame.</summary>
public sealed class InputState
{
    internal readonly bool[] Held = new bool[(int)Key.Count];
    /// <summary>
    /// True only in the frame of the press, whereas Held stays true until the release; Up marks the
    /// frame of the release.
    /// </summary>
    internal readonly bool[] Down = new bool[(int)Key.Count];
    internal readonly bool[] Up = new bool[(int)Key.Count];
    internal readonly bool[] PadHeld = new bool[(int)PadButton.Count];
    internal readonly bool[] PadDown = new bool[(int)PadButton.Count];
    internal readonly bool[] PadUp = new bool[(int)PadButton.Count];

    public Vector2 PointerPosition;
    public bool PointerHeld;
    public bool PointerDown;
    public bool PointerUp;
    public float Wheel;
    public bool GamepadPresent;
    public Vector2 LeftStick;
    public float LeftTrigger;
    public float RightTrigger;

    /// <summary>Sets a key's held state; went-down and went-up follow from the previous frame.</summary>
    public void SetKey(Key key, bool held)
    {
        int k = (int)key;
        // Both edges must be computed before Held is overwritten. Samples of false, true, true,
        // false set Down on the second and Up on the fourth.
        Down[k] = held && !Held[k];
        Up[k] = !held && Held[k];
        Held[k] = held;
    }

    public void SetPad(PadButton button, bool held)
    {
        int b = (int)button;
        PadDown[b] = held && !PadHeld[b];
        PadUp[b] = !held && PadHeld[b];
        PadHeld[b] = held;
    }

    /// <summary>
    /// Position and button arrive together, so PointerDown and PointerUp belong to the position of
    /// the same sample.
    /// </summary>
    public void SetPointer(Vector2 position, bool held)
    {
        PointerPosition = position;
        PointerDown = held && !PointerHeld;
        PointerUp = !held && PointerHeld;
        PointerHeld = held;
    }
}

/// <summary>A device that fills the frame's input state.</summary>
public interface IInputSource
{
    /// <summary>
    /// Has to report unchanged keys and buttons as well: an edge flag is cleared only by the next
    /// Set call for that entry.
    /// </summary>
    void Sample(InputState state);
}

/// <summary>Input for headless runs and tests: keys and pointer presses set by the caller.</summary>
public sealed class ScriptedInput : IInputSource
{
    /// <summary>
    /// The state wanted by the caller, which lasts until it is changed. It reaches the engine's
    /// state only in Sample, so a Hold and Release between two samples leave no trace.
    /// </summary>
    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly bool[] _pad = new bool[(int)PadButton.Count];
    private readonly Queue<Action> _oneFrame = new();
    private Vector2 _pointer;
    private bool _pointerHeld;

    public Vector2 LeftStick { get; set; }
    public bool GamepadPresent { get; set; }

    public void Hold(Key key) => _keys[(int)key] = true;
    public void Release(Key key) => _keys[(int)key] = false;
    public void HoldPad(PadButton b) => _pad[(int)b] = true;
    public void ReleasePad(PadButton b) => _pad[(int)b] = false;
    public void MovePointer(Vector2 p) => _pointer = p;
    public void PointerPress() => _pointerHeld = true;
    public void PointerRelease() => _pointerHeld = false;

    public void Sample(InputState state)
    {
        // Starts at 1 to skip Key.None, which therefore never reads as held from this source.
        for (int i = 1; i < _keys.Length; i++) state.SetKey((Key)i, _keys[i]);
        for (int i = 0; i < _pad.Length; i++) state.SetPad((PadButton)i, _pad[i]);
        state.SetPointer(_pointer, _pointerHeld);
        // This source has no way to script the wheel, so it reports no movement.
        state.Wheel = 0;
        state.GamepadPresent = GamepadPresent;
        state.LeftStick = LeftStick;
    }
}

/// <summary>The frame's input as behaviours read it.</summary>
public static class Input
{
    /// <summary>
    /// Looked up on every read, so these properties follow a change of the current engine and hold
    /// no state of their own.
    /// </summary>
    private static InputState S => Engine.Current.InputState;

    public static bool GetKey(Key key) => S.Held[(int)key];
    /// <summary>
    /// True for a single frame per press; use GetKey for actions that continue while the key is
    /// held.
    /// </summary>
    public static bool GetKeyDown(Key key) => S.Down[(int)key];
    public static bool GetKeyUp(Key key) => S.Up[(int)key];
    public static bool GetPad(PadButton b) => S.PadHeld[(int)b];
    public static bool GetPadDown(PadButton b) => S.PadDown[(int)b];
    public static Vector2 PointerPosition => S.PointerPosition;
    public static bool PointerHeld => S.PointerHeld;

    /// <summary>The primary pointer button went down in this frame.</summary>
    public static bool PointerDown => S.PointerDown;
    public static bool PointerUp => S.PointerUp;
    public static float Wheel => S.Wheel;
    public static bool GamepadPresent => S.GamepadPresent;
    public static Vector2 LeftStick => S.LeftStick;
    public static float LeftTrigger => S.LeftTrigger;
    public static float RightTrigger => S.RightTrigger;
}

/// <summary>The screen (window) size in pixels.</summary>
public static class Screen
{
    /// <summary>
    /// Read from the engine each time, so callers see the size it holds now and not one saved
    /// earlier.
    /// </summary>
    public static int Width => Engine.Current.ScreenWidth;
    public static int Height => Engine.Current.ScreenHeight;
}
