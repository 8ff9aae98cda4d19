namespace Swirl.Engine;

/// <summary>
/// The one shared random generator (xorshift128). Its state can be read and put back, so a draw that
/// must repeat for a level can seed, draw and restore without disturbing other draws.
/// </summary>
public sealed class GameRandom
{
    uint _x, _y, _z, _w;

    public GameRandom() => InitState(Environment.TickCount);

    public readonly record struct State(uint X, uint Y, uint Z, uint W);

    public State state
    {
        get => new(_x, _y, _z, _w);
        set
        {
            (_x, _y, _z, _w) = (value.X, value.Y, value.Z, value.W);
            if ((_x | _y | _z | _w) == 0) _w = 1; // an all-zero state would repeat zero forever
        }
    }

    public void InitState(int seed)
    {
        // Spread the seed over the four words with a mixing step, so that nearby seeds (level numbers) give
        // unrelated first draws.
        uint z = (uint)seed;
        _x = Mix(ref z); _y = Mix(ref z); _z = Mix(ref z); _w = Mix(ref z);
        if ((_x | _y | _z | _w) == 0) _w = 1;
    }

    static uint Mix(ref uint z)
    {
        z += 0x9E3779B9u;
        uint r = z;
        r = (r ^ (r >> 16)) * 0x85EBCA6Bu;
        r = (r ^ (r >> 13)) * 0xC2B2AE35u;
        return r ^ (r >> 16);
    }

    public uint NextUInt()
    {
        uint t = _x ^ (_x << 11);
        _x = _y; _y = _z; _z = _w;
        _w = _w ^ (_w >> 19) ^ t ^ (t >> 8);
        return _w;
    }

    /// <summary>Float in [0, 1], both ends included.</summary>
    public float value => (NextUInt() & 0x7FFFFF) / 8388607f;

    /// <summary>
    /// Integer from min, included, towards max, excluded: in [min, max), or in (max, min] when the bounds are
    /// reversed; min when they are equal.
    /// </summary>
    public int Range(int min, int max)
    {
        if (max == min) return min;
        ulong span = (ulong)Math.Abs((long)max - min);
        long step = (long)(NextUInt() % span);
        return (int)(max > min ? min + step : min - step);
    }

    /// <summary>Float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * value;
}

/// <summary>The current world's shared generator, for game code.</summary>
public static class Rand
{
    static readonly GameRandom Detached = new();
    static GameRandom G => World.Current?.Random ?? Detached;

    public static GameRandom.State state { get => G.state; set => G.state = value; }
    public static void InitState(int seed) => G.InitState(seed);
    public static int Range(int min, int max) => G.Range(min, max);
    public static float Range(float min, float max) => G.Range(min, max);
}
