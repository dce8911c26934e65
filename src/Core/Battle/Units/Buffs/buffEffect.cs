using Engine;
using Platform;

namespace Battle;

/// <summary>
/// One buff visual: a holder object on its point with the looping visual, and optional start and
/// end visuals on points of their own. States: 0 idle (or looping without a start visual),
/// 1 start playing, 2 looping after the start, 3 end playing. It advances in frame time and
/// destroys its holder when done.
/// </summary>
public sealed class buffEffect : MonoBehaviour
{
    public GameObject? art;
    public GameObject? art0;
    public Animator? animator0;
    public AnimatorStateInfo curAnimatorState0;
    public GameObject? art1;
    public Animator? animator1;
    public AnimatorStateInfo curAnimatorState1;
    public int state;

    /// <summary>
    /// Builds a visual from the effect templates; none for an empty name or "0". A missing
    /// template gives none with a warning (the buff works on without its look).
    /// </summary>
    public static buffEffect? creatbuffEff(string? prefName, RoleBase? target, Transform point, string? prefName0, Transform point0, string? prefName1, Transform point1)
    {
        _ = target;
        if (BattleInput.IsNone(prefName) || load(prefName!) is not { } template)
        {
            return null;
        }

        var holder = new GameObject(prefName!);
        holder.Transform.SetParent(point, false);
        holder.Transform.LocalPosition = Vector3.Zero;
        holder.Transform.LocalRotation = Quaternion.Identity;
        var art = place(template, holder.Transform);
        var eff = holder.AddComponent<buffEffect>();
        eff.art = art;
        if (!BattleInput.IsNone(prefName0) && load(prefName0!) is { } t0)
        {
            eff.art0 = place(t0, point0);
            eff.animator0 = eff.art0.GetComponentInChildren<Animator>(true);
        }

        if (!BattleInput.IsNone(prefName1) && load(prefName1!) is { } t1)
        {
            eff.art1 = place(t1, point1);
            eff.animator1 = eff.art1.GetComponentInChildren<Animator>(true);
        }

        return eff;
    }

    private static GameObject? load(string name)
    {
        var t = AssetLoader.Instance?.loadAsset(RoleBase.BuffEffectsFolder + name, typeof(GameObject)) as GameObject;
        if (t is null)
        {
            Dabuger.Dabug.LogWarning("no buff effect \"" + RoleBase.BuffEffectsFolder + name + ".prefab\"");
        }

        return t;
    }

    private static GameObject place(GameObject template, Transform parent)
    {
        var go = Instantiate(template);
        go.SetActive(false);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalRotation = Quaternion.Identity;
        return go;
    }

    public void enter()
    {
        if (art0 is not null)
        {
            state = 1;
            art0.SetActive(true);
        }
        else
        {
            art?.SetActive(true);
        }
    }

    public void exit()
    {
        if (state == 1 && art0 is not null)
        {
            Destroy(art0);
            art0 = null;
        }

        if (art1 is not null)
        {
            state = 3;
            art?.SetActive(false);
            art1.SetActive(true);
        }
        else
        {
            state = 0;
            Destroy(GameObject);
        }
    }

    /// <summary>Every part goes at once (the unit died).</summary>
    public void destroyAll()
    {
        if (art0 is not null)
        {
            Destroy(art0);
        }

        if (art1 is not null)
        {
            Destroy(art1);
        }

        if (IsAlive(this))
        {
            Destroy(GameObject);
        }
    }

    protected override void Update()
    {
        if (state == 3 && isAnimatorEnd1())
        {
            if (art1 is not null)
            {
                Destroy(art1);
            }

            state = 0;
            Destroy(GameObject);
        }
        else if (state == 1 && isAnimatorEnd0())
        {
            art?.SetActive(true);
            if (art0 is not null)
            {
                Destroy(art0);
                art0 = null;
            }

            state = 2;
        }
    }

    // A start or end visual without an animator has nothing to wait for.
    public bool isAnimatorEnd0()
    {
        if (animator0 is null)
        {
            return true;
        }

        curAnimatorState0 = animator0.GetCurrentAnimatorStateInfo(0);
        return curAnimatorState0.normalizedTime > 1f;
    }

    public bool isAnimatorEnd1()
    {
        if (animator1 is null)
        {
            return true;
        }

        curAnimatorState1 = animator1.GetCurrentAnimatorStateInfo(0);
        return curAnimatorState1.normalizedTime > 1f;
    }
}
