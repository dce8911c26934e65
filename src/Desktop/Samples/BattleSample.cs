using System.Globalization;
using Battle;
using Engine;
using Platform;

namespace Desktop.Samples;

/// <summary>
/// The battle art shown without a battle: stage "S1" from its package, the battle camera rig
/// playing its forward framing, and units built by the unit factories from their design rows on
/// the stage's line (facing by side), each playing a clip
/// in turn (idle, attack, skill, hurt, win …), with blob shadows, a torch's particles, fog and
/// the stage's three ambient colours, a drop box popping out and opening, and an immediate-mode
/// panel (pause, 2X, a camera shake), and a top-down map inset (a second camera with its own
/// viewport that clears depth only). The window test finds each model's colour where
/// <see cref="Camera.WorldToScreenPoint"/> puts its body; the sample prints those points after
/// every frame as "model NAME x y" lines (window pixels, bottom-left origin), and a point of
/// the bare ground in front of the line as "ground x y".
/// </summary>
public static class BattleSample
{
    public const string SceneName = "battle-sample";

    public const string Stage = "S1";

    /// <summary>
    /// The units on the line, left to right: the design row each is built from (its model named
    /// in brackets), the state its model starts in and its side (team 1 turns to face +x, team 2 -x).
    /// </summary>
    public static readonly (string Row, string Model, string State, int Team)[] Line =
    [
        ("H1001", "Hero_Sword", "attack", 1), ("H1002", "Hero_Archer", "skill_3", 1), ("S1004", "war_a01", "idle", 1),
        ("S1002", "Soldier_Bow", "skill_1", 2), ("M2001", "Monster_Goblin", "hurt", 2), ("M2003", "Monster_Ogre", "buff", 2),
    ];

    /// <summary>The map inset's viewport (fractions of the window) and the ground point at its centre.</summary>
    public static readonly Rect MapRect = new(0.35f, 0.62f, 0.3f, 0.36f);

    public static readonly Vector3 MapCentre = new(8f, 0f, 0f);

    /// <summary>A point of the stage's ground that nothing stands on, in front of the line.</summary>
    public static readonly Vector3 GroundPoint = new(-8f, 0f, -5f);

    private static readonly string[] Cycle = ["idle", "attack", "skill_1", "hurt", "skill_2", "win", "run", "buff"];

    public static void Register() => SceneManager.Register(SceneName, _ =>
    {
        var built = Build(Line.Length);
        EngineLoop.FrameEnded += () => Report(built);
    });

    /// <summary>What <see cref="Build"/> placed: the camera and each model with the body that carries its colour.</summary>
    public sealed record Placed(Camera Camera, IReadOnlyList<(string Model, Transform Body)> Models);

    /// <summary>Opens the packages and builds the sample with <paramref name="models"/> models (the line repeated in rows behind).</summary>
    public static Placed Build(int models)
    {
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogColor = Color.FromBytes(140, 180, 220);
        RenderSettings.fogStartDistance = 25f;
        RenderSettings.fogEndDistance = 90f;
        RenderSettings.ambientMode = AmbientMode.Trilight;
        RenderSettings.ambientSkyColor = new Color(0.55f, 0.6f, 0.7f);
        RenderSettings.ambientEquatorColor = new Color(0.45f, 0.45f, 0.45f);
        RenderSettings.ambientGroundColor = new Color(0.3f, 0.28f, 0.25f);

        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        sun.AddComponent<Light>().intensity = 0.9f;

        Open("arts_commonres");
        var stage = Instantiate("arts_battleres_stages_" + Stage.ToLowerInvariant(), $"Assets/Arts/BattleRes/Stages/{Stage}/Stage_{Stage}.prefab");
        var rigTemplate = Resources.Load("ScenePrefabs/BattleCamera", typeof(GameObject)) as GameObject
            ?? throw new InvalidOperationException("the camera rig \"ScenePrefabs/BattleCamera\" is missing");
        var rig = EngineObject.Instantiate(rigTemplate);
        var cameraPoint = stage.Transform.Find("Camera_point");
        rig.Transform.Position = cameraPoint?.Position ?? Vector3.Zero;
        var cameraObject = rig.Transform.Find("Camera")!.GameObject;
        cameraObject.Tag = Camera.MainCameraTag;
        var camera = cameraObject.GetComponent<Camera>()!;

        // The units come from the unit factories: their design rows, models, points, shadows and skills.
        StartServices();
        var placed = new List<(string, Transform)>();
        for (var i = 0; i < models; i++)
        {
            var (id, _, state, team) = Line[i % Line.Length];
            var row = i / Line.Length;
            RoleBase unit = (id[0] == 'S' ? Soldier.creatSoldier(id) : (RoleBase?)Hero.creatHero(id, null))
                ?? throw new InvalidOperationException($"the unit \"{id}\" could not be built (see the log)");
            unit.myTeam = team;
            unit.Name = id;
            var x = -11f + (i % Line.Length * 2.6f) - (row * 0.9f);
            unit.Transform.Position = new Vector3(x, 0f, row * 2.5f);
            var clips = unit.myTempTrans!.GameObject.AddComponent<ClipCycler>();
            clips.first = state;
            clips.cycle = Cycle;
            placed.Add((unit.myTempTrans.Name, unit.myTempTrans.Find("Body")!));
        }

        var box = Instantiate("arts_battleres_roles_battle_bx", "Assets/Arts/BattleRes/Roles/battle_BX/battle_BX_2.prefab");
        box.Transform.Position = new Vector3(-3f, 0f, -2.5f);
        box.Transform.EulerAngles = new Vector3(0f, 180f, 0f);
        var boxClips = box.AddComponent<ClipCycler>();
        boxClips.first = "move";
        boxClips.cycle = ["move", "open"];

        rig.AddComponent<SamplePanel>();

        // A map inset over the sky: a second, orthographic camera drawn after the main one into
        // its own viewport, clearing depth only (where it sees no ground the main view shows through).
        var map = new GameObject("MapCamera");
        map.Transform.Position = MapCentre + new Vector3(0f, 30f, 0f);
        map.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        var mapCamera = map.AddComponent<Camera>();
        mapCamera.Orthographic = true;
        mapCamera.OrthographicSize = 16f;
        mapCamera.ClearFlags = CameraClearFlags.Depth;
        mapCamera.Depth = 1f;
        mapCamera.Rect = MapRect;
        mapCamera.CullingMask = camera.CullingMask;
        return new Placed(camera, placed);
    }

    /// <summary>Plays the next clip of its cycle each time the current one has run once.</summary>
    public sealed class ClipCycler : MonoBehaviour
    {
        public string first = "idle";

        public string[] cycle = ["idle"];

        private Animator? animator;
        private int next;

        protected override void Start()
        {
            animator = GetComponent<Animator>();
            animator?.Play(first);
            next = Array.IndexOf(cycle, first) + 1;
        }

        protected override void Update()
        {
            if (animator is null || cycle.Length == 0 || animator.GetCurrentAnimatorStateInfo(0).normalizedTime < 1f)
            {
                return;
            }

            animator.Play(cycle[next % cycle.Length]);
            next++;
        }
    }

    /// <summary>
    /// The sample's immediate-mode panel (top right): pause or resume every animator, double the
    /// time scale, and shake the camera rig through the value tweens.
    /// </summary>
    public sealed class SamplePanel : MonoBehaviour
    {
        /// <summary>Where the panel's first button lies (GUI pixels from the top left); the window test looks there.</summary>
        public static readonly Rect PauseButton = new(1040, 40, 100, 32);

        private static readonly GUIStyle Caption = new() { fontSize = 16, alignment = TextAnchor.MiddleCenter, normal = { textColor = Color.White, background = new Color(0f, 0f, 0f, 0.4f) } };

        private bool paused;

        private void OnGUI()
        {
            GUI.Label(new Rect(PauseButton.X, PauseButton.Y - 30, 210, 26), "battle-sample", Caption);
            if (GUI.Button(PauseButton, paused ? "resum" : "pause"))
            {
                paused = !paused;
                foreach (var a in FindObjectsOfType<Animator>())
                {
                    a.speed = paused ? 0f : 1f;
                }
            }

            if (GUI.Button(new Rect(PauseButton.X + 110, PauseButton.Y, 100, 32), Time.TimeScale > 1f ? "1X" : "2X"))
            {
                Time.TimeScale = Time.TimeScale > 1f ? 1f : 2f;
            }

            if (GUI.Button(new Rect(PauseButton.X, PauseButton.Y + 40, 210, 32), "shake"))
            {
                ValueTween.ShakePosition(GameObject, new Vector3(0.8f, 0.8f, 0f), 0.5f);
            }
        }
    }

    private static void Report(Placed placed)
    {
        if (!EngineObject.IsAlive(placed.Camera))
        {
            return;
        }

        var line = new System.Text.StringBuilder();
        foreach (var (model, body) in placed.Models)
        {
            if (!EngineObject.IsAlive(body))
            {
                continue;
            }

            var s = placed.Camera.WorldToScreenPoint(body.Position);
            line.Append(CultureInfo.InvariantCulture, $"model {model} {s.X:F1} {s.Y:F1}\n");
        }

        var ground = placed.Camera.WorldToScreenPoint(GroundPoint);
        line.Append(CultureInfo.InvariantCulture, $"ground {ground.X:F1} {ground.Y:F1}\n");
        Console.Write(line.ToString());
    }

    /// <summary>
    /// The asset service and the design-table cache the factories read, on a root of the sample's
    /// own: the manifest of the shipped package, and the design tables and unit models opened
    /// from the package (the sample runs without start-up, so nothing is unpacked).
    /// </summary>
    private static void StartServices()
    {
        if (AssetLoader.Instance is not null && JsonReader.Instance is not null)
        {
            return;
        }

        var root = new GameObject("SampleServices");
        var loader = AssetLoader.Instance ?? root.AddComponent<AssetLoader>();
        var manifest = new AssetsConfig();
        var read = manifest.Load(LoadType.STREAMING);
        while (read.MoveNext())
        {
        }

        foreach (var a in manifest.assetInfo)
        {
            if (a.name is not null)
            {
                loader.assetDic[a.name] = a.bundleName;
            }
        }

        foreach (var name in Line.Select(l => "arts_battleres_roles_" + l.Model.ToLowerInvariant()).Append("designdatas").Distinct())
        {
            Open(name);
            loader.openedBundles[name] = new AssetBundleData(AssetBundle.GetAllLoadedAssetBundles().First(b => b.Name == name));
        }

        if (JsonReader.Instance is null)
        {
            root.AddComponent<JsonReader>();
        }
    }

    private static void Open(string bundle)
    {
        if (AssetBundle.GetAllLoadedAssetBundles().Any(b => b.Name == bundle))
        {
            return;
        }

        var path = Path.Combine(Application.StreamingAssetsPath, "Pkgs", "Android", bundle);
        _ = AssetBundle.LoadFromFile(path) ?? throw new InvalidOperationException($"the package \"{bundle}\" cannot be opened from {path}");
    }

    private static GameObject Instantiate(string bundle, string asset)
    {
        Open(bundle);
        var b = AssetBundle.GetAllLoadedAssetBundles().First(x => x.Name == bundle);
        var template = b.LoadAsset(asset, typeof(GameObject)) as GameObject
            ?? throw new InvalidOperationException($"\"{asset}\" is not in the package \"{bundle}\"");
        return EngineObject.Instantiate(template);
    }
}
