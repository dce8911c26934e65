/*
 * Checks how an active skill is read from a design table row, how it creates its child skills, and
 * how its cooldown feeds the owner's ready queue. The constructor writes a small skill_active
 * table, with Row filling the slots of one JSON template. A test creates a SkillActive for the
 * owner, calls initData, and then either adds the children or places the skill in
 * owner.skillActiveArray, where updateCD counts it down. Skills that reach 0 join
 * curActiveSkillArray, from which checkCurSkillArray picks the one to use. Failing rows are read
 * in the same way, but their errors are looked up in world.Log.
 */
using System.Text;
using Battle;
using Engine;
using Platform;

namespace Core.Tests.Battle.Units;

/// <summary>The active skill record: its strict reading, child skills, cooldowns in fixed steps and the ready queue.</summary>
public sealed class SkillRecordTests : IDisposable
{
    /// <summary>
    /// A template for the cells of one row. PRE, CDV, DRIFT, INHERIT and CTRIG are slots that Row
    /// replaces by plain text search, so no other cell may contain those capitals.
    /// </summary>
    private const string Full = """
        "name": "n", "releaseType": "MELEE", "triggerType": "ATK", "targetType": "ENEMY", "scopeType": "DISTANCE_MIN", "targetNum": "1",
        "distance": "2.5", "releaseNum": "1", "effectType": "PHYSICAL_DAMAGE", "effectAreaType": "NO", "preCD": "PRE", "CD": "CDV",
        "effectOdds": "150", "effectValue": "20", "hitType": "ATK", "hitOdds": "95", "mpSelfAdd": "5", "mpKillAdd": "10", "drift": "DRIFT",
        "skillAction": "attack&skill_1", "effectAreaNum": "3", "actionOdds": "50&50", "buffGroups": "0", "inheritSkill": "INHERIT",
        "cTriggerType": "CTRIG", "isInheritData": "0", "isInheritTarget": "0", "summon": "0", "isSmallShake": "1", "attachEffect1": "0",
        "attachPos1": "point1", "attachEffect2": "0", "attachPos2": "point1", "hurtEffect": "0", "bulletEffect": "0", "bulletPos": "point3",
        "bulletType": "0", "bulletSpeed": "0.5", "teleportEffect": "0", "teleportPos": "point2", "skillAudio": "0", "hurtAudio": "0", "teleportAudio": "0"
        """;

    private readonly UnitWorld world = new();
    private readonly BareUnit owner;

    public SkillRecordTests()
    {
        owner = BareUnit.Make();
        // The A rows are the skills under test and the C rows are children, told apart by
        // cTriggerType. ABAD, AGAP and AHERO each differ from a good row in one cell, so that a
        // failure or a flag can be traced to that cell.
        world.Table("skill_active", "{" + string.Join(",",
            Row("A1", "0", "0", "3", "C1&C2&C3&0&"),
            Row("A2", "2", "3", "3&1.5", "0"),
            Row("C1", "1", "1", "0&0", "0", cTrigger: "1"),
            Row("C2", "1", "1", "0&0", "0", cTrigger: "2"),
            Row("C3", "1", "1", "0&0", "0", cTrigger: "3"),
            Row("ABAD", "1", "1", "0&0", "0").Replace("\"effectType\": \"PHYSICAL_DAMAGE\"", "\"effectType\": \"115\""),
            Row("AGAP", "1", "1", "", "0"),
            Row("AHERO", "1", "1", "0", "0").Replace("\"triggerType\": \"ATK\"", "\"triggerType\": \"START\"")) + "}");
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void ARowIsReadColumnByColumnWithItsChildrenInTheirLists()
    {
        var s = new SkillActive("A1", owner);
        s.initData("skill_active");
        // Has to follow initData, which reads the child ids. The talent swaps C3 for C1, so C1 is
        // created twice; cTriggerType 1 sends both to list 1, and C2 goes to list 2.
        s.addInheritSkills([new Talent { oldId = "C3", newId = "C1" }]);
        var d = s.myData!;
        Assert.Equal((SkillActive.RELEASE_TYPE.MELEE, SkillActive.SCOPE_TYPE.DISTANCE_MIN, SkillActive.HIT_TYPE.ATK), (s.releaseType, s.scopeType, s.hitType));
        // Cooldowns of 0 are raised to 1, the odds of "150" become 1.5, and a drift of "3" without
        // a second part leaves driftY at 0.
        Assert.Equal((1, 1, 1.5f, 2.5f, 3f, 0f), (d.preCD, d.CD, d.effectOdds, d.distance, d.driftX, d.driftY));
        Assert.Equal(["attack", "skill_1"], d.skillAction);
        Assert.Equal([50, 50], d.effectPercent);
        Assert.Equal((1, false), (s.curCD, s.releaseOnce));

        // C3 stands in for a talent's C1; "0" and the empty id add nothing.
        Assert.Equal(["C1", "C1"], s.inheritSkillList1.Select(c => c.Id));
        Assert.Equal(["C2"], s.inheritSkillList2.Select(c => c.Id));
        Assert.Empty(s.inheritSkillList0);
        Assert.All(s.inheritSkillList1.Concat(s.inheritSkillList2), c => Assert.Same(s, c.mainSkill));

        var two = new SkillActive("A2", owner);
        two.initData("skill_active");
        // The drift "3&1.5" is split at the ampersand into X and Y, and cooldowns above 0 are kept
        // as written.
        Assert.Equal((3f, 1.5f, 2, 3), (two.myData!.driftX, two.myData.driftY, two.myData.preCD, two.myData.CD));

        var once = new SkillActive("AHERO", owner);
        once.initData("skill_active");
        Assert.True(once.releaseOnce);
    }

    // id, the error line, what was read before the failing cell
    [Theory]
    [InlineData("ABAD", "ABAD err===skill_active.ABAD.effectType \"115\" is not a member of EFFECT_TYPE")]
    [InlineData("AGAP", "AGAP err===skill_active.AGAP.drift \"\" is not a number")]
    [InlineData("ANONE", "ANONE err===design table \"skill_active\" has no row \"ANONE\"")]
    public void AFailingCellEndsTheReadingKeepingWhatWasReadWithEmptyLists(string id, string line)
    {
        var s = new SkillActive(id, owner);
        s.initData("skill_active");
        Assert.Contains(line, world.Log.Messages(LogLevel.Error));
        // curCD stays 0 even for AGAP, whose preCD was read as 1: the starting cooldown is not
        // applied when the reading breaks off.
        Assert.Equal((0, false), (s.curCD, s.releaseOnce));
        var d = s.myData!;
        // AGAP fails at drift, after CD was read as 1. ABAD fails at effectType, before CD, and
        // ANONE has no row, so both keep 0. The id is present in all three cases.
        Assert.Equal((id, id == "AGAP" ? 1 : 0, 0f), (d.id, d.CD, d.driftX));
        Assert.Empty(d.skillAction);
        Assert.Empty(d.effectAreaNum);
        Assert.Null(d.firstAction);
        Assert.Null(d.firstAreaNum);
        Assert.True(d.hasNoAction);
        if (id == "AGAP")
        {
            Assert.Equal((SkillActive.RELEASE_TYPE.MELEE, SkillActive.EFFECT_TYPE.PHYSICAL_DAMAGE, 1), (s.releaseType, s.effectType, d.preCD));
        }

        // Never queued: its cooldown is already 0; its children walk an empty list.
        owner.skillActiveArray.Add(s);
        // Child creation must cope with a record whose reading failed and with no talents at all.
        s.addInheritSkills(null);
        for (var i = 0; i < 5; i++)
        {
            s.updateCurCD();
        }

        Assert.Empty(owner.curActiveSkillArray);
    }

    [Fact]
    public void TheCooldownTimelineInFixedStepsAndTheReadyQueueOrder()
    {
        // A1: preCD and CD of 0 become 1; A2: preCD 2, CD 3; a START skill counts down but is never queued.
        foreach (var id in (string[])["A2", "A1", "AHERO"])
        {
            var s = new SkillActive(id, owner);
            s.initData("skill_active");
            owner.skillActiveArray.Add(s);
        }

        var timeline = new StringBuilder();
        for (var step = 1; step <= 6; step++)
        {
            // A1 starts at 1 and reaches 0 in step 1; A2 starts at 2 and follows in step 2. The
            // queue is therefore in order of readiness, although A2 stands first in
            // skillActiveArray.
            owner.updateCD();
            timeline.Append(step).Append(": ").AppendJoin(" ", owner.skillActiveArray.Select(s => s.Id + "=" + s.curCD))
                .Append(" queue [").AppendJoin(" ", owner.curActiveSkillArray.Select(s => s.Id)).Append("]\n");
            if (step == 3)
            {
                // The queue's head is used: its next cooldown starts from CD.
                owner.checkCurSkillArray();
                // A1 is the head taken here. Its CD of 1 with no buffs gives a cooldown of 1, so
                // step 4 brings it to 0 and queues it again, now behind A2.
                owner.curActiveSkill!.curCD = owner.curActiveSkill.buffCd;
            }
        }

        // Carriage returns are stripped so that the literal matches the plain newlines of the
        // timeline whatever line endings the source has.
        Assert.Equal("""
            1: A2=1 A1=0 AHERO=0 queue [A1]
            2: A2=0 A1=0 AHERO=0 queue [A1 A2]
            3: A2=0 A1=0 AHERO=0 queue [A1 A2]
            4: A2=0 A1=0 AHERO=0 queue [A2 A1]
            5: A2=0 A1=0 AHERO=0 queue [A2 A1]
            6: A2=0 A1=0 AHERO=0 queue [A2 A1]

            """.Replace("\r", "", StringComparison.Ordinal), timeline.ToString());
        // A2 and A1 both show 1 although A2 heads the queue, so readyIndex must not be taken for
        // the current place in it. AHERO was not queued and stays at 0.
        Assert.Equal([1, 1, 0], owner.skillActiveArray.Select(s => s.readyIndex));

        // The wave-start refresh empties the queue and gives every skill its first cooldown again.
        owner.freshSkillCD();
        Assert.Empty(owner.curActiveSkillArray);
        // These are the preCD values: A2 returns to 2 and not to its CD of 3.
        Assert.Equal([2, 1, 1], owner.skillActiveArray.Select(s => s.curCD));
        Assert.Equal([0, 0, 0], owner.skillActiveArray.Select(s => s.readyIndex));
    }

    /// <summary>
    /// The cooldown is divided by the product of the buff values, with a 0 skipped: 5 / 2 = 2.5
    /// comes out as 2, 2 * 0.5 = 1 leaves 5, and 5 / 0.5 gives 10.
    /// </summary>
    [Theory]
    [InlineData(5, new float[0], 5)]
    [InlineData(5, new[] { 2f }, 2)]
    [InlineData(5, new[] { 2f, 0.5f }, 5)]
    [InlineData(5, new[] { 2f, 0f }, 2)]
    [InlineData(5, new[] { 0.5f }, 10)]
    public void TheCooldownAfterAUseFollowsTheSkillCdBuffs(int cd, float[] odds, int expected)
    {
        // The data is set directly, without initData, so CD is the one input besides the owner's
        // buffs.
        var s = new SkillActive("A1", owner) { myData = new SkillData { CD = cd } };
        foreach (var o in odds)
        {
            owner.Hold(Buff.TYPE.SKILL_CD, o);
        }

        Assert.Equal(expected, s.buffCd);
    }

    /// <summary>
    /// Builds one JSON member, with the id as both key and cell. The replacements run one after
    /// another over the same text, so an argument must not contain the name of a slot that is
    /// filled later.
    /// </summary>
    private static string Row(string id, string pre, string cd, string drift, string inherit, string cTrigger = "0") =>
        "\"" + id + "\": {\"id\": \"" + id + "\", " + Full.Replace("PRE", pre).Replace("CDV", cd).Replace("DRIFT", drift).Replace("INHERIT", inherit).Replace("CTRIG", cTrigger) + "}";
}
