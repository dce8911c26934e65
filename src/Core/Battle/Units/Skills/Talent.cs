namespace Battle;

/// <summary>A hero's talent; this file holds the skill replacement the unit core reads (a child skill id and its stand-in).</summary>
public partial class Talent
{
    /// <summary>The skill id this talent replaces.</summary>
    public string oldId = "";

    /// <summary>The id that takes its place.</summary>
    public string newId = "";
}
