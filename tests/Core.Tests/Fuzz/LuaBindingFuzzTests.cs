/*
 * Drives a live Lua state in two ways: random calls into everything the host publishes, and a
 * fixed list of hostile scripts. For the random calls, C# first puts the objects, binding names,
 * seed and standard names into globals starting with "fuzz"; CallDriver then reads them once,
 * builds its value pool and call list, and defines fuzz.batch. C# runs the batches with a host
 * step after each and checks the counters the driver kept. Both tests finish by proving that the
 * state still computes and its stack is empty.
 */
using Platform;
using Platform.Lua;

namespace Core.Tests.Fuzz;

/// <summary>
/// The project's seeded fuzz test of the Lua host: bad calls into every published binding and
/// hostile scripts. A crash ends the test run, a loop ends in the step budget's Lua error, and
/// any exception other than a Lua error escaping to C# fails the test. See README.md here for
/// how to add cases.
/// </summary>
public sealed class LuaBindingFuzzTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test and each script of the theory, so a script
    /// that wrecks the registry or a metatable cannot spoil the next one. Dispose ends the state
    /// after each.
    /// </summary>
    private readonly LuaFuzz fuzz = new();

    public void Dispose() => fuzz.Dispose();

    [Fact]
    public void BadCallsIntoEveryBindingOnlyRaiseLuaErrors()
    {
        // The object is handed to Lua while alive and destroyed afterwards, so the script side
        // keeps a reference to something that is gone. The step lets the destruction take effect
        // before any call uses it.
        var dead = new GameObject("fuzz-dead");
        fuzz.L["fuzzDead"] = dead;
        EngineObject.Destroy(dead);
        fuzz.Host.Step();
        fuzz.L["fuzzLive"] = new GameObject("fuzz-live");

        // An array of tables, one for each binding, each with a name and lists of functions and
        // fields. The inner C# handles are disposed on every turn; the Lua tables stay reachable
        // through this one.
        using var targets = fuzz.L.NewTable();
        var i = 0;
        foreach (var b in fuzz.Bindings)
        {
            using var entry = fuzz.L.NewTable();
            entry["name"] = b.LuaName;
            entry["enum"] = b.IsEnum;
            using var functions = fuzz.L.NewTable();
            var j = 0;
            // "New" and "GetClassType" are offered for every binding. The driver looks names up
            // with rawget and drops those it does not find, so a binding lacking them does no
            // harm.
            foreach (var f in b.FunctionNames.Append("New").Append("GetClassType"))
            {
                // Counted from 1 without gaps, because the driver walks the lists with ipairs,
                // which stops at the first nil.
                functions[++j] = f;
            }

            using var fields = fuzz.L.NewTable();
            j = 0;
            foreach (var f in b.FieldNames)
            {
                fields[++j] = f;
            }

            entry["functions"] = functions;
            entry["fields"] = fields;
            targets[++i] = entry;
        }

        // These globals must be set before CallDriver runs, as it reads them while loading. Their
        // "fuzz" prefix also keeps them out of its search for published globals.
        fuzz.L["fuzzTargets"] = targets;
        // Seeds Lua's own math.random, from which the driver draws its calls and arguments.
        fuzz.L["fuzzSeed"] = (double)LuaFuzz.Seed;

        // Globals a bare state already has are Lua's own; every other global function (and the
        // functions in other global tables) was published by the host and is fuzzed too.
        using var standard = fuzz.L.NewTable();
        // A second state without the host's additions shows which global names belong to Lua. The
        // chunk returns a function, and calling that gives each name as a separate result.
        using (var bare = new LuaState())
        {
            using var names = (LuaFunction)bare.DoString("return function() local t = {} for k in pairs(_G) do t[#t + 1] = k end return unpack(t) end")[0]!;
            foreach (var name in bare.Call(names))
            {
                // Used as a set: the driver asks only whether the name is present.
                standard[(string)name!] = true;
            }
        }

        fuzz.L["fuzzStandard"] = standard;
        // Runs the setup once and must end without an error. Dotted class names are resolved step
        // by step from _G, and published names are sorted because the order of pairs is not fixed.
        // The pool grows to 400 values; after that a new result replaces a random slot from 40 up,
        // so the first 39, which end with the destroyed object, last the whole run.
        Assert.Null(fuzz.Run(CallDriver, "calls"));
        // The step after each batch makes the host live with what the calls left behind, such as
        // changed fields or destroyed objects, before the next batch builds on it.
        for (var batch = 0; batch < Batches; batch++)
        {
            // Each operation runs its call under pcall, so a Lua error from a binding only raises
            // the failure count. An error that reaches this line came from outside those protected
            // calls.
            Assert.Null(fuzz.Run("fuzz.batch(" + CallsPerBatch + ")", "batch"));
            fuzz.Host.Step();
        }

        var r = fuzz.L.DoString("return fuzz.calls, fuzz.failures, fuzz.pool.n");
        // All 40 × 1000 = 40000 calls must be counted, which shows that no batch stopped early.
        Assert.Equal((double)(Batches * CallsPerBatch), r[0]);
        // At least one call must fail and at least one succeed. No failures would mean the bad
        // values never reached a binding; nothing but failures would mean the driver calls nothing
        // properly.
        Assert.InRange((double)r[1]!, 1, Batches * CallsPerBatch - 1);
        Assert.Equal("still here", fuzz.L.DoString("return 'still ' .. 'here'")[0]);
        // Anything left on the stack would mean that a push and pop between C# and Lua did not
        // match.
        Assert.Equal(0, fuzz.L.Top);
    }

    [Theory]
    [MemberData(nameof(HostileScriptNames))]
    public void HostileScriptsEndInALuaErrorOrFinish(string name)
    {
        // Looked up by name, so names in the list must be unique; Single throws on a repeat.
        var script = HostileScripts.Single(s => s.Name == name).Chunk;
        // The result is dropped on purpose: finishing and a Lua error are equally good, and only
        // an exception in C# or a crash fails the test.
        fuzz.Run(script, name);
        // Checked before and after the steps, since some scripts do their harm later: a time scale
        // of 2^32 or a fixed step of 1e-30 matters only once the host advances.
        Assert.True(fuzz.Settle());
        fuzz.Host.Step(2);
        Assert.True(fuzz.Settle());
        Assert.Equal(0, fuzz.L.Top);
        // A plain sum shows the state still runs code; Lua numbers arrive as double, hence 3.0.
        Assert.Equal(3.0, fuzz.L.DoString("return 1 + 2")[0]);
    }

    /// <summary>
    /// Hands out only the names, so the test list shows short titles instead of whole chunks. A
    /// script added to the array becomes a test case without further changes.
    /// </summary>
    public static TheoryData<string> HostileScriptNames() => new(HostileScripts.Select(s => s.Name));

    /// <summary>
    /// The expected counts are computed from these two, so either can change without touching the
    /// asserts. More batches mean more host steps; more calls in a batch mean a longer run of Lua
    /// between steps.
    /// </summary>
    private const int Batches = 40;
    private const int CallsPerBatch = 1000;

    /// <summary>
    /// Scripts an attacker or a broken package could run. Each must finish or end in a Lua
    /// error (the step budget ends endless loops); the state must stay usable afterwards.
    /// </summary>
    public static readonly (string Name, string Chunk)[] HostileScripts =
    [
        ("endless loop", "while true do end"),
        ("endless recursion", "local function r() return 1 + r() end r()"),
        ("recursion through protected calls", "local function r() return select(2, pcall(r)) end return r()"),
        ("error with a table value", "error(setmetatable({}, { __tostring = function() error('again') end }))"),
        ("huge string", "local s = string.rep('x', 2^24) return #s"),
        ("yield across C#", "local co = coroutine.wrap(function() return Vector3.Lerp(coroutine.yield(1), nil, 0) end) co() co()"),
        ("self-referencing table to a binding", "local t = {} t.t = t return Dabuger.Dabug.Log(t)"),
        ("time scale 2^32", "Time.TimeScale = 2^32"),
        ("fixed step 1e-30", "Time.FixedDeltaTime = 1e-30"),
        ("error marker to the object finalizer", "local _, check = debug.getupvalue(Dabuger.Dabug.Log, 1) local _, marker = debug.getupvalue(check or print, 1) getmetatable(Vector3.New(0, 0, 0)).__gc(marker)"),
        ("finalizer by hand on a live object", "local a, b = Vector3.New(1, 2, 3), Vector3.New(4, 5, 6) local gc = (debug.getmetatable(a) or {}).__gc gc(a) return b.X"),
        ("registry", "for k, v in pairs(debug.getregistry()) do if type(v) == 'table' then v.__gc = error end end"),
        ("raising finalizers, then C# pushes", "for i = 1, 300 do debug.setmetatable(newproxy(), { __gc = error }) end for i = 1, 3000 do Dabuger.Dabug.Log(string.rep('x', 100) .. i) end"),
        ("deep pattern", "return string.find(string.rep('a', 200000), string.rep('a?', 200000))"),
        ("deep pattern by gsub", "return ('a'):rep(300000):gsub(('a*'):rep(300000), '')"),
        ("runaway table", "local t = {} for i = 1, 1e9 do t[i] = { i } end"),
        ("runaway string", "local s = 'x' while true do s = s .. s end"),
        ("module from disk", "package.path = './?.lua;/tmp/?.lua' package.cpath = './?.so' return require('README')"),
        ("hook reading the wrapper's locals", "debug.sethook(function() for l = 2, 8 do for i = 1, 4 do local ok, n, v = pcall(debug.getlocal, l, i) if ok and type(v) == 'userdata' then getmetatable(Vector3.New(0, 0, 0)).__gc(v) end end end end, 'crl', 1) pcall(Dabuger.Dabug.Log) debug.sethook()"),
        ("upvalues of C functions", "for _, f in ipairs({ print, Vector3.New, Dabuger.Dabug.Log, string.find }) do for i = 1, 3 do debug.setupvalue(f, i, newproxy()) end end return Vector3.New(1, 2, 3).X"),
        ("coroutine recursion", "local function r() return coroutine.wrap(r)() end return r()"),
        ("recursion through a callback from C#", "local function r() return pcall(r) end return r()"),
        ("tostring recursion", "local t t = setmetatable({}, { __tostring = function() return tostring(t) end }) return Dabuger.Dabug.Log(t)"),
        ("error handler that fails", "return xpcall(function() error('a') end, function() error('b') end)"),
        ("userdata as error value", "error(Vector3.New(1, 2, 3))"),
        ("huge chunk", "return loadstring('return ' .. string.rep('1 + ', 100000) .. '1')"),
        ("deep nesting in a chunk", "return loadstring(string.rep('(', 10000) .. '1' .. string.rep(')', 10000))"),
        ("setfenv on bound functions", "setfenv(Dabuger.Dabug.Log, {}) setfenv(print, {}) return Dabuger.Dabug.Log('x')"),
        ("huge format width", "return string.format('%099999d', 1)"),
        ("unpack many", "return unpack({}, 1, 1e8)"),
        ("metatable traps on arguments", "local t = setmetatable({}, { __index = function() error('trap') end, __len = function() error('trap') end }) return Dabuger.Dabug.Log(t)"),
    ];

    /// <summary>
    /// fuzz.batch(n): n calls, each a random published function (or a field read or write, or an
    /// operator on an object) with 0–5 values from the pool; results join the pool.
    /// </summary>
    private const string CallDriver = """
        math.randomseed(fuzzSeed)
        local random, pcall, unpack, type = math.random, pcall, unpack, type
        local pool = { n = 0 }
        fuzz.pool, fuzz.calls, fuzz.failures = pool, 0, 0
        local function add(v) if pool.n < 400 then pool.n = pool.n + 1 pool[pool.n] = v else pool[random(40, 400)] = v end end
        for _, v in ipairs({ 0, -0, 1, -1, 0.5, 7, 2^31, -2^31 - 1, 2^32, 2^53, 2^63, 1e308, -1e308, 1/0, -1/0,
                             '', 'x', 'nil', 'Name', 'Camera', 'GameObject', 'Assets/none.prefab', '0', '-1', '1e999',
                             string.rep('z', 5000), '\0\255\254', true, false, {}, { 1, 2, 3 }, { x = 1, Name = 'n' },
                             print, function() error('callback fails') end, function() return fuzzDead end,
                             function(...) return ... end, coroutine.create(function() end), newproxy(true),
                             fuzzDead, fuzzLive, fuzzLive.Transform }) do add(v) end
        add(0/0)
        add(nil)
        local callable, tables = {}, {}
        for _, t in ipairs(fuzzTargets) do
          local cls = _G
          for part in t.name:gmatch('[^.]+') do cls = type(cls) == 'table' and rawget(cls, part) or nil end
          if cls then
            add(cls)
            tables[#tables + 1] = { cls = cls, fields = t.fields }
            for _, f in ipairs(t.functions) do
              local fn = rawget(cls, f)
              if fn then callable[#callable + 1] = fn end
            end
            for _, f in ipairs(t.fields) do
              local ok, v = pcall(function() return cls[f] end)
              if ok then add(v) end
            end
            local ok, v = pcall(function() return rawget(cls, 'New')() end)
            if ok then add(v) end
          end
        end
        for _, v in ipairs({ print, dofile, loadfile, require }) do callable[#callable + 1] = v end
        local classes = {}
        for _, t in ipairs(tables) do classes[t.cls] = true end
        local published = {}
        for k, v in pairs(_G) do
          if not fuzzStandard[k] and type(k) == 'string' and k:sub(1, 4) ~= 'fuzz' then published[#published + 1] = k end
        end
        table.sort(published)
        for _, k in ipairs(published) do
          local v = rawget(_G, k)
          if type(v) == 'function' then
            callable[#callable + 1] = v
          elseif type(v) == 'table' and not classes[v] then
            local inner = {}
            for name, f in pairs(v) do if type(f) == 'function' and type(name) == 'string' then inner[#inner + 1] = name end end
            table.sort(inner)
            for _, name in ipairs(inner) do callable[#callable + 1] = v[name] end
          end
        end
        fuzz.published = #published
        local function any() return pool[random(pool.n)] end
        local function args(n) local a = {} for i = 1, n do a[i] = any() end return a end
        local ops = {
          function() local n = random(0, 5) local a = args(n) return pcall(callable[random(#callable)], unpack(a, 1, n)) end,
          function() local n = random(1, 5) local a = args(n) local f = callable[random(#callable)] a[1] = pool[random(40, pool.n)] return pcall(f, unpack(a, 1, n)) end,
          function() local t = tables[random(#tables)] local f = t.fields[random(math.max(#t.fields, 1))] return pcall(function() return t.cls[f or any()] end) end,
          function() local t = tables[random(#tables)] local f = t.fields[random(math.max(#t.fields, 1))] return pcall(function() t.cls[f or any()] = any() end) end,
          function() local o, t = any(), tables[random(#tables)] local f = t.fields[random(math.max(#t.fields, 1))] return pcall(function() return o[f or any()] end) end,
          function() local o, t = any(), tables[random(#tables)] local f = t.fields[random(math.max(#t.fields, 1))] return pcall(function() o[f or any()] = any() end) end,
          function() local o = any() return pcall(function() return tostring(o), #o, o == any(), o .. '' end) end,
        }
        function fuzz.batch(n)
          for i = 1, n do
            local r = { ops[random(#ops)]() }
            fuzz.calls = fuzz.calls + 1
            if not r[1] then fuzz.failures = fuzz.failures + 1 elseif r[2] ~= nil then add(r[2]) end
          end
        end
        """;
}
