using System.Globalization;
using Engine;
using Platform;
using Platform.Ui;

namespace Battle;

/// <summary>
/// What a unit shows the player: its HP bar under the battle UI panel (front slider at +1,
/// trailing one at ±0.5, full alpha on every HP change, then 0.005 less per rendered frame), the
/// boss panel's sliders, the selection ring, and the floating words and numbers at the head point.
/// Every position comes from the unit's point through <see cref="getPoint"/>, so a model without
/// "Point1" shows its feedback at its own origin instead of failing on every frame.
/// </summary>
public abstract partial class RoleBase
{
    public const string HpBarTemplateTeam1 = "RoleUI/hp_slider_r.prefab";
    public const string HpBarTemplateOther = "RoleUI/hp_slider_e.prefab";
    public const string CircleFolder = "Arts/BattleRes/Effs/Prefabs/";

    /// <summary>How much the bar's alpha drops per rendered frame (a full bar fades in 200 frames).</summary>
    public const float HpFadePerFrame = 0.005f;

    public UIWidget? roleUI_HP;
    public UISliderHelper? slider1, slider2, bossSlider1, bossSlider2;

    /// <summary>The head point (point1, or the unit itself) through the battle camera onto the UI camera's plane.</summary>
    public Vector3 uiPoint1
    {
        get
        {
            var world = getPoint("point1").Position;
            if (battle.MyCamera is not { } cam || battle.battleUICamera is not { } ui || !IsAlive(ui))
            {
                return world;
            }

            var s = cam.WorldToScreenPoint(world);
            return ui.ScreenToWorldPoint(new Vector3(s.X, s.Y, 0f));
        }
    }

    public virtual void creatRoleUI()
    {
        var name = BattleManager.UIPath + (myTeam == 1 ? HpBarTemplateTeam1 : HpBarTemplateOther);
        if (AssetLoader.Instance?.loadAsset(name) is not GameObject template)
        {
            EngineLog.Warning("No HP bar template \"" + name + "\"; " + GameObject.Name + " shows no bar.");
            return;
        }

        var bar = Instantiate(template);
        placeUnderBattlePanel(bar);
        bar.Name = GameObject.Name;
        roleUI_HP = bar.GetComponent<UIWidget>();
        if (roleUI_HP is not null)
        {
            roleUI_HP.alpha = 0f;
        }

        (slider1, slider2) = barSliders(bar.Transform);
    }

    public virtual void creatCircle()
    {
        var name = myTeam == 1 ? "zhujue_guanghuan_01" : "zhujue_guanghuan_02";
        if (AssetLoader.Instance?.loadAsset(CircleFolder + name + ".prefab") is not GameObject template)
        {
            return;
        }

        var ring = Instantiate(template);
        ring.SetActive(false);
        ring.Transform.SetParent(Transform, false);
        ring.Transform.LocalScale = Vector3.One;
        ring.Transform.LocalRotation = Quaternion.Identity;
        ring.Transform.LocalPosition = new Vector3(0f, 0.01f, 0f);
        ring.SetActive(true);
        myCircle = ring;
    }

    public virtual void creatBossHP(GameObject? panel)
    {
        if (panel is null || !IsAlive(panel))
        {
            return;
        }

        if (panel.Transform.Find("hear")?.GetComponent<UISprite>() is { } head && myData is { } data)
        {
            head.spriteName = data.headSprite;
        }

        panel.SetActive(true);
        if (panel.Transform.Find("hp_slider_e") is { } bar)
        {
            (bossSlider1, bossSlider2) = barSliders(bar);
        }
    }

    /// <summary>The two sliders of a bar: "slider_1" at +1, "slider_2" at +0.5.</summary>
    private static (UISliderHelper?, UISliderHelper?) barSliders(Transform bar)
    {
        UISliderHelper? Take(string child, float speed)
        {
            if (bar.Find(child) is not { } t)
            {
                return null;
            }

            var h = UISliderHelper.Get(t.GameObject);
            h.setSpeed(speed);
            return h;
        }

        return (Take("slider_1", 1f), Take("slider_2", 0.5f));
    }

    private void placeUnderBattlePanel(GameObject o)
    {
        if (battle.battleUIPanel is { } panel && IsAlive(panel))
        {
            o.Transform.SetParent(panel.Transform, false);
        }

        o.Transform.LocalScale = Vector3.One;
    }

    public virtual void startShowHpUI()
    {
        var to = hpFraction;
        if (roleUI_HP is not null && IsAlive(roleUI_HP))
        {
            isShowHpUI = true;
            moveBar(slider1, slider2, to);
            roleUI_HP.alpha = 1f;
            roleUI_HP.Transform.Position = uiPoint1;
        }

        moveBar(bossSlider1, bossSlider2, to);
    }

    private static void moveBar(UISliderHelper? front, UISliderHelper? trail, float to)
    {
        front?.MoveTo(to);
        if (trail is not null)
        {
            trail.setSpeed(to > trail.CurValue ? 0.5f : -0.5f);
            trail.MoveTo(to);
        }
    }

    public virtual void showHpUI()
    {
        if (!isShowHpUI || roleUI_HP is null || !IsAlive(roleUI_HP))
        {
            return;
        }

        if (fsm?.CurrentStateID == StateID.Move || battle.Director?.bState == BattleState.Move)
        {
            roleUI_HP.Transform.Position = uiPoint1;
        }

        var a = roleUI_HP.alpha - HpFadePerFrame;
        if (a < 0f)
        {
            a = 0f;
            isShowHpUI = false;
        }

        roleUI_HP.alpha = a;
    }

    public virtual void setRoleUIDisplay(bool b)
    {
        if (roleUI_HP is not null && IsAlive(roleUI_HP))
        {
            roleUI_HP.GameObject.SetActive(b);
        }
    }

    public void delRoleUI()
    {
        if (roleUI_HP is not null && IsAlive(roleUI_HP))
        {
            Destroy(roleUI_HP.GameObject);
        }
    }

    public virtual void startShowMissUI() => showText("RoleUI/miss", battle.missText1);

    public virtual void startShowXishouUI() => showText("RoleUI/miss", battle.missText2);

    public virtual void startShowHurtUI(int num, bool isCrit) =>
        showText(isCrit ? "RoleUI/hurtCritUI" : "RoleUI/hurtUI", "-" + num.ToString(CultureInfo.InvariantCulture));

    public virtual void startShowCureUI(int num, bool isCrit) =>
        showText(isCrit ? "RoleUI/cureCritUI" : "RoleUI/cureUI", "+" + num.ToString(CultureInfo.InvariantCulture));

    /// <summary>A floating text from its template at the head point; a missing template shows nothing.</summary>
    private void showText(string template, string text)
    {
        if (AssetLoader.Instance?.loadAsset(BattleManager.UIPath + template) is not GameObject t)
        {
            return;
        }

        var o = Instantiate(t);
        placeUnderBattlePanel(o);
        o.Transform.Position = uiPoint1;
        if (o.Transform.Find("Label")?.GetComponent<UILabel>() is { } label)
        {
            label.text = text;
        }

        o.AddComponent<BattleUITween>().play(this);
    }
}

/// <summary>A floating text: plays its label's tweens once, then goes; keeps above its unit during the march.</summary>
public sealed class BattleUITween : MonoBehaviour
{
    public RoleBase? role;
    public UITweener[] tweens = [];
    public GameObject? tweenObj;
    public bool isPlay;

    // The battle's state of the world this text lives in (read every frame without a world look-up).
    private readonly BattleWorldState battle = BattleWorldState.Current;

    public void play(RoleBase r)
    {
        tweenObj = Transform.Find("Label")?.GameObject;
        tweens = tweenObj?.GetComponents<UITweener>() ?? [];
        role = r;
        if (tweens.Length == 0)
        {
            end();
            return;
        }

        foreach (var tw in tweens)
        {
            tw.ResetToBeginning();
            tw.PlayForward();
        }

        isPlay = true;
    }

    public void end() => Destroy(GameObject);

    protected override void Update()
    {
        if (!isPlay)
        {
            return;
        }

        if (tweens[0].tweenFactor >= 1f)
        {
            isPlay = false;
            end();
            return;
        }

        if (battle.Director?.bState == BattleState.Move && role is not null && IsAlive(role))
        {
            Transform.Position = role.uiPoint1;
        }
    }
}

/// <summary>Child search for the named points of unit models.</summary>
public static class MyTavro
{
    /// <summary>The first descendant named <paramref name="name"/>, depth first in child order.</summary>
    public static Transform? FindInChild(Transform trans, string name) => trans.FindDeep(name);

    /// <summary>The renderer's material (in this build each renderer holds its own material object).</summary>
    public static Material? GetMaterial(Renderer render) => render.material;
}
