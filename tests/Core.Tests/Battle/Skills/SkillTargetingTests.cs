using Battle;
using Platform;
using Scope = Battle.SkillActive.SCOPE_TYPE;

namespace Core.Tests.Battle.Skills;

/// <summary>
/// Targeting over plain unit lists: the scope picks with their starting bests and ties, the
/// release orders, the crowd centre and the sector test on the ground plane, and the draws
/// each choice makes (none over an empty list).
/// </summary>
public sealed class SkillTargetingTests
{
    private sealed record Unit(string Name, float X, float Z, int Hp = 10, bool Dead = false, bool Hidden = false, bool Hero = false, float Y = 0f) : ISkillTarget
    {
        public Vector3 TargetPosition => new(X, Y, Z);

        public bool TargetIsDead => Dead;

        public bool TargetNoPointTo => Hidden;

        public bool TargetIsHero => Hero;

        public int TargetHP => Hp;
    }

    /// <summary>Hands out the given numbers in turn and records every range asked for.</summary>
    private sealed class Draws(params int[] values)
    {
        private int next;

        public List<(int Min, int Max)> Asked { get; } = new();

        public int Draw(int min, int max)
        {
            Asked.Add((min, max));
            return values.Length == 0 ? min : values[next++ % values.Length];
        }
    }

    private static readonly Dictionary<string, Unit[]> Lists = new()
    {
        ["far"] = [new("a", 100f, 0f), new("b", 0f, 120f)],
        ["near"] = [new("a", 100f, 0f), new("b", 3f, 4f), new("c", 0f, 5f, Y: 9f), new("d", 1f, 0f, Dead: true), new("e", 0f, 1f, Hidden: true)],
        ["hp"] = [new("a", 1f, 0f, Hp: 30), new("b", 2f, 0f, Hp: 5), new("c", 3f, 0f, Hp: 5), new("d", 4f, 0f, Hp: 30), new("e", 5f, 0f, Hp: 1, Dead: true)],
        ["zero"] = [new("a", 1f, 0f, Hp: 0), new("b", 2f, 0f, Hp: -4)],
        ["hiddenHero"] = [new("a", 8f, 0f), new("h", 1f, 0f, Hidden: true, Hero: true), new("b", 200f, 0f), new("c", 3f, 0f)],
        ["hero"] = [new("a", 1f, 0f), new("h", 50f, 0f, Hero: true)],
        ["dead"] = [new("a", 1f, 0f, Dead: true), new("b", 2f, 0f, Hidden: true)],
        ["wrap"] = [new("a", 1f, 0f), new("b", 2f, 0f, Dead: true), new("c", 3f, 0f, Dead: true)],
        ["empty"] = [],
    };

    [Theory]
    [InlineData("far", Scope.DISTANCE_MIN, null, 0)] // exactly 100 away is never the nearest
    [InlineData("near", Scope.DISTANCE_MIN, "b", 0)] // b and c tie at 5 (height ignored): the earlier wins; dead and hidden skipped
    [InlineData("near", Scope.DISTANCE_MAX, "a", 0)]
    [InlineData("hp", Scope.HP_MIN, "b", 0)]
    [InlineData("hp", Scope.HP_MAX, "a", 0)]
    [InlineData("zero", Scope.HP_MAX, null, 0)]
    [InlineData("hiddenHero", Scope.HERO_FIRST, "c", 0)] // the only hero is untargetable: nearest, with no 100 limit
    [InlineData("hero", Scope.HERO_FIRST, "h", 0)]
    [InlineData("dead", Scope.RANDOM, null, 1)]
    [InlineData("wrap", Scope.RANDOM, "a", 1)] // starts at c (draw 2), wraps round to a
    [InlineData("empty", Scope.RANDOM, null, 0)]
    [InlineData("empty", Scope.DISTANCE_MIN, null, 0)]
    [InlineData("near", Scope.NONE, null, 0)]
    [InlineData("near", Scope.AREA, "b", 1)] // every other scope is random: draw 1 starts at b
    public void OneUnitByScope(string list, Scope scope, string? expected, int draws)
    {
        var random = new Draws(list == "wrap" ? 2 : 1);
        var picked = SkillTargeting.Pick(Lists[list], scope, Vector3.Zero, random.Draw);
        Assert.Equal(expected, picked?.Name);
        Assert.Equal(draws, random.Asked.Count);
        Assert.All(random.Asked, a => Assert.Equal((0, Lists[list].Length), a));
    }

    [Theory]
    [InlineData(Scope.DISTANCE_MIN, "debca")] // d 1, e 1, b 5, c 5, a 100: stable among equals
    [InlineData(Scope.DISTANCE_MAX, "abcde")]
    [InlineData(Scope.HP_MIN, "abcde")]
    [InlineData(Scope.ALL, "abcde")]
    public void ReleaseOrderKeepsEveryUnit(Scope scope, string expected)
    {
        var list = Lists["near"];
        var random = new Draws();
        var ordered = SkillTargeting.Order(list, scope, Vector3.Zero, random.Draw);
        Assert.Equal(expected, string.Concat(ordered.Select(u => u.Name)));
        Assert.Empty(random.Asked);
        Assert.NotSame(list, ordered);
    }

    [Fact]
    public void HpOrdersAreStableAndTheRandomOrderDrawsOncePerUnit()
    {
        var hp = Lists["hp"];
        Assert.Equal("ebcad", string.Concat(SkillTargeting.Order(hp, Scope.HP_MIN, Vector3.Zero, new Draws().Draw).Select(u => u.Name)));
        Assert.Equal("adbce", string.Concat(SkillTargeting.Order(hp, Scope.HP_MAX, Vector3.Zero, new Draws().Draw).Select(u => u.Name)));

        // Insert positions 0, 0, 2, 1, 0 over a..e: a; b a; b a c; b d a c; e b d a c.
        var random = new Draws(0, 0, 2, 1, 0);
        var shuffled = SkillTargeting.Order(hp, Scope.RANDOM, Vector3.Zero, random.Draw);
        Assert.Equal("ebdac", string.Concat(shuffled.Select(u => u.Name)));
        Assert.Equal([(0, 1), (0, 2), (0, 3), (0, 4), (0, 5)], random.Asked);
        Assert.Empty(SkillTargeting.Order(Lists["empty"], Scope.RANDOM, Vector3.Zero, random.Draw));
        Assert.Equal(5, random.Asked.Count);
    }

    [Fact]
    public void CrowdCentreAveragesTheLivingIncludingTheUntargetable()
    {
        Assert.Equal(Vector3.Zero, SkillTargeting.CrowdCentre(Lists["dead"].Take(1).ToList()));
        Assert.Equal(Vector3.Zero, SkillTargeting.CrowdCentre<Unit>(null));
        Assert.Equal(new Vector3(2f, 0f, 0f), SkillTargeting.CrowdCentre(Lists["dead"]));
        var one = SkillTargeting.CrowdCentre(new[] { new Unit("a", 3f, -2f, Y: 1f) });
        Assert.Equal((3f, 1f, -2f), (one.X, one.Y, one.Z));
        var mean = SkillTargeting.CrowdCentre(Lists["near"]);
        Assert.Equal((103f / 4, 9f / 4, 10f / 4), (mean.X, mean.Y, mean.Z));
    }

    [Theory]
    [InlineData(0f, 0f, 90f, true)] // on the centre: no direction, inside both
    [InlineData(0f, 0f, 180f, true)]
    [InlineData(0f, 3f, 90f, true)] // exactly dis ahead
    [InlineData(0f, 3.001f, 180f, false)]
    [InlineData(0f, -3f, 90f, false)] // straight behind: the full circle only
    [InlineData(0f, -3f, 180f, true)]
    [InlineData(3f, 0f, 90f, true)] // square to the side is on the half circle's edge
    [InlineData(2f, -0.1f, 90f, false)]
    public void SectorOnTheGroundPlane(float x, float z, float angle, bool inside)
    {
        var pos = new Vector3(0f, 0f, 0f);
        var target = new Vector3(x, 5f, z); // height never counts
        Assert.Equal(inside, SkillTargeting.InSector(pos, Vector3.Forward, target, angle, 3f));
    }

    [Fact]
    public void AZeroForwardGivesNoNaNAndCountsAsInside()
    {
        Assert.True(SkillTargeting.InSector(Vector3.One, Vector3.Zero, new Vector3(2f, 1f, 1f), 90f, 3f));
        Assert.False(float.IsNaN(Vector3.Angle(Vector3.Zero, Vector3.Zero)));
    }
}
