using Engine;
using Platform;
using Platform.Ui;

namespace Battle;

/// <summary>
/// The director's life: wake (instance, the battle's generator, the rage pools), the start that
/// builds the stage and the roster and begins the first wave, the destruction that clears the
/// statics pointing into the scene, and the stage geometry everyone reads.
/// </summary>
public partial class BattleManager
{
    /// <summary>Folder of the stage templates.</summary>
    public const string StageFolder = "Arts/BattleRes/Stages/";

    /// <summary>Folder of the sky materials.</summary>
    public const string SkyFolder = "Arts/Skybox/Res/Materials/";

    /// <summary>The live director; none when no battle scene is live.</summary>
    public static BattleManager? Instance => BattleWorldState.Current.Director;

    /// <summary>The current wave's unit list, or none before the first wave.</summary>
    public List<RoleBase>? curTeam2 => battleIndex >= 0 && battleIndex < team2.Length ? team2[battleIndex] : null;

    /// <summary>A new list of team 1, then the current wave, in list order (a snapshot callers may walk while units die).</summary>
    public List<RoleBase> BothSides()
    {
        var list = new List<RoleBase>();
        AddBothSides(list);
        return list;
    }

    /// <summary>Appends team 1, then the current wave, to <paramref name="list"/>.</summary>
    public void AddBothSides(List<RoleBase> list)
    {
        list.AddRange(team1);
        if (curTeam2 is { } wave)
        {
            list.AddRange(wave);
        }
    }

    /// <summary>The current wave's enemy hero, or none.</summary>
    public Hero? curHero2 => battleIndex >= 0 && battleIndex < hero2.Count ? hero2[battleIndex] : null;

    /// <summary>Stores the battle UI's panel and camera.</summary>
    public static void setBattleUIPanel(UIPanel? p, Camera? c)
    {
        battleUIPanel = p;
        battleUICamera = c;
    }

    /// <summary>x of team 1's front slot on the current wave's strip.</summary>
    public float getCurLeft() => playePointX[CurPoint];

    /// <summary>x of the enemy's front slot on the current wave's strip.</summary>
    public float getCurRight() => playePointX[CurPoint] + distanceOfBattle;

    /// <summary>The middle of the current wave's strip.</summary>
    public float getCurMiddle() => playePointX[CurPoint] + halfDistanceOfBattle;

    public Vector3 getStageCenter() => new(playePointX[CurPoint] + halfDistanceOfBattle, 0f, battleZ);

    /// <summary>(mean x of the living members of team 1 for t 1, of the current wave otherwise, 0, battle z); x 0 when none lives.</summary>
    public Vector3 getMiddleOfCrowd(int t)
    {
        var (sum, n) = Living(t == 1 ? team1 : curTeam2, p => p.X);
        return new Vector3(n == 0 ? 0f : sum / n, 0f, battleZ);
    }

    /// <summary>(mean z of the same living members, 0, battle z); nothing in the battle calls it.</summary>
    public Vector3 getCenterOfCrowd(int t)
    {
        var (sum, n) = Living(t == 1 ? team1 : curTeam2, p => p.Z);
        return new Vector3(n == 0 ? 0f : sum / n, 0f, battleZ);
    }

    /// <summary>The squared length of v is below 0.05 (the standby adjustment test).</summary>
    public static bool isEqulV3Zero(Vector3 v) => v.SqrMagnitude < 0.05f;

    public static bool isClose(Vector3 v1, Vector3 v2) => BattleUtils.v3Distance_xz(v1, v2) < 0.01f;

    /// <summary>Does nothing; nothing calls it.</summary>
    public void initDatas()
    {
    }

    // The strip queries are meaningful from the first wave on; before it they read wave 0's strip.
    private int CurPoint => battleIndex < 0 ? 0 : Math.Min(battleIndex, playePointX.Length - 1);

    private static (float Sum, int Count) Living(List<RoleBase>? list, Func<Vector3, float> axis)
    {
        var sum = 0f;
        var n = 0;
        if (list is null)
        {
            return (0f, 0);
        }

        for (var i = 0; i < list.Count; i++)
        {
            var role = list[i];
            if (IsAlive(role) && !role.isDead)
            {
                sum += axis(role.Transform.Position);
                n++;
            }
        }

        return (sum, n);
    }

    protected override void Awake()
    {
        battle.manager = this;
        battle.battleRandom = BattleRandom.Create();
        nuqi.Add(NewPools());
        nuqi.Add(NewPools());
    }

    protected override void Start()
    {
        if (battle.isDebug)
        {
            if (AssetLoader.Instance?.loadAsset("Arts/UIRoot/UIRoot.prefab") is GameObject root)
            {
                Instantiate(root).Name = "root5";
            }
            else
            {
                EngineLog.Error("The debug battle has no UI root \"Arts/UIRoot/UIRoot.prefab\"; HP bars and texts have no panel.");
            }

            var debug = new BattleData();
            if (BattleDebugData.BattleType == 1)
            {
                debug.debugInit();
            }
            else
            {
                debug.debugBossInit();
            }

            battle.battleData = debug;
        }

        setBattleUIPanel(GameObject.Find("root5/PanelCity")?.GetComponent<UIPanel>(), GameObject.Find("root5/Camera")?.GetComponent<Camera>());
        if (battle.battleData is not { } data)
        {
            EngineLog.Error("The battle has no input (BattleManager.initData was not called); nothing is set up.");
            return;
        }

        battleIndex = -1;
        numOfBattle = data.numOfBattle;
        isAutoBattle = data.isAutoBattle;
        stageBuffs = data.stageBuffs;
        creatStage(data);
        StartRoster(data);
        BattleLua.setCurNuqi(1, 0);
        BattleLua.setCurNuqi(2, 0);
        BattleLua.setCurNuqi(3, 0);
        BattleLua.setAutoType(isAutoBattle);

        // Cleared before the first wave, so a result given inside the start (a battle without
        // waves is won there) stays the battle's only one.
        battle.isHaveBattleResult = false;
        StartFirstWave();
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(battle.manager, this))
        {
            return;
        }

        battle.manager = null;
        battle.battleRandom = null;
        battle.battleUIPanel = null;
        battle.battleUICamera = null;
        ClearUnitStatics(battle);
    }

    /// <summary>The stage: fog, ambient light, the camera rig, the stage model with its points and decorations, the sky and the music.</summary>
    public void creatStage(BattleData data)
    {
        RenderSettings.fog = data.isFog;
        if (data.isFog)
        {
            RenderSettings.fogMode = FogMode.Linear;
            RenderSettings.fogColor = data.fogColor;
            RenderSettings.fogStartDistance = data.startDistance;
            RenderSettings.fogEndDistance = data.endDistance;
        }

        RenderSettings.ambientMode = AmbientMode.Trilight;
        RenderSettings.ambientSkyColor = data.skyColor;
        RenderSettings.ambientEquatorColor = data.equatorColor;
        RenderSettings.ambientGroundColor = data.groundColor;

        if (!string.IsNullOrEmpty(data.cameraPref) && Resources.Load("ScenePrefabs/" + data.cameraPref, typeof(GameObject)) is GameObject rig)
        {
            var copy = Instantiate(rig);
            if (copy.GetComponent<BattleCamera>() is null)
            {
                // A rig template without the component gets it, so the rig still frames the battle.
                copy.AddComponent<BattleCamera>();
            }

            if (battle.isDebug)
            {
                copy.AddComponent<BattleGUI>();
            }
        }

        if (battle.Camera is null)
        {
            EngineLog.Warning("The battle has no camera rig (stage camera \"" + data.cameraPref + "\"); the battle runs without camera work.");
        }

        if (!string.IsNullOrEmpty(data.stagePath) && AssetLoader.Instance?.loadAsset(StageFolder + data.stagePath + ".prefab") is GameObject template)
        {
            var stage = Instantiate(template).Transform;
            for (var i = 0; i < playePointX.Length; i++)
            {
                var point = DirectChild(stage, "Mass_point" + (i + 1));
                playePointX[i] = point is not null ? point.Position.X : (i * 11f) - 11f;
            }

            bossPoint = DirectChild(stage, "Boss_point");
            cameraPoint = DirectChild(stage, "Camera_point");
            if (DirectChild(stage, "Boss_tx_point") is { } decorations)
            {
                bossTxs = new List<BossTx>();
                foreach (var animator in decorations.GameObject.GetComponentsInChildren<Animator>())
                {
                    bossTxs.Add(animator.GameObject.AddComponent<BossTx>());
                }
            }

            if (battle.Camera is { } camera)
            {
                var p = camera.Transform.Position;
                camera.Transform.Position = cameraPoint is not null ? cameraPoint.Position : new Vector3(playePointX[0] + halfDistanceOfBattle, p.Y, p.Z);
            }
        }

        if (!string.IsNullOrEmpty(data.skyBoxMat) && AssetLoader.Instance?.loadAsset(SkyFolder + data.skyBoxMat + ".mat", typeof(Material)) is Material sky)
        {
            RenderSettings.skybox = sky;
        }

        if (!string.IsNullOrEmpty(data.sceneAudio))
        {
            AudioPlayer.PlayMusic(data.sceneAudio);
        }
    }

    private static Transform? DirectChild(Transform parent, string name)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.Name == name)
            {
                return child;
            }
        }

        return null;
    }

    private static Dictionary<Profession, int> NewPools() => new()
    {
        [Profession.type_all] = 0,
        [Profession.type_null] = 0,
        [Profession.type1] = 0,
        [Profession.type2] = 0,
        [Profession.type3] = 0,
    };
}
