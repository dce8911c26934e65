/*
 * Checks that a unit's bars, ring, boss panel and floating texts appear in the right place and
 * move with its HP. The constructor builds two camera set-ups, an orthographic one for the UI and
 * a perspective rig for the battle, and hands the UI panel and its camera to BattleManager. Tests
 * make a Soldier with Unit, create its UI, change curHP and call a startShow method, then compare
 * positions with Projected. Host frames move the sliders and texts, while the bar's fade and place
 * advance only when showHpUI is called on the unit.
 */
using Battle;
using Core.Tests.Battle.Units;
using Platform;
using Platform.Ui;

namespace Core.Tests.Battle.Feedback;

/// <summary>
/// A unit's HP bar, ring, boss panel and floating texts from the shipped templates, placed where
/// the battle camera projects the unit's head point onto the battle UI.
/// </summary>
public sealed class RoleFeedbackTests : IDisposable
{
    private readonly UnitWorld world = new("arts_battleres_battleui");
    private readonly Camera battleCam;
    private readonly Camera uiCam;
    private readonly UIPanel panel;

    public RoleFeedbackTests()
    {
        var root = new GameObject("root5");
        root.Layer = 5;
        root.AddComponent<UIRoot>();
        root.AddComponent<UIPanel>();
        var cam = new GameObject("Camera");
        cam.Transform.SetParent(root.Transform, false);
        cam.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        uiCam = cam.AddComponent<Camera>();
        uiCam.Orthographic = true;
        var city = new GameObject("PanelCity");
        city.Transform.SetParent(root.Transform, false);
        panel = city.AddComponent<UIPanel>();
        // Has to come before creatRoleUI, because bars and texts are parented under this panel and
        // placed through this camera.
        BattleManager.setBattleUIPanel(panel, uiCam);

        var rig = new GameObject("rig");
        var bc = new GameObject("Camera");
        bc.Transform.SetParent(rig.Transform, false);
        bc.Transform.LocalPosition = new Vector3(0f, 3f, -12f);
        battleCam = bc.AddComponent<Camera>();
        rig.AddComponent<BattleCamera>();
        world.Host.Step();
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Makes a soldier at full HP, at x -2 for team 1 and x 2 for team 2. The head point is
    /// assigned to point1 by hand, 2 above the origin; without it the UI falls back to the unit's
    /// own position. An hp of 0 gives a unit whose maximum is 0 as well.
    /// </summary>
    private static Soldier Unit(int team, bool withPoint = true, int hp = 100)
    {
        var u = BareUnit.Make<Soldier>("unit" + team, team);
        u.Transform.Position = new Vector3(team == 1 ? -2f : 2f, 0f, 0f);
        u.hpMax = hp;
        u.curHP = hp;
        if (withPoint)
        {
            var head = new GameObject("Point1");
            head.Transform.SetParent(u.Transform, false);
            head.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
            u.point1 = head.Transform;
        }

        return u;
    }

    /// <summary>
    /// Goes from the battle world to screen pixels and from there into the UI camera's world. The
    /// depth is replaced by 0, so only the place on the screen counts. Both cameras are read at the
    /// moment of the call, so compare right after the step that placed the object. The parameter
    /// hides the field of the same name.
    /// </summary>
    private Vector3 Projected(Vector3 world)
    {
        var s = battleCam.WorldToScreenPoint(world);
        return uiCam.ScreenToWorldPoint(new Vector3(s.X, s.Y, 0f));
    }

    [Theory]
    [InlineData(1, "hp_slider_r")]
    [InlineData(2, "hp_slider_e")]
    public void ABarIsMadeHiddenUnderTheBattlePanelWithItsTwoSliders(int team, string template)
    {
        var u = Unit(team);
        u.creatRoleUI();
        var bar = u.roleUI_HP!;
        Assert.Same(panel.Transform, bar.Transform.Parent);
        Assert.Equal(u.GameObject.Name, bar.GameObject.Name);
        // Made in advance but invisible: alpha stays 0 until startShowHpUI raises it to 1.
        Assert.Equal(0f, bar.alpha);
        Assert.Equal((1f, 0.5f), (u.slider1!.speed, u.slider2!.speed));
        Assert.Equal(1f, u.slider1.GetComponent<UISlider>()!.value);
        // The template name is not kept on the bar, which is renamed after its unit, so the fill
        // colour tells which one was used: green for team 1, red for team 2.
        Assert.Equal(template == "hp_slider_r" ? "#40d040" : "#e04040", Hex(u.slider1.mySlider!.foregroundWidget!.color));
    }

    /// <summary>
    /// Rounds each channel to a byte before printing it, so that 0.251 × 255 = 64.005 reads as
    /// "40"; alpha is left out.
    /// </summary>
    private static string Hex(Color c) => "#" + ((int)MathF.Round(c.R * 255)).ToString("x2") + ((int)MathF.Round(c.G * 255)).ToString("x2") + ((int)MathF.Round(c.B * 255)).ToString("x2");

    [Fact]
    public void DamageShowsTheBarAtTheProjectedHeadThenItFadesOverTwoHundredFrames()
    {
        var u = Unit(1);
        u.creatRoleUI();
        world.Host.Step();                                          // the bar is made at the wave's set-up, before any hit
        u.curHP = 40;
        u.startShowHpUI();
        var bar = u.roleUI_HP!;
        Assert.True(u.isShowHpUI);
        Assert.Equal(1f, bar.alpha);
        Assert.Equal(Projected(u.point1!.Position), bar.Transform.Position);
        Assert.NotEqual(u.point1.Position, bar.Transform.Position);

        world.Host.Step();
        // 40 of 100 HP is 0.4. The front slider keeps its speed of +1, and a positive speed
        // towards a lower target lands on the next frame.
        Assert.Equal(0.4f, u.slider1!.CurValue);                    // the front drops at once
        Assert.Equal(-0.5f, u.slider2!.speed);                      // the trail drains
        // One frame of 1/60 s at -0.5 takes off about 0.008, leaving roughly 0.992.
        Assert.InRange(u.slider2.CurValue, 0.95f, 0.995f);

        // The fade counts frames of the unit's drive, not seconds.
        for (var i = 0; i < 199; i++)
        {
            u.showHpUI();
        }

        Assert.True(u.isShowHpUI);
        Assert.InRange(bar.alpha, 0.001f, 0.01f);
        u.showHpUI();
        u.showHpUI();
        Assert.Equal((0f, false), (bar.alpha, u.isShowHpUI));

        // From 1 to 0.4 at 0.5 a second takes 1.2 s, well inside these 120 frames.
        world.Host.Step(120);                                       // the trail reaches 0.4 within 2 s
        Assert.Equal((0.4f, false), (u.slider2.CurValue, u.slider2.IsStart));
        u.curHP = 90;                                               // a heal climbs
        u.startShowHpUI();
        // The trail's sign follows the direction of the change: it was -0.5 for the loss and turns
        // positive for the heal, so that both sliders climb instead of jumping.
        Assert.Equal(0.5f, u.slider2.speed);
        world.Host.Step();
        Assert.InRange(u.slider1.CurValue, 0.4f, 0.9f);
        Assert.True(u.slider1.IsStart);
    }

    /// <summary>
    /// With a maximum of 0, the share curHP / hpMax would be 0 / 0, which is NaN for floats. The
    /// sliders must get 0 instead.
    /// </summary>
    [Fact]
    public void AModelWithoutAHeadPointUsesItsOwnOriginAndAZeroMaximumReadsZero()
    {
        var u = Unit(2, withPoint: false, hp: 0);
        u.creatRoleUI();
        u.curHP = 0;
        u.startShowHpUI();
        Assert.Equal(Projected(u.Transform.Position), u.roleUI_HP!.Transform.Position);
        world.Host.Step();
        Assert.Equal(0f, u.slider1!.CurValue);
        Assert.False(float.IsNaN(u.slider2!.toValue));
    }

    /// <summary>
    /// Damage carries a minus sign and healing a plus, even for an amount of 0; the miss and absorb
    /// texts carry no number.
    /// </summary>
    [Theory]
    [InlineData("hurtCritUI", "-125")]
    [InlineData("hurtUI", "-7")]
    [InlineData("cureUI", "+0")]
    [InlineData("cureCritUI", "+30")]
    [InlineData("miss", "MISS")]
    [InlineData("absorb", "ABSORB")]
    public void FloatingTextsComeFromTheirTemplatesAtTheHeadAndGoWhenTheirTweenEnds(string kind, string text)
    {
        // The two words are read from these static fields, so they have to be set before the text
        // is made.
        BattleData.BATTLE_UI_TEXT_MESS_MISS_01 = "MISS";
        BattleData.BATTLE_UI_TEXT_MESS_MISS_02 = "ABSORB";
        var u = Unit(2);
        switch (kind)
        {
            case "hurtCritUI": u.startShowHurtUI(125, true); break;
            case "hurtUI": u.startShowHurtUI(7, false); break;
            case "cureUI": u.startShowCureUI(0, false); break;
            case "cureCritUI": u.startShowCureUI(30, true); break;
            case "miss": u.startShowMissUI(); break;
            default: u.startShowXishouUI(); break;
        }

        var tween = Assert.Single(EngineObject.FindObjectsOfType<BattleUITween>());
        Assert.Same(panel.Transform, tween.Transform.Parent);
        Assert.Equal(Projected(u.point1!.Position), tween.Transform.Position);
        // The label sits on tweenObj, the animated part, while the tween's own Transform holds the
        // place at the head.
        Assert.Equal(text, tween.tweenObj!.GetComponent<UILabel>()!.text);
        Assert.True(tween.isPlay);
        world.Host.Step(100);                                       // 2 s: every text has run its course
        Assert.Empty(EngineObject.FindObjectsOfType<BattleUITween>());
    }

    [Fact]
    public void DuringTheMarchATextAndTheBarKeepAboveTheirMarchingUnitAndTheTextStaysOnceTheFightBegins()
    {
        BattleManager.battleData = null;
        var manager = new GameObject("director").AddComponent<BattleManager>();
        world.Host.Step();                                          // no input: the director only stands by
        // Set before the unit starts to walk: in this state a text follows its unit, and in Battle
        // it does not.
        manager.bState = BattleState.Move;
        var u = Unit(1);
        RoleBase.allRoleList.Add(u);
        u.creatRoleUI();
        // The goal is given before the transition that starts the walk. It lies 3 units from the
        // start at x -2, far enough that the unit is still marching after the 14 frames stepped
        // below.
        u.moveTo = new Vector3(1f, 0f, 0f);
        u.SetTransition(Transition.ToMove);
        world.Host.Step(2);

        u.curHP = 60;
        u.startShowHpUI();
        u.startShowHurtUI(40, false);
        var text = Assert.Single(EngineObject.FindObjectsOfType<BattleUITween>()).Transform;
        var (madeAt, unitAt) = (text.Position, u.Transform.Position.X);
        world.Host.Step(12);
        Assert.Equal(StateID.Move, u.fsm!.CurrentStateID);
        Assert.True(u.Transform.Position.X > unitAt + 0.3f, $"the unit did not march: {u.Transform.Position.X}");
        // The text has followed the unit on host frames alone, while the bar needs the showHpUI
        // call below to catch up.
        Assert.NotEqual(madeAt, text.Position);
        Assert.Equal(Projected(u.point1!.Position), text.Position);
        u.showHpUI();                                               // the unit's frame drive moves the bar along
        Assert.Equal(Projected(u.point1.Position), u.roleUI_HP!.Transform.Position);

        // Once the fight has begun the text rises where it stands, though its unit walks on.
        manager.bState = BattleState.Battle;
        // Read after the switch to Battle. The unit is then shifted by 1, so a text that still
        // followed it would leave this spot within the three frames.
        var textAt = text.Position;
        u.Transform.Position += new Vector3(1f, 0f, 0f);
        world.Host.Step(3);
        Assert.Equal(textAt, text.Position);
    }

    [Fact]
    public void TheRingSitsJustAboveTheUnitAndTheBossPanelTakesTheBarsMoves()
    {
        var mine = Unit(1);
        mine.creatCircle();
        Assert.Same(mine.Transform, mine.myCircle!.Transform.Parent);
        Assert.Equal(new Vector3(0f, 0.01f, 0f), mine.myCircle.Transform.LocalPosition);
        Assert.True(mine.myCircle.ActiveSelf);

        var boss = Unit(2);
        boss.myData!.headSprite = "head_M2001";
        // creatBossHP is given only this panel and has to reach the portrait and both sliders from
        // it, so keep the child names and nesting as they are.
        var bossPanel = new GameObject("BossHp");
        bossPanel.SetActive(false);
        var head = new GameObject("hear");
        head.Transform.SetParent(bossPanel.Transform, false);
        head.AddComponent<UISprite>();
        var bar = new GameObject("hp_slider_e");
        bar.Transform.SetParent(bossPanel.Transform, false);
        foreach (var n in (string[])["slider_1", "slider_2"])
        {
            var s = new GameObject(n);
            s.Transform.SetParent(bar.Transform, false);
            s.AddComponent<UISlider>();
        }

        // A null panel is accepted and leaves the boss sliders unset.
        boss.creatBossHP(null);
        Assert.Null(boss.bossSlider1);
        boss.creatBossHP(bossPanel);
        Assert.True(bossPanel.ActiveSelf);
        Assert.Equal("head_M2001", head.GetComponent<UISprite>()!.spriteName);
        // Lets the new sliders run a frame at full HP before the damage; 25 of 100 then drops the
        // front to 0.25 at once while the trail starts to drain.
        world.Host.Step();
        boss.curHP = 25;
        boss.startShowHpUI();                                        // no bar of its own: only the panel moves
        Assert.Null(boss.roleUI_HP);
        world.Host.Step();
        Assert.Equal(0.25f, boss.bossSlider1!.CurValue);
        Assert.Equal(-0.5f, boss.bossSlider2!.speed);
    }
}
