/*
 * Packs the sample content into a temporary folder, opens the battle art bundles in a headless
 * host and checks that the prefabs hold the objects, components and animation states named here.
 * Each test starts with Open, which makes the host, packs and loads the bundles; Load then looks a
 * bundle up among those already loaded, so it fails before Open. Loaded bundles and engine state
 * outlive a test method, so Dispose clears both. ClipEventProbe sits on a unit and records the
 * clip events by name as the host steps.
 */
using ContentPacker;
using Platform;

namespace Tools.Tests;

/// <summary>Receives the unit events the battle's clips call.</summary>
public sealed class ClipEventProbe : MonoBehaviour
{
    /// <summary>
    /// Kept in call order, because the test compares the whole sequence and not just which events
    /// came.
    /// </summary>
    public readonly List<string> Calls = [];

    /// <summary>
    /// The method name must equal the clip event's function name, hence the lower-case spelling; a
    /// renamed method would no longer record its event.
    /// </summary>
    public void releaseEvent() => Calls.Add("releaseEvent");

    public void skillAudio() => Calls.Add("skillAudio");

    public void shakesmall() => Calls.Add("shakesmall");

    public void attachEffect1() => Calls.Add("attachEffect1");
}

/// <summary>The battle's sample art, packed as the battle loading screen opens it.</summary>
public sealed class BattleArtTests : IDisposable
{
    /// <summary>
    /// States required of all the models listed below; heroes need three more, added in the test.
    /// </summary>
    private static readonly string[] UnitStates = ["idle", "run", "attack", "hurt", "dead", "win", "lose", "buff", "skill_1", "skill_2"];
    private readonly string temp = Path.Combine(Path.GetTempPath(), "battleart-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The array copy keeps the loop independent of the loaded list, which unloading may
        // change.
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles().ToArray())
        {
            b.Unload(true);
        }

        Engine.CoreState.Reset();
        // Throws if the folder does not exist, so each test must have packed into it through Open.
        Directory.Delete(temp, recursive: true);
    }

    [Theory]
    [InlineData("Hero_Sword", true)]
    [InlineData("Hero_Archer", true)]
    [InlineData("war_a01", false)]
    [InlineData("Soldier_Bow", false)]
    [InlineData("Soldier_Spear", false)]
    [InlineData("Monster_Goblin", false)]
    [InlineData("Monster_Archer", false)]
    [InlineData("Monster_Ogre", false)]
    [InlineData("M2001", false)]
    public void UnitModelsHaveTheirPointsShadowBoneAndClipsWithEvents(string model, bool hero)
    {
        var host = Open();
        // The bundle name is lower-cased while the asset path keeps its case: Hero_Sword lies in
        // arts_battleres_roles_hero_sword.
        var template = Load("arts_battleres_roles_" + model.ToLowerInvariant(), $"Assets/Arts/BattleRes/Roles/{model}/{model}.prefab");
        var unit = EngineObject.Instantiate(template);
        for (var i = 1; i <= 15; i++)
        {
            Assert.NotNull(unit.Transform.FindDeep("Point" + i));
        }

        Assert.NotNull(unit.Transform.FindDeep("Bip001"));
        var animator = unit.GetComponent<Animator>()!;
        // Checked before the first host step, so idle must be the state a fresh instance starts
        // in.
        Assert.Equal("idle", animator.currentState);
        string[] heroStates = hero ? ["skill_3", "skill_4", "chuchang"] : [];
        Assert.All(UnitStates.Concat(heroStates), s => Assert.True(animator.HasState(s), s));
        Assert.Contains(animator.GetClip("dead")!.events, e => e.functionName == "deadAudio");
        if (hero)
        {
            var special = animator.GetClip("skill_3")!.events.Select(e => e.functionName).ToArray();
            // Other events in the clip are filtered out; what remains must be exactly one release
            // between the flash's start and end.
            Assert.Equal(["heroFlashStart", "releaseEvent", "heroFlashEnd"], special.Where(n => n.StartsWith("hero", StringComparison.Ordinal) || n == "releaseEvent"));
            var rig = Load("arts_battleres_roles_" + model.ToLowerInvariant(), $"Assets/Arts/BattleRes/Roles/{model}/Skill_camera/battle_skill_camera.prefab");
            Assert.NotNull(rig.Transform.Find("GameObject/Camera")!.GetComponent<Camera>());
            Assert.True(rig.GetComponent<Animator>()!.HasState("skill_3"));
        }

        // The attack clip calls the receiver on the model's object as it plays.
        var probe = unit.AddComponent<ClipEventProbe>();
        // The probe is attached before playback, so it also catches events at the very start of
        // the clip.
        animator.Play("attack");
        host.Step(60);
        Assert.Equal(["skillAudio", "attachEffect1", "releaseEvent", "shakesmall"], probe.Calls);
        // A normalized time above 1 means playback has passed the clip's end, so the list above
        // covers a full pass; its exact match also rules out an event firing twice.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).normalizedTime > 1f);
    }

    [Fact]
    public void StagesDropBoxCameraRigAndBlobShadow()
    {
        var host = Open();
        foreach (var stageFile in new[] { "S1" })
        {
            var stage = EngineObject.Instantiate(Load("arts_battleres_stages_" + stageFile.ToLowerInvariant(), $"Assets/Arts/BattleRes/Stages/{stageFile}/Stage_{stageFile}.prefab"));
            Assert.Equal([-11f, 0f, 11f], Enumerable.Range(1, 3).Select(i => stage.Transform.Find("Mass_point" + i)!.Position.X));
            Assert.All(new[] { "Boss_point", "Camera_point", "Boss_tx_point" }, n => Assert.NotNull(stage.Transform.Find(n)));
            var deco = stage.Transform.Find("Boss_tx_point")!.GetComponentsInChildren<Animator>();
            Assert.Single(deco);
            // The decoration has states 0 and 1, and a state 2 would fail the test.
            Assert.True(deco[0].HasState("0") && deco[0].HasState("1") && !deco[0].HasState("2"));
        }

        var box = EngineObject.Instantiate(Load("arts_battleres_roles_battle_bx", "Assets/Arts/BattleRes/Roles/battle_BX/battle_BX_2.prefab"));
        var boxAnimator = box.GetComponent<Animator>()!;
        Assert.Equal("move", boxAnimator.currentState);
        Assert.False(boxAnimator.GetClip("move")!.loop);
        Assert.True(boxAnimator.HasState("open"));
        Assert.NotNull(box.GetComponent<BoxCollider>());
        // Seventy steps of 1/30 s are about 2.3 s, enough for the non-looping move clip to pass
        // its end.
        host.Step(70);
        Assert.True(boxAnimator.GetCurrentAnimatorStateInfo(0).normalizedTime > 1f);

        // The rig comes from the Resources folder and not from a bundle, so it depends on the root
        // path Open sets.
        var rig = EngineObject.Instantiate((GameObject)Resources.Load("ScenePrefabs/BattleCamera", typeof(GameObject))!);
        var camera = rig.Transform.Find("Camera")!;
        Assert.NotNull(camera.GetComponent<Camera>());
        var framing = camera.GetComponent<Animator>()!;
        Assert.True(framing.HasState("Battle_Camera1") && framing.HasState("Battle_Camera2"));
        framing.Play("Battle_Camera1");
        // Speed zero holds the clip at its start while the step applies the pose; at normal speed
        // the camera could already have moved from the expected position.
        framing.speed = 0f;
        host.Step();
        Assert.Equal(new Vector3(0, 8.5f, -19), camera.LocalPosition);

        var shadow = Resources.Load("Projectors/Prefabs/BlobShadowProjector", typeof(GameObject)) as GameObject;
        Assert.NotNull(shadow!.GetComponent<Projector>());
    }

    private HeadlessHost Open()
    {
        var host = new HeadlessHost(1f / 30f);
        var package = Packer.Pack(RepoPaths.Content, Path.Combine(temp, "streaming")).PackageDir;
        Resources.RootPath = Path.Combine(RepoPaths.Content, "Resources");
        // Only the common art and battle art bundles are opened; Load cannot find any other.
        foreach (var file in Directory.GetFiles(package).Where(f => Path.GetFileName(f) is "arts_commonres" || Path.GetFileName(f).StartsWith("arts_battleres_", StringComparison.Ordinal)))
        {
            Assert.NotNull(AssetBundle.LoadFromFile(file));
        }

        return host;
    }

    private static GameObject Load(string bundle, string asset)
    {
        // Single throws when the bundle is not open or is open twice. A missing asset instead
        // comes back as null and fails at the caller.
        var b = AssetBundle.GetAllLoadedAssetBundles().Single(x => x.Name == bundle);
        return (b.LoadAsset(asset, typeof(GameObject)) as GameObject)!;
    }
}
