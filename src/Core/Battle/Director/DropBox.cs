using Dabuger;
using Engine;
using Platform;

namespace Battle;

/// <summary>
/// One treasure box per dropped item: it pops out of the body to a spot drawn from the battle's
/// generator (x then z), waits to be tapped (the collider is on only while it waits), opens, or
/// flies into the item counter at a wave change. Each box reports at most one collected item:
/// from its popup when opened, on arrival when flown in, or at once (with a warning) when there
/// is no counter to fly to.
/// </summary>
public class DropBox : MonoBehaviour
{
    public const string TemplatePath = "Arts/BattleRes/Roles/battle_BX/battle_BX_2.prefab";

    /// <summary>Every live box in creation order.</summary>
    public static List<DropBox> DropBoxList => BattleWorldState.Current.DropBoxes;

    public int type = 1;
    public string code = "";
    public int num;
    public BoxCollider? myCollider;
    public Animator? animator;
    public AnimatorStateInfo curAnimatorState;
    public string curAniName = "";
    public int curStep = 1;
    public bool isStart;
    public Vector3 fromV3;
    public Vector3 toV3;
    public float moveTime;
    public float curTime;
    public bool isOpen;

    // The box already gave its one count (or was counted at once); it never counts again.
    private bool counted;

    // The battle's state of the world this box lives in.
    private readonly BattleWorldState battle = BattleWorldState.Current;

    /// <summary>A hidden box at the unit: type 1 for design ids starting with "S4", else 2; listed. None when the template is missing.</summary>
    public static DropBox? creatDropBox(RoleBase role)
    {
        if (AssetLoader.Instance?.loadAsset(TemplatePath, typeof(GameObject)) is not GameObject template)
        {
            Dabug.LogError("No prefab of " + TemplatePath);
            return null;
        }

        var go = (GameObject)Instantiate(template);
        var box = go.AddComponent<DropBox>();
        go.SetActive(false);
        go.Transform.Position = role.Transform.Position;
        go.Transform.LocalRotation = Quaternion.Euler(0f, 180f, 0f);
        box.animator = go.GetComponent<Animator>();
        box.myCollider = go.GetComponent<BoxCollider>();
        box.type = role.myData?.ID?.StartsWith("S4", StringComparison.Ordinal) == true ? 1 : 2;
        DropBoxList.Add(box);
        return box;
    }

    public void init(string c, int n)
    {
        code = c;
        num = n;
        setCurStep(1);
        isStart = true;
    }

    public void setCurStep(int s)
    {
        switch (s)
        {
            case 1:
                setCollider(false);
                var random = battle.battleRandom;
                var a = random?.Next(-200, 200) ?? 0;
                var b = random?.Next(-100, 100) ?? 0;
                fromV3 = Transform.Position;
                toV3 = fromV3 + new Vector3(a * 0.01f, 0f, b * 0.01f);
                moveTime = 1f;
                curTime = 0f;
                curAniName = "move";
                GameObject.SetActive(true);
                break;
            case 2:
                setCollider(false);
                curAniName = "open";
                animator?.Play("open", 0);
                DropBoxUI.creatDropBoxUI(code, Transform.Position);
                creatAttachEff(type == 1 ? "Eff_battle_BX_1_attach_01" : "Eff_battle_BX_2_attach_01");
                break;
            case 3:
                if (getPos(battle) is not { } home)
                {
                    // Nowhere to fly: the item is counted now and the box goes.
                    Dabug.LogWarning("drop box " + code + ": no item counter to fly to; counted at once");
                    curStep = 0;
                    count();
                    battle.DropBoxes.Remove(this);
                    Destroy(GameObject);
                    return;
                }

                fromV3 = Transform.Position;
                toV3 = home;
                moveTime = 0.7f;
                curTime = 0f;
                break;
        }

        curStep = s;
    }

    /// <summary>The tap: the box opens (its popup gives the count).</summary>
    public void OnClick() => openBox();

    public void openBox()
    {
        if (curStep == 2 || counted)
        {
            return;
        }

        isOpen = true;
        counted = true; // the popup reports it
        setCurStep(2);
    }

    public void openBox2()
    {
        if (!isOpen)
        {
            setCurStep(3);
        }
    }

    /// <summary>Every box not opened flies in, in list order (over a snapshot: a box counted at once leaves the list).</summary>
    public static void openAllDropBox()
    {
        foreach (var box in DropBoxList.ToArray())
        {
            if (IsAlive(box) && !box.isOpen)
            {
                box.setCurStep(3);
            }
        }
    }

    public static void clearAllDropBox() => DropBoxList.Clear();

    /// <summary>The item counter's place in the battle world (15 in front of the battle camera); none without a counter or cameras.</summary>
    public static Vector3? getPos() => getPos(BattleWorldState.Current);

    private static Vector3? getPos(BattleWorldState battle)
    {
        var item = battle.itemUI;
        var ui = battle.battleUICamera;
        var cam = battle.MyCamera;
        if (item is null || !IsAlive(item) || ui is null || !IsAlive(ui) || cam is null)
        {
            return null;
        }

        var screen = ui.WorldToScreenPoint(item.Transform.Position);
        return cam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 15f));
    }

    public bool isAnimatorEnd()
    {
        if (animator is null || !IsAlive(animator))
        {
            return true;
        }

        curAnimatorState = animator.GetCurrentAnimatorStateInfo(0);
        return curAnimatorState.normalizedTime > 1f && curAnimatorState.name == curAniName;
    }

    /// <summary>An effect on the box (it goes with the box).</summary>
    public AttachEffect? creatAttachEff(string? prefName) => AttachEffect.creatAttachEff(prefName, null, Transform);

    protected override void Update()
    {
        if (!isStart)
        {
            return;
        }

        switch (curStep)
        {
            case 1:
                curTime += Time.DeltaTime;
                Transform.Position = Vector3.Lerp(fromV3, toV3, MathF.Min(curTime / moveTime, 1f));
                if (isAnimatorEnd())
                {
                    setCurStep(0);
                    setCollider(true);
                }

                break;
            case 2:
                if (isAnimatorEnd())
                {
                    setCurStep(0);
                    Destroy(GameObject);
                }

                break;
            case 3:
                curTime += Time.DeltaTime;
                if (curTime < moveTime)
                {
                    if (getPos(battle) is { } home)
                    {
                        toV3 = home;
                    }

                    Transform.Position = Vector3.Lerp(fromV3, toV3, curTime / moveTime);
                }
                else
                {
                    setCurStep(0);
                    count();
                    Destroy(GameObject);
                }

                break;
        }
    }

    protected override void OnDestroy() => battle.DropBoxes.Remove(this);

    private void count()
    {
        if (!counted)
        {
            counted = true;
            BattleLua.addItemNum(1);
        }
    }

    private void setCollider(bool on)
    {
        if (myCollider is not null && IsAlive(myCollider))
        {
            myCollider.Enabled = on;
        }
    }
}
