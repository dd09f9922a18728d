namespace Haulmere.Game;

/// <summary>
/// The world's own random numbers: an integer hash for positions and a small sequence generator.
/// Written out here (rather than System.Random) so a seed gives the same world on every runtime.
/// </summary>
public static class WorldHash
{
    /// <summary>Mixes up to three integers with a seed into 32 well-spread bits.</summary>
    public static uint Hash(uint seed, int a, int b = 0, int c = 0)
    {
        uint h = seed * 0x9E3779B1u;
        h ^= (uint)a * 0x85EBCA77u; h = Rotl(h, 13) * 0xC2B2AE3Du;
        h ^= (uint)b * 0x27D4EB2Fu; h = Rotl(h, 15) * 0x165667B1u;
        h ^= (uint)c * 0x9E3779B1u; h = Rotl(h, 11) * 0x85EBCA77u;
        h ^= h >> 16; h *= 0x7FEB352Du; h ^= h >> 15; h *= 0x846CA68Bu; h ^= h >> 16;
        return h;
    }

    /// <summary>The hash as a float in [0, 1).</summary>
    public static float Unit(uint seed, int a, int b = 0, int c = 0) => (Hash(seed, a, b, c) >> 8) * (1f / 16777216f);

    static uint Rotl(uint x, int r) => (x << r) | (x >> (32 - r));
}

/// <summary>PCG32 (O'Neill): a tiny, well-tested generator whose sequence is fixed by its seed.</summary>
public struct WorldRng
{
    ulong state;
    const ulong Multiplier = 6364136223846793005UL;
    const ulong Increment = 1442695040888963407UL;

    public WorldRng(uint seed, uint stream = 0)
    {
        state = 0;
        NextUInt();
        state += seed + ((ulong)stream << 32);
        NextUInt();
    }

    public uint NextUInt()
    {
        ulong old = state;
        state = old * Multiplier + Increment;
        uint xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        int rot = (int)(old >> 59);
        return (xorShifted >> rot) | (xorShifted << ((-rot) & 31));
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    public float Range(float min, float max) => min + (max - min) * NextFloat();

    /// <summary>Uniform integer in [min, max).</summary>
    public int Range(int min, int max) => max <= min ? min : min + (int)(NextUInt() % (uint)(max - min));
}
