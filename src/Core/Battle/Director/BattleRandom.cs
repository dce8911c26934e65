namespace Battle;

/// <summary>
/// The battle's one pseudo-random generator. The director makes one when it wakes; every battle
/// roll draws an integer from a half-open range through <see cref="Next"/>, in call order.
/// <see cref="Seed"/> is the one seed seam: tests, the battle tool and the debug views set it so
/// a battle repeats; unset, the generator is seeded from the clock as the game does.
/// </summary>
#pragma warning disable RS0030 // the only generator the battle may make; the ban on System.Random in this folder points here
public sealed class BattleRandom
{
    private readonly System.Random random;

    public BattleRandom(int seed) => random = new System.Random(seed);

    /// <summary>The seed of the next battle's generator; none means the clock. A setting: a host's world takes it over from the code that made the host.</summary>
    public static int? Seed
    {
        get => BattleSettings.Current.seed;
        set => BattleSettings.Current.seed = value;
    }

    /// <summary>How many draws this generator has given (replays and tests compare it).</summary>
    public int Draws { get; private set; }

    /// <summary>A generator for a new battle: from <see cref="Seed"/> when set, else from the clock.</summary>
    public static BattleRandom Create()
    {
        // Unset, the game's own clock seed: such a battle is not repeatable, as in the game.
        var seed = Seed ?? unchecked((int)DateTime.UtcNow.Ticks);
        return new BattleRandom(seed);
    }

    /// <summary>An integer in [min, max), advancing the generator by one draw; an empty or reversed range gives min.</summary>
    public int Next(int min, int max)
    {
        Draws++;
        return max <= min ? min : random.Next(min, max);
    }
}
#pragma warning restore RS0030
