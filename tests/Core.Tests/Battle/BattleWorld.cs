using System.Text.Json.Nodes;
using Battle;
using Engine;
using Platform;
using Platform.Lua;
using Platform.Ui;

namespace Core.Tests.Battle;

/// <summary>
/// A battle's surroundings without a battle scene: a headless loop, a Lua host whose state has
/// the shipped battle modules ("Game.BattleSamples", "Game.BattleCallbacks", "Game.BattleScene", "Game.BattleResult", "Game.BattleClock")
/// with the callbacks installed, and the design-table cache holding the shipped tables. Resets
/// every battle static on both ends.
/// </summary>
internal sealed class BattleWorld : IDisposable
{
    public static readonly string[] Modules = ["Game.BattleSamples", "Game.BattleCallbacks", "Game.BattleScene", "Game.BattleResult", "Game.BattleClock"];

    private readonly LuaScriptManager manager;

    public BattleWorld(HeadlessHost? host = null)
    {
        if (host is null)
        {
            CoreState.Reset();
        }

        Dabuger.Dabug.isEnable = true;
        Cons.isKvexDebug = true;
        Host = host ?? new HeadlessHost(0.02f);
        Log = new LogCapture();
        manager = Core.Tests.Lua.States.AttachHost();
        L = manager.State;
        var cache = new GameObject("Tables");
        Tables = cache.AddComponent<JsonReader>();

        // Both survive scene loads, as the persistent root does in the game.
        EngineObject.DontDestroyOnLoad(cache);
        EngineObject.DontDestroyOnLoad(LuaController.instance!.GameObject);
        foreach (var file in Directory.GetFiles(Path.Combine(RepoPaths.Content, "Assets", "DesignDatas"), "*.json"))
        {
            Tables.Datas[Path.GetFileNameWithoutExtension(file)] = (JsonObject)JsonNode.Parse(File.ReadAllText(file))!;
        }

        foreach (var module in Modules)
        {
            var path = Path.Combine(RepoPaths.Content, "Assets", "Wesk", "Lua", module.Replace('.', '/') + ".txt");
            var chunk = L.Load(File.ReadAllBytes(path), "@" + module);
            L.DoString("return function(name, chunk) package.preload[name] = chunk end")[0].As<LuaFunction>().Call(module, chunk);
        }

        L.DoString("import('Battle.BattleLua') Callbacks = require('Game.BattleCallbacks') Callbacks.Install() Samples = require('Game.BattleSamples')");
    }

    public HeadlessHost Host { get; }

    public LuaState L { get; }

    public JsonReader Tables { get; }

    public LogCapture Log { get; }

    /// <summary>The callback lines the scripts recorded, in order.</summary>
    public List<string> Calls
    {
        get
        {
            var list = new List<string>();
            var n = Convert.ToInt32(L.DoString("return #Callbacks.log")[0]);
            for (var i = 1; i <= n; i++)
            {
                list.Add((string)L.DoString("return Callbacks.log[" + i + "]")[0]!);
            }

            return list;
        }
    }

    public object?[] Lua(string chunk) => L.DoString(chunk);

    /// <summary>A sample battle table, freshly built by the shipped module.</summary>
    public LuaTable Sample(string name) => (LuaTable)L.DoString("return Samples.Get('" + name + "')")[0]!;

    /// <summary>A design table replaced for one test.</summary>
    public void Table(string name, string json) => Tables.Datas[name] = (JsonObject)JsonNode.Parse(json)!;

    /// <summary>The error text of a chunk that must fail.</summary>
    public string LuaError(string chunk) => Core.Tests.Lua.States.Error(L, chunk);

    public void Dispose()
    {
        EngineLoop.Reset();
        CoreState.Reset();
        UIDebugList.Clear();
        manager.Dispose();
        Log.Dispose();
    }
}

internal static class LuaValueExtensions
{
    public static T As<T>(this object? value) => Assert.IsType<T>(value);
}

/// <summary>A unit standing in for a real one: the fields the tally reads.</summary>
public sealed class TallyUnit : Soldier
{
    public readonly List<string> Buffs = new();

    public override Buff? addBuff(string? buffId, RoleBase? from, int value)
    {
        Buffs.Add(buffId + ":" + (from is null ? "none" : from.Name) + ":" + value);
        return null;
    }
}

/// <summary>A hero that records the special skills it was asked for.</summary>
public sealed class RecordingHero : Hero
{
    public readonly List<int> Asked = new();

    public override bool useSpecialSkill(int skillIndex)
    {
        Asked.Add(skillIndex);
        return true;
    }
}
