namespace Battle;

/// <summary>The hero's side of the release marks: its special skill releases before its current skill; the close-up marks.</summary>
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

    /// <summary>The close-up begins (the special skill's clip mark). Close-up area; until then nothing.</summary>
    public virtual void showCamera()
    {
    }

    /// <summary>The close-up ends. Close-up area; until then nothing.</summary>
    public virtual void hiddenCamera()
    {
    }
}
