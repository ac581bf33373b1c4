using System.Numerics;

namespace Jetwake.Platform.Vehicles;

/// <summary>
/// The player's hands on the controls. The keyboard (arrows, A/D; Down, S or Space to brake) and the
/// gamepad's d-pad and stick work in both modes; in touch mode the on-screen arrows steer, in tilt mode the
/// pointer's offset from the window's centre steers like a tilted phone. The brake button's pressed flag
/// and a gamepad trigger brake in both.
/// </summary>
public sealed class PlayerCraftInput : Component, ICraftDriver
{
    public HoldButton? LeftButton;
    public HoldButton? RightButton;
    public BrakeButton? BrakeButton;

    /// <summary>Offset from the centre (share of half the width) below which tilt does nothing.</summary>
    public float TiltDeadZone = 0.08f;

    /// <summary>Offset at which tilt reaches full lock.</summary>
    public float TiltFullLock = 0.55f;

    /// <summary>How fast a held key swings the bars to full lock, per second.</summary>
    public float KeySteerRate = 5f;

    private float _keySteer;
    private Vector2 _firstPointer;
    private bool _pointerSeen;
    private bool _pointerMoved;

    public void Drive(CraftController craft, float dt)
    {
        float keys = 0;
        if (Input.GetKey(Key.Left) || Input.GetKey(Key.A) || Input.GetPad(PadButton.DPadLeft)) keys -= 1;
        if (Input.GetKey(Key.Right) || Input.GetKey(Key.D) || Input.GetPad(PadButton.DPadRight)) keys += 1;
        var mode = VehicleSettings.Instance.MobileControl;
        if (mode == MobileControlMode.Touch)
        {
            if (LeftButton is { IsHeld: true }) keys -= 1;
            if (RightButton is { IsHeld: true }) keys += 1;
        }
        keys = Math.Clamp(keys, -1f, 1f);
        _keySteer = keys == 0 ? MathUtil.MoveTowards(_keySteer, 0, KeySteerRate * 2f * dt)
                              : MathUtil.MoveTowards(_keySteer, keys, KeySteerRate * dt);
        float steer = _keySteer;
        // A player holding a gamepad steers with its stick whichever scheme the menu shows.
        float stick = Input.LeftStick.X;
        if (keys == 0 && Input.GamepadPresent && MathF.Abs(stick) > StickDeadZone) steer = Math.Clamp(stick, -1f, 1f);
        else if (mode == MobileControlMode.Tilt && keys == 0) steer = Tilt();
        craft.Steer = steer;
        craft.Throttle = 1f;
        craft.Brake = Input.GetKey(Key.Down) || Input.GetKey(Key.S) || Input.GetKey(Key.Space)
                      || Input.GetPad(PadButton.DPadDown) || Input.LeftTrigger > 0.4f || Input.RightTrigger > 0.4f
                      || BrakeButton is { Pressed: true };
    }

    /// <summary>Stick travel below which the stick steers nothing.</summary>
    public const float StickDeadZone = 0.15f;

    private float Tilt()
    {
        // A pointer that has never moved tells nothing (a window that has not seen the mouse yet).
        var p = Input.PointerPosition;
        if (!_pointerSeen) { _firstPointer = p; _pointerSeen = true; }
        if (!_pointerMoved && p != _firstPointer) _pointerMoved = true;
        if (!_pointerMoved) return 0;
        float half = Math.Max(1, Screen.Width) * 0.5f;
        float offset = (p.X - half) / half;
        float mag = MathF.Abs(offset);
        if (mag <= TiltDeadZone) return 0;
        float lockAt = MathF.Max(TiltDeadZone + 0.01f, TiltFullLock);
        return MathF.Sign(offset) * MathUtil.Clamp01((mag - TiltDeadZone) / (lockAt - TiltDeadZone));
    }
}
