namespace Mox.Engine;

/// <summary>
/// The random source every draw goes through, so a run can be replayed from a seed.
/// Float draws include both ends; integer draws exclude the upper bound and answer min when min == max.
/// </summary>
public interface IRandom
{
    float Range(float min, float max);
    int Range(int min, int max);
    float Value { get; }
}

public sealed class SeededRandom : IRandom
{
    Random _random;
    public SeededRandom(int seed) { _random = new Random(seed); }
    public void Reseed(int seed) => _random = new Random(seed);
    public float Value => (float)_random.NextDouble();
    public float Range(float min, float max) => min + (max - min) * (float)(_random.Next() / (double)(int.MaxValue - 1));
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);
}

/// <summary>Static access to the process's random source; tests and the seed flag replace it.</summary>
public static class Rand
{
    internal sealed class State { public IRandom source = new SeededRandom(Environment.TickCount); }

    public static IRandom Source { get => Engine.current.random.source; set => Engine.current.random.source = value; }
    public static float Range(float min, float max) => Source.Range(min, max);
    public static int Range(int min, int max) => Source.Range(min, max);
    public static float Value => Source.Value;
}

