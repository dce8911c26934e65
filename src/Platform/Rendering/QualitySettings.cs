namespace Platform;

/// <summary>Named quality levels; each carries the shadow setting lights are drawn with.</summary>
public enum ColorSpace
{
    Uninitialized = -1,
    Gamma = 0,
    Linear = 1,
}

public static class QualitySettings
{
    /// <summary>The colour space the project renders in; gamma unless set.</summary>
    public static ColorSpace activeColorSpace { get; set; } = ColorSpace.Gamma;

    private static readonly object Gate = new();
    private static List<(string Name, LightShadows Shadows)> levels = DefaultLevels();
    private static int current = levels.Count - 1;

    /// <summary>Bones per vertex for skinned models without a quality of their own.</summary>
    public static BlendWeights blendWeights { get; set; } = BlendWeights.FourBones;

    /// <summary>Frames between buffer swaps (0 = no wait for the display, 1 or 2).</summary>
    public static int vSyncCount
    {
        get => vSync;
        set => vSync = value is >= 0 and <= 4 ? value : throw new ArgumentOutOfRangeException(nameof(value), "must be between 0 and 4");
    }

    /// <summary>Multisampling: 0, 2, 4 or 8 samples.</summary>
    public static int antiAliasing
    {
        get => samples;
        set => samples = value is 0 or 2 or 4 or 8 ? value : throw new ArgumentOutOfRangeException(nameof(value), "must be 0, 2, 4 or 8");
    }

    private static int vSync = 1;
    private static int samples;

    public static string[] names
    {
        get
        {
            lock (Gate)
            {
                return levels.Select(l => l.Name).ToArray();
            }
        }
    }

    /// <summary>The shadows allowed at the current level.</summary>
    public static LightShadows shadows
    {
        get
        {
            lock (Gate)
            {
                return levels[current].Shadows;
            }
        }
    }

    public static int GetQualityLevel()
    {
        lock (Gate)
        {
            return current;
        }
    }

    /// <summary>Out-of-range indices are clamped.</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        _ = applyExpensiveChanges;
        lock (Gate)
        {
            current = Math.Clamp(index, 0, levels.Count - 1);
        }
    }

    /// <summary>Switches to the level whose name is exactly <paramref name="name"/>; false (no change) when none is.</summary>
    public static bool SetQualityLevel(string name)
    {
        lock (Gate)
        {
            var i = levels.FindIndex(l => string.Equals(l.Name, name, StringComparison.Ordinal));
            if (i < 0)
            {
                return false;
            }

            current = i;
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

        lock (Gate)
        {
            levels = list;
            current = list.Count - 1;
        }
    }

    [StateReset]
    public static void Reset()
    {
        Configure(DefaultLevels());
        blendWeights = BlendWeights.FourBones;
        activeColorSpace = ColorSpace.Gamma;
        vSync = 1;
        samples = 0;
    }

    private static List<(string, LightShadows)> DefaultLevels() =>
    [
        ("Fastest", LightShadows.None), ("Fast", LightShadows.None), ("Simple", LightShadows.Hard),
        ("Good", LightShadows.Soft), ("Beautiful", LightShadows.Soft), ("Fantastic", LightShadows.Soft),
    ];
}
