namespace Mox.Engine;

/// <summary>
/// The random source every draw goes through, so a run can be replayed from a seed.
/// Float draws include both ends; integer draws exclude the upper bound and answer min when min == max.
/// </summary>
public interface IRandom
{
    /// <summary>A number from <paramref name="min"/> up to <paramref name="max"/>.</summary>
    float Range(float min, float max);
    /// <summary>
    /// A whole number from <paramref name="min"/> up to but not including <paramref name="max"/>;
    /// <paramref name="min"/> when the range is empty.
    /// </summary>
    int Range(int min, int max);
    /// <summary>A number from 0 to 1.</summary>
    float Value { get; }
}

/// <summary>Random numbers from a seed: the same seed gives the same run.</summary>
public sealed class SeededRandom : IRandom
{
    Random _random;
    /// <summary>A generator started from the seed.</summary>
    public SeededRandom(int seed) { _random = new Random(seed); }
    /// <summary>Starts the sequence again from the seed.</summary>
    public void Reseed(int seed) => _random = new Random(seed);
    /// <inheritdoc/>
    public float Value => (float)_random.NextDouble();
    /// <inheritdoc/>
    public float Range(float min, float max) => min + (max - min) * (float)(_random.Next() / (double)(int.MaxValue - 1));
    /// <inheritdoc/>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);
}

/// <summary>Static access to the process's random source; tests and the seed flag replace it.</summary>
public static class Rand
{
    internal sealed class State { public IRandom source = new SeededRandom(Environment.TickCount); }

    /// <summary>The generator in use; tests and replays put a seeded one.</summary>
    public static IRandom Source { get => Engine.current.Get<State>().source; set => Engine.current.Get<State>().source = value; }
    /// <summary>
    /// A number from <paramref name="min"/> up to <paramref name="max"/>, from <see cref="Source"/>.
    /// </summary>
    public static float Range(float min, float max) => Source.Range(min, max);
    /// <summary>
    /// A whole number from <paramref name="min"/> up to but not including <paramref name="max"/>, from
    /// <see cref="Source"/>.
    /// </summary>
    public static int Range(int min, int max) => Source.Range(min, max);
    /// <summary>A number from 0 to 1, from <see cref="Source"/>.</summary>
    public static float Value => Source.Value;
}

