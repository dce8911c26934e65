namespace Battle;

/// <summary>The soldier class of a unit and the key of the rage pools.</summary>
public enum Profession
{
    /// <summary>As an argument: all three pools at once.</summary>
    type_all = -1,

    /// <summary>No pool.</summary>
    type_null = 0,
    type1 = 1,
    type2 = 2,
    type3 = 3,
}
