using Platform;

// One runner per game area scene: when its scene starts it calls the "Start" function of the
// area's Lua table once, and nothing when the table or its function is absent.

/// <summary>The city scene "S4"'s runner: calls <c>s4_lua_obj.Start()</c>.</summary>
public sealed class S4 : MonoBehaviour
{
    public const string TableName = "s4_lua_obj";

    protected override void Start() => SceneRunner.CallStart(TableName);
}

/// <summary>The stage area scene "Stage"'s runner: calls <c>stage_obj.Start()</c>.</summary>
public sealed class Stage : MonoBehaviour
{
    public const string TableName = "stage_obj";

    protected override void Start() => SceneRunner.CallStart(TableName);
}

/// <summary>The world map scene "World"'s runner: calls <c>world_obj.Start()</c>. Scripts may add it by class.</summary>
public sealed class WorldRun : MonoBehaviour
{
    public const string TableName = "world_obj";

    protected override void Start() => SceneRunner.CallStart(TableName);
}

/// <summary>The scene "Divine"'s runner: calls <c>divine_obj.Start()</c>.</summary>
public sealed class DivineRun : MonoBehaviour
{
    public const string TableName = "divine_obj";

    protected override void Start() => SceneRunner.CallStart(TableName);
}

/// <summary>The scene "Trail"'s runner: calls <c>trail_obj.Start()</c>.</summary>
public sealed class TrailRun : MonoBehaviour
{
    public const string TableName = "trail_obj";

    protected override void Start() => SceneRunner.CallStart(TableName);
}

/// <summary>The scene "Explorer"'s runner: calls <c>explorer_obj.Start()</c>.</summary>
public sealed class ExplorerRun : MonoBehaviour
{
    public const string TableName = "explorer_obj";

    protected override void Start() => SceneRunner.CallStart(TableName);
}
