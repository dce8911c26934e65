namespace Platform.Ui;

/// <summary>
/// The widget whose change handlers are running, per widget kind, and the one way to run them:
/// handlers read it as the kind's <c>current</c>, and it is restored afterwards because a handler
/// may change another widget of the same kind.
/// </summary>
internal static class ChangeNotice<T>
    where T : class
{
    // Handlers run on the thread that changed the widget; worlds on other threads run their own.
    [ThreadStatic]
    private static T? current;

    public static T? Current
    {
        get => current;
        private set => current = value;
    }

    public static void Run(T widget, List<Action> handlers)
    {
        var before = Current;
        Current = widget;
        try
        {
            foreach (var a in handlers.ToArray())
            {
                a();
            }
        }
        finally
        {
            Current = before;
        }
    }
}
