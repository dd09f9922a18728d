namespace Haulmere.Engine;

/// <summary>Game-wide random numbers. Integer ranges exclude the maximum; float ranges include it. Seedable so tests and tools repeat.</summary>
public static class Random
{
    [ThreadStatic] static System.Random rng;
    static System.Random Rng => rng ??= new System.Random();

    public static void InitState(int seed) => rng = new System.Random(seed);
    public static int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : Rng.Next(minInclusive, maxExclusive);
    public static float Range(float min, float max) => min + (float)Rng.NextDouble() * (max - min);
    public static float value => (float)Rng.NextDouble();
}
