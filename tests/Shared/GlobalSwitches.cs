namespace Tests.Shared;

/// <summary>
/// The test classes that must run one at a time (each test project has its own copy of this
/// collection; projects run in separate processes). Everything else runs in parallel: a host
/// (<see cref="Platform.HeadlessHost"/>) gives its test a world of its own, with its own scene
/// objects, time, input, audio listener, GUI and UI dispatch state, screen size and engine
/// generator, and a <see cref="Platform.LogCapture"/> reads only its own test's lines.
/// <para>
/// A class belongs here when it uses something there is one of per process:
/// </para>
/// <list type="bullet">
/// <item>the state reset (<c>CoreState.Reset</c> / <c>EngineState.Reset</c>) and the fixtures
/// built on it: it puts every process-wide static below back to its start;</item>
/// <item>the game core's process-wide statics, which are not per world: the Lua host
/// (<c>LuaController.instance</c>, <c>LuaMgr</c>), the content root and the loaded bundles
/// (<c>Resources.RootPath</c>, the asset, bundle and table loaders' instances, the open bundle
/// list), the link's addresses and cipher keys, the configuration switches (<c>Cons</c>,
/// <c>Dabug</c>), the platform services' singletons, the battle's static roster and data, the
/// debug list, the UI camera's script hooks, the quality and render settings;</item>
/// <item>the process's own settings: <c>Application</c> paths and platform, and the files at
/// the fixed places under them (player preferences, the persistent folder);</item>
/// <item>a native library's global state: raylib's one audio device.</item>
/// </list>
/// </summary>
[CollectionDefinition("global switches")]
public sealed class GlobalSwitchesCollection
{
}
