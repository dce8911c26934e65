namespace Tests.Shared;

/// <summary>
/// The test classes that must run one at a time (each test project has its own copy of this
/// collection; projects run in separate processes). Everything else runs in parallel: a host
/// (<see cref="Platform.HeadlessHost"/>) gives its test a world of its own, with its own scene
/// objects, time, input, audio listener, GUI and UI dispatch state, screen size and engine
/// generator, Lua host (<c>LuaController.instance</c>, <c>LuaMgr</c>, closed when the world
/// ends), asset, bundle and table loaders' instances, open bundles (unloaded when the world
/// ends), content root and resource cache, <c>Application</c> paths, platform, name, version,
/// frame rate and URL opener, the screen's sleep time-out, the player preferences' folder, render
/// and quality settings, the scene manager's template builder hook, the UI camera's script hooks
/// and the UI's call path into scripts (these taken over from the world that made the host), the
/// preferences' store, the scene load events and a quit request,
/// the server link (its component, session, cookie and script callbacks; its addresses and the
/// cipher's keys taken over), the tick's shared values, the platform services (their managers,
/// the SDK slots and the social platform; the store names taken over), the debug list (its
/// watchers and gate taken over, its lines not), the configuration switches (<c>Cons</c>,
/// <c>Dabug</c>), the config file names, the Lua host's settings and delegate registry,
/// start-up's captions and time limits and the checker's start switch (these taken over), the
/// scripts' configuration copy, the sound player, the persistent root, the loading screens'
/// requests and the binder's last-bound list, the battle's statics (director, records,
/// generator, roster, drop boxes, delayed calls; its seed and other settings taken over), and a
/// <see cref="Platform.LogCapture"/> reads only its own test's lines. The state reset gives the
/// calling flow a fresh world of its own and leaves every other flow's (and the process's) alone.
/// <para>
/// A class belongs here when it uses something there is one of per process:
/// </para>
/// <list type="bullet">
/// <item>the state reset (<c>CoreState.Reset</c> / <c>EngineState.Reset</c>) and the fixtures
/// built on it: besides the flow's own world, it puts every process-wide static below back to
/// its start;</item>
/// <item>files at fixed places (the default persistent folder and what is under it);</item>
/// <item>a native library's global state: raylib's one audio device.</item>
/// </list>
/// </summary>
[CollectionDefinition("global switches")]
public sealed class GlobalSwitchesCollection
{
}
