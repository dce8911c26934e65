namespace Platform.Ui;

/// <summary>
/// The on-screen debug list: the latest lines, drawn over the UI by the backend. Safe to write
/// from any thread. New lines are taken only while <see cref="Gate"/> allows (the game connects
/// its debug switch there; with no gate every line is taken).
/// </summary>
public static class UIDebugList
{
    /// <summary>No lines and no gate, as at start.</summary>
    [StateReset]
    internal static void ResetState()
    {
        Clear();
        Gate = null;
    }

    public const int MaxLines = 20;

    private static readonly object Lock = new();
    private static readonly List<string> Lines = [];

    /// <summary>Raised with every line taken, on the writer's thread (tools and tests watch the list without its length limit).</summary>
    public static event Action<string>? LineAdded;

    /// <summary>Read at every write; a line is dropped while it returns false.</summary>
    public static Func<bool>? Gate { get; set; }

    /// <summary>Adds a line (the oldest go beyond <see cref="MaxLines"/>); nothing while the gate is shut.</summary>
    public static void Log(string? text)
    {
        if (text is null || (Gate is { } gate && !gate()))
        {
            return;
        }

        lock (Lock)
        {
            Lines.Add(text);
            if (Lines.Count > MaxLines)
            {
                Lines.RemoveRange(0, Lines.Count - MaxLines);
            }
        }

        LineAdded?.Invoke(text);
    }

    public static string[] Entries
    {
        get
        {
            lock (Lock)
            {
                return Lines.ToArray();
            }
        }
    }

    public static void Clear()
    {
        lock (Lock)
        {
            Lines.Clear();
        }
    }
}
