namespace Platform;

/// <summary>Named quality levels; each carries the shadow setting lights are drawn with.</summary>
public enum ColorSpace
{
    Uninitialized = -1,
    Gamma = 0,
    Linear = 1,
}

/// <summary>
/// The quality settings. They are the world's: a test's host world has its own, and a host's
/// world takes them over from the world that made it.
/// </summary>
public static class QualitySettings
{
    private static readonly PerWorld<Values> Settings = new();

    /// <summary>The colour space the project renders in; gamma unless set.</summary>
    public static ColorSpace activeColorSpace
    {
        get => Settings.Value.ColorSpace;
        set => Settings.Value.ColorSpace = value;
    }

    /// <summary>Bones per vertex for skinned models without a quality of their own.</summary>
    public static BlendWeights blendWeights
    {
        get => Settings.Value.BlendWeights;
        set => Settings.Value.BlendWeights = value;
    }

    /// <summary>Frames between buffer swaps (0 = no wait for the display, 1 or 2).</summary>
    public static int vSyncCount
    {
        get => Settings.Value.VSync;
        set => Settings.Value.VSync = value is >= 0 and <= 4 ? value : throw new ArgumentOutOfRangeException(nameof(value), "must be between 0 and 4");
    }

    /// <summary>Multisampling: 0, 2, 4 or 8 samples.</summary>
    public static int antiAliasing
    {
        get => Settings.Value.Samples;
        set => Settings.Value.Samples = value is 0 or 2 or 4 or 8 ? value : throw new ArgumentOutOfRangeException(nameof(value), "must be 0, 2, 4 or 8");
    }

    public static string[] names
    {
        get
        {
            var q = Settings.Value;
            lock (q.Gate)
            {
                return q.Levels.Select(l => l.Name).ToArray();
            }
        }
    }

    /// <summary>The shadows allowed at the current level.</summary>
    public static LightShadows shadows
    {
        get
        {
            var q = Settings.Value;
            lock (q.Gate)
            {
                return q.Levels[q.Current].Shadows;
            }
        }
    }

    public static int GetQualityLevel()
    {
        var q = Settings.Value;
        lock (q.Gate)
        {
            return q.Current;
        }
    }

    /// <summary>Out-of-range indices are clamped.</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        _ = applyExpensiveChanges;
        var q = Settings.Value;
        lock (q.Gate)
        {
            q.Current = Math.Clamp(index, 0, q.Levels.Count - 1);
        }
    }

    /// <summary>Switches to the level whose name is exactly <paramref name="name"/>; false (no change) when none is.</summary>
    public static bool SetQualityLevel(string name)
    {
        var q = Settings.Value;
        lock (q.Gate)
        {
            var i = q.Levels.FindIndex(l => string.Equals(l.Name, name, StringComparison.Ordinal));
            if (i < 0)
            {
                return false;
            }

            q.Current = i;
            return true;
        }
    }

    /// <summary>Replaces the levels (a project's own list); the last one becomes current.</summary>
    public static void Configure(IEnumerable<(string Name, LightShadows Shadows)> newLevels)
    {
        var list = newLevels.ToList();
        if (list.Count == 0)
        {
            throw new ArgumentException("at least one quality level is needed", nameof(newLevels));
        }

        var q = Settings.Value;
        lock (q.Gate)
        {
            q.Levels = list;
            q.Current = list.Count - 1;
        }
    }

    public static void Reset()
    {
        Configure(DefaultLevels());
        blendWeights = BlendWeights.FourBones;
        activeColorSpace = ColorSpace.Gamma;
        vSyncCount = 1;
        antiAliasing = 0;
    }

    private static List<(string Name, LightShadows Shadows)> DefaultLevels() =>
    [
        ("Fastest", LightShadows.None), ("Fast", LightShadows.None), ("Simple", LightShadows.Hard),
        ("Good", LightShadows.Soft), ("Beautiful", LightShadows.Soft), ("Fantastic", LightShadows.Soft),
    ];

    private sealed class Values : ICarriedState
    {
        internal readonly object Gate = new();
        internal List<(string Name, LightShadows Shadows)> Levels = DefaultLevels();
        internal int Current;
        internal ColorSpace ColorSpace = ColorSpace.Gamma;
        internal BlendWeights BlendWeights = BlendWeights.FourBones;
        internal int VSync = 1;
        internal int Samples;

        public Values() => Current = Levels.Count - 1;

        public object CarryOver()
        {
            lock (Gate)
            {
                // The level list is replaced, never changed in place: sharing it is safe.
                return new Values { Levels = Levels, Current = Current, ColorSpace = ColorSpace, BlendWeights = BlendWeights, VSync = VSync, Samples = Samples };
            }
        }
    }
}
