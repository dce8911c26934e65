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
/// generator, roster, drop boxes, delayed calls; its seed and other settings taken over), the
/// scenes registered in it, the services' journal switch (taken over), and a
/// <see cref="Platform.LogCapture"/> reads only its own test's lines. The state reset gives the
/// calling flow a fresh world of its own and leaves every other flow's (and the process's) alone.
/// <para>
/// A class belongs here only when it uses a real shared resource there is one of per process.
/// What is left:
/// </para>
/// <list type="bullet">
/// <item>raylib's one audio device (a native library's global state): Desktop
/// <c>AudioSmokeTests</c>. No other class needs the collection.</item>
/// </list>
/// <para>
/// Shared but no reason to run apart: the state reset's own process-wide part (what is marked
/// <c>[ResetStatics]</c> / <c>[StateReset]</c>: nothing in the engine or the core), scenes registered
/// from the process's world, component names and the Lua binding declarations (added once, then
/// read), the console switch of the engine log. Files at fixed places (the default persistent,
/// preference and log folders) would be one: every test points its world at folders of its own.
/// A test that reads or writes per-world state without a host works in a world of its own
/// (<see cref="OwnWorld.Ensure"/>), never in the process's, which parallel tests share.
/// </para>
/// </summary>
[CollectionDefinition("global switches")]
public sealed class GlobalSwitchesCollection
{
}
