namespace Battle;

/// <summary>What a strike effect answers to its own clip's marks (the animation-event receiver on the strike's object calls these).</summary>
public interface ISkillStrike
{
    /// <summary>The strike applies its skill where it stands.</summary>
    void effect();

    /// <summary>The strike's sound.</summary>
    void playSound();
}
