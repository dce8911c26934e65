namespace Battle;

/// <summary>The hero's side of the release marks: its special skill releases before its current skill.</summary>
public partial class Hero
{
    /// <summary>The release mark: the special skill being used when there is one, else the current skill.</summary>
    public override void curSkillRelease()
    {
        if (curHeroActiveSkill is { } special)
        {
            special.release();
            return;
        }

        base.curSkillRelease();
    }
}
