namespace Platform;

/// <summary>The axes a transform moves or turns about.</summary>
public enum Space
{
    World = 0,
    Self = 1,
}

/// <summary>Where a touch is in its life.</summary>
public enum TouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}
