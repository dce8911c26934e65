using Engine;
using Platform;

namespace Battle;

/// <summary>
/// The aiming marker of the aimed special skills: it crosses the current wave's stretch of ground
/// (2 units to spare at each end) in frame time while the battle's units stand paused, and at the far
/// end tells the player's hero to fire.
/// </summary>
public class PressAreaEffect : MonoBehaviour
{
    public const string TemplateFolder = "Arts/BattleRes/Effs/Prefabs/";

    /// <summary>The marker in use, or none.</summary>
    public static PressAreaEffect? curEff
    {
        get => BattleWorldState.Current.curEff;
        set => BattleWorldState.Current.curEff = value;
    }

    /// <summary>The fixed depth of the sweep.</summary>
    public static float posZ
    {
        get => BattleSettings.Current.markerZ;
        set => BattleSettings.Current.markerZ = value;
    }

    // The battle's state of the world this marker lives in.
    private readonly BattleWorldState battle = BattleWorldState.Current;

    public Transform? myTrans;
    public Vector3 from;
    public Vector3 to;

    /// <summary>Sweep length in seconds.</summary>
    public float moveTime = 1f;

    /// <summary>Seconds swept so far.</summary>
    public float curValue;

    public bool isStartMove;

    /// <summary>The marker of template <paramref name="prefName"/> at the near end of the sweep; none for an empty or "0" name, a missing template or no director.</summary>
    public static PressAreaEffect? creatPressAreaEff(string? prefName)
    {
        if (BattleInput.IsNone(prefName) || BattleManager.Instance is not { } bm)
        {
            return null;
        }

        if (AssetLoader.Instance?.loadAsset(TemplateFolder + prefName + ".prefab") is not GameObject template)
        {
            return null;
        }

        var go = (GameObject)Instantiate(template);
        go.Transform.Rotation = Quaternion.Euler(0f, 0f, 0f);
        var eff = go.AddComponent<PressAreaEffect>();
        var z = posZ;
        eff.from = new Vector3(bm.getCurLeft() - 2f, 0.01f, z);
        eff.to = new Vector3(bm.getCurRight() + 2f, 0.01f, z);
        go.Transform.Position = eff.from;
        curEff = eff;
        return eff;
    }

    public void StartMove()
    {
        isStartMove = true;
        curValue = 0f;
    }

    protected override void Awake() => myTrans = Transform;

    protected override void Update()
    {
        if (isStartMove)
        {
            curValue += Time.DeltaTime;
            if (curValue >= moveTime)
            {
                curValue = moveTime;
                isStartMove = false;
                place();
                battle.Director?.hero1?.releaseSkillStep2();
                return;
            }
        }

        place();
    }

    private void place() => (myTrans ?? Transform).Position = Vector3.LerpUnclamped(from, to, moveTime > 0f ? curValue / moveTime : 1f);
}
