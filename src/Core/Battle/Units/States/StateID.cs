namespace Battle;

/// <summary>The unit states. Numbered apart from <see cref="Transition"/>: only a state's table turns one into the other.</summary>
public enum StateID
{
    NullStateID = -1,
    Standby = 0,
    Move = 1,
    Attack = 2,
    Hurt = 3,
    Dead = 4,
    Skill = 5,
    Win = 6,
    Lose = 7,
    Vertigo = 8,
    SkillSpecial = 9,
    StartAct = 10,
    Fangshe = 11,
}

/// <summary>The requests a unit's machine accepts; each leads to the state of the same name.</summary>
public enum Transition
{
    NullTransition = -1,
    ToStandby = 0,
    ToMove = 1,
    ToVertigo = 2,
    ToAttack = 3,
    ToHurt = 4,
    ToDead = 5,
    ToSkill = 6,
    ToSkillSpecial = 7,
    ToWin = 8,
    ToLose = 9,
    ToStartAct = 10,
    ToFangshe = 11,
}

/// <summary>The animator states a unit plays, by member name.</summary>
public enum AniID
{
    none = -1,
    idle = 100,
    run = 101,
    attack = 102,
    dead = 103,
    hurt = 104,
    win = 105,
    lose = 106,
    buff = 107,
    skill_1 = 111,
    skill_2 = 112,
    skill_3 = 113,
    skill_4 = 114,
}
