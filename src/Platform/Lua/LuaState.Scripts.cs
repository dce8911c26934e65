/*
 * Gives a Lua state its ways to load code: native modules opened from shared libraries, and
 * scripts fetched through Loader. OpenModules finds each library's entry point, runs it in a
 * protected call and stores the result in package.loaded, so that require finds the module without
 * searching. InstallScriptLoading runs one Lua chunk that replaces the loading, printing, debug
 * and pattern functions, and hands it PrintLine and ReadModule as its way back into C#. From then
 * on require, loadfile and dofile meet in ReadModule, whose three results tell a missing script
 * from one that does not compile. The chunk uses debug, package and string at once, so those
 * libraries must be open before it runs.
 */
using System.Runtime.InteropServices;
using static Platform.Lua.LuaNative;

namespace Platform.Lua;

public sealed unsafe partial class LuaState
{
    /// <summary>
    /// These names only feed the warning in OpenModules. Nothing is registered for them, so a
    /// require of one goes through package.loaders like any other name.
    /// </summary>
    private static readonly string[] UnavailableModules = ["pb", "protobuf_c", "sproto_core"];
    /// <summary>
    /// Static, so the warning appears once per process and not once for each state that opens
    /// modules.
    /// </summary>
    private static bool unavailableLogged;

    /// <summary>Modules opened by <see cref="OpenModules"/>: Lua name → library soname and entry point.</summary>
    private static readonly (string Name, string Library, string Entry)[] NativeModules =
    [
        ("cjson", "liblua5.1-cjson.so.0", "luaopen_cjson"),
        ("cjson.safe", "liblua5.1-cjson.so.0", "luaopen_cjson_safe"),
        ("lpeg", "liblua5.1-lpeg.so.2", "luaopen_lpeg"),
    ];

    /// <summary>
    /// Opens the native modules into <c>package.loaded</c>: "cjson", "cjson.safe" (also as
    /// "cjson_safe") and "lpeg". Modules this platform lacks are logged once; "bit" is not opened.
    /// A module whose library is missing is logged and skipped.
    /// </summary>
    public void OpenModules()
    {
        var L = Begin();
        // The stack height each round starts from and returns to, so that results don't pile up
        // from one module to the next.
        var top = lua_gettop(L);
        foreach (var (name, library, entry) in NativeModules)
        {
            var fn = FindModuleEntry(library, entry);
            if (fn == IntPtr.Zero)
            {
                EngineLog.Error($"Lua module {name} not available: {library} ({entry}) not found");
                continue;
            }

            // luaopen_* may raise: call it as a Lua function inside a protected call.
            lua_pushcclosure_ptr(L, fn, 0);
            // The opener gets the module's name as its one argument, just as require would pass
            // it.
            lua_pushstring(L, name);
            if (ProtectedCall(L, 1, 1, 0) != LUA_OK)
            {
                // A failed opener is logged and the loop goes on: one broken module doesn't keep
                // the later ones from opening.
                var e = Fail(top);
                EngineLog.Error($"Lua module {name} failed to open: {e.Message}");
                continue;
            }

            if (name == "cjson.safe")
            {
                // SetLoaded pops the value it stores, so the module table is duplicated first: one
                // copy goes to "cjson_safe", the other to "cjson.safe" below. Both names then give
                // the same table.
                lua_pushvalue(L, -1);
                SetLoaded("cjson_safe");
            }

            SetLoaded(name);

            lua_settop(L, top);
        }

        if (!unavailableLogged)
        {
            unavailableLogged = true;
            EngineLog.Warning("Lua modules not available on this platform: " + string.Join(", ", UnavailableModules));
        }
    }

    private void SetLoaded(string name)
    {
        // value on top → package.loaded[name] (popped).
        var L = ptr;
        // The registry's _LOADED is the very table that package.loaded names, so this works
        // whatever a script has done to the global package. The stack goes from (value) to (value,
        // table), then (table, value) after the insert; the set takes the value and the pop takes
        // the table, one slot fewer than at entry.
        RawGetField(L, LUA_REGISTRYINDEX, "_LOADED");
        lua_insert(L, -2);
        RawSetField(L, -2, name);
        lua_pop(L, 1);
    }

    /// <summary>
    /// Returns the first export found among the candidate paths, or zero. A library that opens but
    /// lacks the entry point doesn't end the search. The handle is not closed on success, because
    /// the returned address lies inside the library and is valid only while that stays loaded.
    /// </summary>
    private static IntPtr FindModuleEntry(string library, string entry)
    {
        foreach (var path in ModuleCandidates(library))
        {
            var h = OpenGlobal(path);
            if (h != IntPtr.Zero && NativeLibrary.TryGetExport(h, entry, out var fn))
            {
                return fn;
            }
        }

        return IntPtr.Zero;
    }

    /// <summary>The soname (found through the loader cache), then the multiarch folders.</summary>
    private static IEnumerable<string> ModuleCandidates(string library)
    {
        // The paths are produced lazily and tried in this order, so the fixed folders matter only
        // when the loader can't resolve the bare soname.
        yield return library;
        var triplet = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => "x86_64-linux-gnu",
            Architecture.Arm64 => "aarch64-linux-gnu",
            Architecture.Arm => "arm-linux-gnueabihf",
            Architecture.X86 => "i386-linux-gnu",
            Architecture.RiscV64 => "riscv64-linux-gnu",
            Architecture.LoongArch64 => "loongarch64-linux-gnu",
            Architecture.S390x => "s390x-linux-gnu",
            Architecture.Ppc64le => "powerpc64le-linux-gnu",
            _ => null,
        };
        // On X64 the lpeg library gives /usr/lib/x86_64-linux-gnu/liblua5.1-lpeg.so.2, then the
        // same under /lib. An architecture without a triplet goes straight to plain /usr/lib.
        if (triplet is not null)
        {
            yield return Path.Combine("/usr/lib", triplet, library);
            yield return Path.Combine("/lib", triplet, library);
        }

        yield return Path.Combine("/usr/lib", library);
    }

    /// <summary>
    /// Replaces <c>print</c> (to the engine log), <c>dofile</c> and <c>loadfile</c> (through
    /// <see cref="Loader"/>); <c>package.loaders</c> keeps the preload searcher and gets one that
    /// reads modules through it, in place of the searchers that read files and native libraries.
    /// </summary>
    private void InstallScriptLoading()
    {
        // The chunk keeps the functions it replaces in locals, and its wrappers call those. Stack
        // levels are shifted for the wrappers' own frames: for debug.getlocal(1, n) the caller is
        // level 3 seen from sealedframe (1 + 2) and level 2 seen from dgetlocal (1 + 1), so an
        // extra helper call in between would need new offsets. The pattern guard counts items only
        // in patterns over 200 bytes, as a shorter one can't hold more than 200. print counts with
        // select('#'), so print(1, nil) still logs both values.
        const string source = """
            local log, readmodule, owned = ...
            local tostring, select, concat, error = tostring, select, table.concat, error
            print = function(...)
              local n = select('#', ...)
              local parts = {...}
              for i = 1, n do parts[i] = tostring(parts[i]) end
              log(concat(parts, '\t', 1, n))
            end
            loadfile = function(name)
              local f, e = readmodule(name)
              if f then return f end
              return nil, e
            end
            dofile = function(name)
              local f, e = readmodule(name)
              if not f then error(e, 2) end
              return f()
            end
            -- A finalizer may run inside any allocation, also one made from C# outside a
            -- protected call: script finalizers (newproxy) run under pcall so they cannot raise.
            local rawnewproxy, pcall, rawset, type = newproxy, pcall, rawset, type
            local getmetatable, setmetatable = getmetatable, setmetatable
            local guard = { __newindex = function(t, k, v)
              if k == '__gc' and type(v) == 'function' then
                local f = v
                v = function(...) pcall(f, ...) end
              end
              rawset(t, k, v)
            end }
            guard.__metatable = false
            owned[guard] = true
            newproxy = function(m)
              local u = rawnewproxy(m)
              if m == true then setmetatable(getmetatable(u), guard) end
              return u
            end
            -- The layer's metatables, its own chunk and C functions stay out of reach of the
            -- debug library: scripts can neither read nor replace them.
            local d = debug
            local dgetmetatable, dsetmetatable, dgetupvalue, dsetupvalue, getinfo = d.getmetatable, d.setmetatable, d.getupvalue, d.setupvalue, d.getinfo
            local dgetlocal, dsetlocal = d.getlocal, d.setlocal
            local hidden = { ['=loader'] = true }
            local function sealed(f)
              if type(f) ~= 'function' then return false end
              local info = getinfo(f, 'S')
              return info.what == 'C' or hidden[info.source] == true
            end
            d.getmetatable = function(v)
              local mt = dgetmetatable(v)
              if mt ~= nil and owned[mt] then return getmetatable(v) end
              return mt
            end
            d.setmetatable = function(v, mt)
              local current = dgetmetatable(v)
              if (current ~= nil and owned[current]) or (mt ~= nil and owned[mt]) then
                error('cannot change a protected metatable', 2)
              end
              return dsetmetatable(v, mt)
            end
            d.getupvalue = function(f, n)
              if sealed(f) then return nil end
              return dgetupvalue(f, n)
            end
            d.setupvalue = function(f, n, v)
              if sealed(f) then return nil end
              return dsetupvalue(f, n, v)
            end
            d.getregistry = function() error('the registry is not open to scripts', 2) end
            -- Locals of the layer's own frames and the stack slots of C frames (a hook may run
            -- inside them) stay hidden too.
            local function sealedframe(name, a, b)
              local info
              if type(a) == 'thread' then
                info = type(b) == 'number' and getinfo(a, b, 'S')
                if info == nil then error("bad argument #2 to '" .. name .. "' (level out of range)", 3) end
              elseif type(a) == 'number' then
                info = getinfo(a + 2, 'S')
                if info == nil then error("bad argument #1 to '" .. name .. "' (level out of range)", 3) end
              end
              return info and (info.what == 'C' or hidden[info.source] == true)
            end
            d.getlocal = function(a, b, ...)
              if sealedframe('getlocal', a, b) then return nil end
              if type(a) == 'number' then return dgetlocal(a + 1, b, ...) end
              return dgetlocal(a, b, ...)
            end
            d.setlocal = function(a, b, ...)
              if sealedframe('setlocal', a, b) then return nil end
              if type(a) == 'number' then return dsetlocal(a + 1, b, ...) end
              return dsetlocal(a, b, ...)
            end
            -- Every module comes from the packages: Lua's own searchers of files and native
            -- libraries go (package.preload, which reads no disk, stays first), and so does loadlib.
            local loaders = package.loaders
            for i = #loaders, 2, -1 do loaders[i] = nil end
            loaders[2] = function(name)
              local f, e, missing = readmodule(name)
              if f then return f end
              if missing then return '\n\t' .. e end
              error(e, 0)
            end
            package.loadlib = nil
            -- Lua 5.1's pattern matcher recurses once or twice per pattern item without a depth
            -- limit, so a long pattern overflows the native stack: a pattern with more than 200
            -- items that recurse is refused ("pattern too complex", as later Lua versions say).
            -- The library functions run under pcall so that their own errors still name them
            -- and point at the caller's line; errors of gsub's callbacks pass through unchanged.
            local maxitems, sfind, sgsub = 200, string.find, string.gsub
            local own = { 'bad argument', 'malformed pattern', "missing '['", 'invalid capture',
                          'invalid pattern capture', 'unfinished capture', 'too many captures',
                          'invalid replacement value' }
            local function isown(m)
              for i = 1, #own do if sfind(m, own[i], 1, true) == 1 then return true end end
              return false
            end
            local function guard(name, f, plainarg)
              local named = "bad argument %1 to '" .. name .. "'"
              local function finish(ok, ...)
                if ok then return ... end
                local m = ...
                if type(m) == 'string' and isown(m) then error((sgsub(m, "^bad argument (#%d+) to '%?'", named)), 3) end
                error(m, 0)
              end
              return function(...)
                local _, p = ...
                if type(p) == 'string' and #p > maxitems and not (plainarg and select(plainarg, ...)) then
                  local _, n = sgsub(p, '[%?%*%+%-%(%)]', '')
                  if n > maxitems then error('pattern too complex', 2) end
                end
                return finish(pcall(f, ...))
              end
            end
            string.find = guard('find', sfind, 4)
            string.match = guard('match', string.match)
            string.gmatch = guard('gmatch', string.gmatch)
            string.gsub = guard('gsub', sgsub)
            """;
        var L = ptr;
        var top = lua_gettop(L);
        // The chunk name must stay equal to the '=loader' key of the chunk's hidden table:
        // debug.getinfo reports it as the source, and that is how sealed and sealedframe recognise
        // the layer's own functions.
        if (LoadBuffer(L, System.Text.Encoding.UTF8.GetBytes(source), "=loader") != LUA_OK)
        {
            throw Fail(top);
        }

        // The three values pushed here arrive as the chunk's "..." in this order: log, readmodule,
        // owned. The count of 3 in the call below must follow any change.
        PushFunction(PrintLine);
        PushFunction(ReadModule);
        // The owned set is passed as the table itself, not a copy: the chunk adds its newproxy
        // guard to it and looks metatables up in it on each debug call.
        lua_rawgeti(L, LUA_REGISTRYINDEX, ownedRef);
        if (ProtectedCall(L, 3, 0, 0) != LUA_OK)
        {
            throw Fail(top);
        }
    }

    private int PrintLine(LuaState s)
    {
        // The Lua side has already joined the arguments with tabs, so there is one string to log.
        EngineLog.Info(lua_tostring(ptr, 1) ?? string.Empty);
        return 0;
    }

    /// <summary>(name) → compiled chunk | nil, message, true when the module does not exist.</summary>
    private int ReadModule(LuaState s)
    {
        var L = ptr;
        var name = LuaArgs.Text(this, 1) ?? string.Empty;
        // The name reaches Loader as the script wrote it, so require "a.b" asks for "a.b" with its
        // dot. Only null means missing; an empty array goes on to be compiled as an empty chunk.
        var bytes = Loader?.Invoke(name);
        if (bytes is null)
        {
            // Without a Loader nothing is logged, and a name containing "mobdebug" is left out of
            // the log too. The results for Lua are the same in each case.
            if (Loader is not null && !name.Contains("mobdebug", StringComparison.Ordinal))
            {
                EngineLog.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Loader lua file failed: {0}", name));
            }

            lua_pushnil(L);
            lua_pushstring(L, "no file '" + name + "' in the script loader");
            // True makes the searcher return the message as text, so that require goes on and
            // lists it in its own error.
            lua_pushboolean(L, 1);
            return 3;
        }

        // The "@" marks the chunk as coming from a file, so Lua's messages begin with the name and
        // line, as in "a.b:3:".
        if (LoadBuffer(L, bytes, "@" + name) != LUA_OK)
        {
            // The compile error is on top; nil is slipped beneath it to give nil, message, false.
            // With false the searcher raises the message, so a syntax error stops require and is
            // not reported as a missing module.
            lua_pushnil(L);
            lua_insert(L, -2);
            lua_pushboolean(L, 0);
            return 3;
        }

        return 1;
    }
}
