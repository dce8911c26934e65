using System.Collections;
using Engine;
using Platform;

/// <summary>
/// Readies the table cache for the checker scene and then wakes the checker ("CDRoot", kept
/// inactive in the scene until then). When the checker scene is the first scene of the run, it
/// makes the persistent root, copies the shipped package into a folder of its own beside the
/// game's persistent folder (the persistent folder of this run from then on) and builds the asset
/// service's tables from its manifest: the pass always sees the tables as shipped, and the game's
/// own unpacked and updated files are never touched. Reached from the running game, it finds
/// all that done and only wakes the checker, which then checks the game's tables.
/// </summary>
public class CheckerBoot : MonoBehaviour
{
    public const string SceneName = "checker";

    // The command line sets it before the host makes its world, which takes it over.
    private static readonly PerWorld<Settings> Current = new();

    /// <summary>Presses the start button as soon as the tables are loaded (the "--check" command line).</summary>
    public static bool StartAtOnce
    {
        get => Current.Value.StartAtOnce;
        set => Current.Value.StartAtOnce = value;
    }

    private CheckDataTool? tool;
    private bool pressed;

    protected override void Awake()
    {
        if (DontDestroy.instance == null)
        {
            if (Resources.Load(DontDestroy.TemplatePath, typeof(GameObject)) is GameObject template)
            {
                Instantiate(template);
                PrepareContent();
            }
            else
            {
                EngineLog.Error("CheckerBoot: the template \"" + DontDestroy.TemplatePath + "\" is missing.");
            }
        }
    }

    protected override void Start()
    {
        // CDRoot lies inactive in the scene so that the checker wakes only with the cache ready.
        foreach (var root in GameObject.Scene?.GetRootGameObjects() ?? [])
        {
            if (root.Name == "CDRoot")
            {
                root.SetActive(true);
                tool = root.GetComponent<CheckDataTool>();
            }
        }

        if (tool is null)
        {
            EngineLog.Error("CheckerBoot: the scene holds no \"CDRoot\" with the checker.");
        }
    }

    protected override void Update()
    {
        if (StartAtOnce && !pressed && tool != null && tool.checkToolState == 2)
        {
            pressed = true;
            tool.clickStartButton();
        }
    }

    /// <summary>The folder the checker copies the shipped package into: the persistent folder's name followed by "-checker".</summary>
    public static string CheckerFolder(string persistent) =>
        Path.TrimEndingDirectorySeparator(Path.GetFullPath(persistent)) + "-checker";

    /// <summary>A fresh copy of the shipped package as this run's persistent folder, and the asset tables built from it.</summary>
    private static void PrepareContent()
    {
        var loader = AssetLoader.Instance;
        if (loader is null)
        {
            return;
        }

        Application.PersistentDataPath = CheckerFolder(Application.PersistentDataPath);
        CopyShippedPackage();
        RunNow(loader.initDep());
        loader.initAllDep();
    }

    /// <summary>Empties the checker's folder and copies the shipped package files flat into it.</summary>
    private static void CopyShippedPackage()
    {
        var package = PackageLayout.StreamingPackagePath;
        if (package is null || !Directory.Exists(package))
        {
            EngineLog.Error("CheckerBoot: no shipped package at " + (package ?? "(none)") + "; the tables cannot be read.");
            return;
        }

        try
        {
            Directory.CreateDirectory(Application.PersistentDataPath);
            IOMgr.ClearDirectory(Application.PersistentDataPath);
            foreach (var file in Directory.GetFiles(package))
            {
                if (PackageLayout.PersistentFilePath(Path.GetFileName(file)) is { } target)
                {
                    File.Copy(file, target, overwrite: true);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("CheckerBoot: the shipped package could not be copied: " + e.Message);
        }
    }

    /// <summary>Runs a routine to its end at once; the manifest read is a local file read.</summary>
    private static void RunNow(IEnumerator routine)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
                continue;
            }

            switch (top.Current)
            {
                case IEnumerator inner:
                    stack.Push(inner);
                    break;
                case WebRequest request:
                    request.WaitForCompletion();
                    break;
            }
        }
    }

    private sealed class Settings : CarriedSettings
    {
        internal bool StartAtOnce;
    }
}
