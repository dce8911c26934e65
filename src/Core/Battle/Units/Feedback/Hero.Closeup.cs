using Engine;
using Platform;

namespace Battle;

/// <summary>
/// The player's hero's close-up, once per battle at its first special-skill flash in a manual
/// battle: the battle stands still but for the hero's animation, the hero alone on the close-up
/// layer is filmed by its own rig, then the battle goes on.
/// </summary>
public partial class Hero
{
    /// <summary>The close-up rig, made on first use and kept.</summary>
    public GameObject? myCamera;

    public SkillCamera? mySkillCamera;

    /// <summary>The close-up rig's template under the hero's model folder.</summary>
    public static string closeupRigPath(string? prefName) => "Arts/BattleRes/Roles/" + prefName + "/Skill_camera/battle_skill_camera.prefab";

    /// <summary>The model mark "heroFlashStart".</summary>
    public virtual void showCamera()
    {
        if (battle.Director is not { } bm || bm.isAutoBattle || !isHero1)
        {
            return;
        }

        if (heroUseSkillFlashNum > 0)
        {
            return;
        }

        heroUseSkillFlashNum++;
        bm.pauseAllExceptHero(true);
        if (myCamera is null && AssetLoader.Instance?.loadAsset(closeupRigPath(myData?.prefName)) is GameObject template)
        {
            myCamera = (GameObject)Instantiate(template);
            if (myCamera.Transform.Find("GameObject/Camera")?.GetComponent<Camera>() is { } cam)
            {
                cam.CullingMask = 1 << cameraLayer;
            }

            myCamera.SetActive(false);
            mySkillCamera = myCamera.AddComponent<SkillCamera>();
        }
        else if (myCamera is null)
        {
            // No rig: the battle still stands for the flash and goes on at its end.
            Dabuger.Dabug.LogError("No close-up rig " + closeupRigPath(myData?.prefName));
        }

        if (myCamera is not null)
        {
            myCamera.Transform.Position = Transform.Position;
            myCamera.Transform.Rotation = Transform.Rotation;
            myCamera.SetActive(true);
            GameObject.SetLayer(cameraLayer, true);
            foreach (var key in buffEffectDic.Keys.Order(StringComparer.Ordinal).ToArray())
            {
                if (buffEffectDic[key] is { } visual && IsAlive(visual))
                {
                    visual.GameObject.SetLayer(preLayer, true);
                }
            }

            if (myCircle is not null && IsAlive(myCircle))
            {
                myCircle.SetActive(false);
            }

            if (battle.Camera is { } battleCamera)
            {
                battleCamera.Enabled = false;
            }

            if (battle.battleUICamera is { } ui && IsAlive(ui))
            {
                ui.GameObject.SetActive(false);
            }

            mySkillCamera?.play(curSkillAni);
        }

        isShowMySkillCamera = true;
    }

    /// <summary>The model mark "heroFlashEnd": the battle goes on, also when no close-up is showing.</summary>
    public virtual void hiddenCamera()
    {
        if (battle.Director is not { } bm || bm.isAutoBattle || !isHero1)
        {
            return;
        }

        if (myCamera is not null && IsAlive(myCamera))
        {
            myCamera.SetActive(false);
            GameObject.SetLayer(preLayer, true);
            if (battle.Camera is { } battleCamera)
            {
                battleCamera.Enabled = true;
            }

            if (battle.battleUICamera is { } ui && IsAlive(ui))
            {
                ui.GameObject.SetActive(true);
            }

            if (myCircle is not null && IsAlive(myCircle))
            {
                myCircle.SetActive(true);
            }
        }

        bm.pauseAllExceptHero(false);
        isShowMySkillCamera = false;
    }
}
