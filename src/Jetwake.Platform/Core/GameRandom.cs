namespace Jetwake.Platform;

/// <summary>
/// A seeded random source. <see cref="Sim"/> drives the simulation (racers, fish), <see cref="Cosmetic"/>
/// the looks (particles); the same seed gives the same race.
/// </summary>
public sealed class GameRandom
{
    private Random _random;

    public GameRandom(int seed) { Seed = seed; _random = new Random(seed); }

    public int Seed { get; private set; }

    public static GameRandom Sim { get; private set; } = new(1);
    public static GameRandom Cosmetic { get; private set; } = new(2);

    public static void Reseed(int seed)
    {
        Sim = new GameRandom(seed);
        Cosmetic = new GameRandom(unchecked(seed * 7919 + 17));
    }

    public void Reset(int seed) { Seed = seed; _random = new Random(seed); }

    /// <summary>A whole number from min (included) to max (excluded); min when max is not above min.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A number from min to max, both included.</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>A number from 0 to 1.</summary>
    public float Value => (float)_random.NextDouble();
}
