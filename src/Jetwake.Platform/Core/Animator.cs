namespace Jetwake.Platform;

/// <summary>
/// An animator: named bool parameters, the state played by name, and a playback speed. The game's pose
/// behaviours read it to pose models.
/// </summary>
public sealed class Animator : ToggleableComponent
{
    private readonly Dictionary<string, bool> _bools = new();

    public string State { get; private set; } = "";

    /// <summary>Seconds of game time × speed spent in the current state.</summary>
    public float StateTime { get; private set; }

    public float Speed = 1f;

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public void SetBool(string name, bool value) => _bools[name] = value;

    public void Play(string state)
    {
        State = state;
        StateTime = 0;
    }

    /// <summary>Advances the state time (the pose behaviours call it; it runs only while enabled).</summary>
    public void Advance(float dt)
    {
        if (IsActiveAndEnabled) StateTime += dt * Speed;
    }
}
