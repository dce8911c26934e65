namespace Platform.Ui;

/// <summary>
/// The on-screen debug list: the latest lines, drawn over the UI by the backend. Safe to write
/// from any thread. New lines are taken only while <see cref="Gate"/> allows (the game connects
/// its debug switch to <see cref="DefaultGate"/>; with no gate every line is taken).
/// <para>
/// The list is the world's: a line goes to the list of the world whose flow writes it (work
/// started from a host's flow, threads and pool work included, writes to that host's list). The
/// watchers of <see cref="LineAdded"/> and a gate set with <see cref="Gate"/> are taken over by a
/// fresh world made from this one (a tool watches the list before its host makes its world);
/// the lines themselves start empty.
/// </para>
/// </summary>
public static class UIDebugList
{
    public const int MaxLines = 20;

    private static readonly PerWorld<State> Current = new();

    /// <summary>Raised with every line taken, on the writer's thread (tools and tests watch the list without its length limit).</summary>
    public static event Action<string>? LineAdded
    {
        add
        {
            var state = Current.Value;
            lock (state.Lines)
            {
                state.LineAdded += value;
            }
        }

        remove
        {
            var state = Current.Value;
            lock (state.Lines)
            {
                state.LineAdded -= value;
            }
        }
    }

    /// <summary>
    /// The gate of a world that set none of its own (the game core connects its debug switch here
    /// once, at load); none takes every line.
    /// </summary>
    public static Func<bool>? DefaultGate { get; set; }

    /// <summary>Read at every write; a line is dropped while it returns false. Set to none, every line is taken.</summary>
    public static Func<bool>? Gate
    {
        get => Current.Value is { GateSet: true } state ? state.Gate : DefaultGate;
        set
        {
            var state = Current.Value;
            state.Gate = value;
            state.GateSet = true;
        }
    }

    /// <summary>Adds a line (the oldest go beyond <see cref="MaxLines"/>); nothing while the gate is shut.</summary>
    public static void Log(string? text)
    {
        var state = Current.Value;
        if (text is null || ((state.GateSet ? state.Gate : DefaultGate) is { } gate && !gate()))
        {
            return;
        }

        Action<string>? watchers;
        lock (state.Lines)
        {
            state.Lines.Add(text);
            if (state.Lines.Count > MaxLines)
            {
                state.Lines.RemoveRange(0, state.Lines.Count - MaxLines);
            }

            watchers = state.LineAdded;
        }

        watchers?.Invoke(text);
    }

    public static string[] Entries
    {
        get
        {
            var lines = Current.Value.Lines;
            lock (lines)
            {
                return lines.ToArray();
            }
        }
    }

    public static void Clear()
    {
        var lines = Current.Value.Lines;
        lock (lines)
        {
            lines.Clear();
        }
    }

    private sealed class State : ICarriedState
    {
        internal readonly List<string> Lines = [];
        internal Action<string>? LineAdded;
        internal Func<bool>? Gate;
        internal bool GateSet;

        public object CarryOver()
        {
            lock (Lines)
            {
                return new State { LineAdded = LineAdded, Gate = Gate, GateSet = GateSet };
            }
        }
    }
}
