/*
 * Drives Hero.showCamera and Hero.hiddenCamera directly, without a skill release, and reads the
 * results from the director's pause flag, the animators' speeds and the layers. Scene builds the
 * world: a foe, the player's hero, a model for both and, on request, a rig template under the path
 * the hero looks up. The tests then call show before hide, because hide has to undo what show did
 * even when show displayed nothing. The hero's flash counter carries over between calls and
 * decides whether a later show displays the rig.
 */
using Battle;
using Core.Tests.Battle.Skills;
using Platform;

namespace Core.Tests.Battle.Heroes;

/// <summary>The player's hero's close-up: once per battle, the others stopped, the hero alone on its layer, the battle resumed.</summary>
public sealed class CloseupTests : IDisposable
{
    private readonly SkillWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Without the rig no template is handed to the asset loader, which is how the missing-rig case
    /// is set up; the rest of the scene stays the same.
    /// </summary>
    private (Hero Hero, Animator Foe, Animator Mine) Scene(bool withRig)
    {
        var foe = w.Unit("foe", 2, 6f);
        foe.animator = new GameObject("foeModel").AddComponent<Animator>();
        var h = w.Director.Hero("h", 1, player: true);
        h.myData!.prefName = "closeup_test";
        h.animator = new GameObject("heroModel").AddComponent<Animator>();
        h.animator.GameObject.Transform.SetParent(h.Transform, false);
        if (withRig)
        {
            // The template must hold a child "GameObject" with a "Camera" below it, since the
            // camera is looked up by the path "GameObject/Camera".
            var rig = HeroSkillWorld.Template(Hero.closeupRigPath("closeup_test"));
            var holder = new GameObject("GameObject");
            holder.Transform.SetParent(rig.Transform, false);
            var cam = new GameObject("Camera");
            cam.Transform.SetParent(holder.Transform, false);
            cam.AddComponent<Camera>();
        }

        return (h, foe.animator, h.animator);
    }

    [Fact]
    public void TheCloseUpShowsOnceWithTheOthersStoppedAndTheBattleResumes()
    {
        var (h, foe, mine) = Scene(withRig: true);
        h.showCamera();
        Assert.True(w.Director.isPause);
        Assert.Equal((0f, 1f), (foe.speed, mine.speed));
        Assert.True(h.myCamera!.ActiveSelf);
        // A culling mask has one bit per layer, so a single shifted bit means the camera draws the
        // close-up layer and nothing else.
        Assert.Equal(1 << Hero.cameraLayer, h.myCamera.Transform.Find("GameObject/Camera")!.GetComponent<Camera>()!.CullingMask);
        Assert.Equal((Hero.cameraLayer, Hero.cameraLayer), (h.GameObject.Layer, mine.GameObject.Layer));
        Assert.True(h.isShowMySkillCamera);

        h.hiddenCamera();
        Assert.False(w.Director.isPause);
        Assert.Equal((1f, false, h.preLayer, false), (foe.speed, h.myCamera.ActiveSelf, mine.GameObject.Layer, h.isShowMySkillCamera));

        // The second flash of the battle shows nothing; its end still resumes.
        var rig = h.myCamera;
        // The counter is already 1 from the first show, so this call neither pauses nor
        // reactivates the rig, and the counter stays at 1.
        h.showCamera();
        Assert.False(w.Director.isPause);
        Assert.False(rig.ActiveSelf);
        Assert.Equal(1, h.heroUseSkillFlashNum);
        h.hiddenCamera();
        Assert.False(w.Director.isPause);
    }

    [Theory]
    [InlineData("auto battle")]
    [InlineData("not the player's hero")]
    public void NoCloseUpInAutoBattleOrForAnotherHero(string situation)
    {
        // The rig is available here, so a null myCamera proves that the situation stopped the
        // close-up and not a missing template.
        var (h, foe, _) = Scene(withRig: true);
        w.Director.isAutoBattle = situation == "auto battle";
        h.isHero1 = situation != "not the player's hero";
        h.showCamera();
        Assert.Equal((false, 1f, 0, (GameObject?)null), (w.Director.isPause, foe.speed, h.heroUseSkillFlashNum, h.myCamera));
    }

    [Fact]
    public void AMissingRigIsLoggedAndNeverLeavesTheBattlePaused()
    {
        var (h, foe, _) = Scene(withRig: false);
        h.showCamera();
        Assert.True(w.Log.Contains("No close-up rig " + Hero.closeupRigPath("closeup_test")));
        h.hiddenCamera();
        Assert.Equal((false, 1f, false), (w.Director.isPause, foe.speed, h.isShowMySkillCamera));
    }
}
