using Dabuger;
using Engine;
using Platform;

namespace Battle;

/// <summary>
/// What the self-ending effects share (attached, hit and free effects, strikes): the template
/// folder, the animator of the effect's own object, the end test on layer 0 and the particle
/// pause. A template without an animator on its root would never end, so the effect logs it and
/// destroys its object at once (<see cref="ended"/> then holds and the factories give none).
/// </summary>
public abstract class EffectBase : MonoBehaviour
{
    /// <summary>The folder of the effect, projectile and strike templates.</summary>
    public const string EffsFolder = "Arts/BattleRes/Effs/Prefabs/";

    public Animator? animator;
    public AnimatorStateInfo curAnimatorState;

    /// <summary>The particle systems of the object and its children; none for effects that do not pause them.</summary>
    public ParticleSystem[]? arr;

    /// <summary>The effect destroyed itself at wake (no animator).</summary>
    public bool ended { get; private set; }

    /// <summary>The template of an effect name, or none when the packages do not hold it.</summary>
    public static GameObject? loadTemplate(string name) =>
        AssetLoader.Instance?.loadAsset(EffsFolder + name + ".prefab", typeof(GameObject)) as GameObject;

    /// <summary>Takes the animator; without one the object is logged and destroyed. True when the effect lives on.</summary>
    protected bool takeAnimator()
    {
        animator = GetComponent<Animator>();
        if (animator is null)
        {
            Dabug.LogError("特效" + GameObject.Name + "没有  animator");
            ended = true;
            Destroy(GameObject);
            return false;
        }

        curAnimatorState = animator.GetCurrentAnimatorStateInfo(0);
        return true;
    }

    /// <summary>Reads layer 0; the effect's animation has played once when its normalized time is above 1.</summary>
    public bool isAnimatorEnd()
    {
        if (animator is null || !IsAlive(animator))
        {
            return true;
        }

        curAnimatorState = animator.GetCurrentAnimatorStateInfo(0);
        return curAnimatorState.normalizedTime > 1f;
    }

    /// <summary>Animation speed <paramref name="s"/>; particles paused at 0 and played otherwise (one that fails is logged and skipped).</summary>
    public void setAniSpeed(float s)
    {
        if (animator is not null && IsAlive(animator))
        {
            animator.speed = s;
        }

        if (arr is null)
        {
            return;
        }

        foreach (var p in arr)
        {
            if (!IsAlive(p))
            {
                continue;
            }

            if (s == 0f)
            {
                p.Pause();
                continue;
            }

            try
            {
                p.Play();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Dabug.LogError("恢复粒子播放异常！！！");
            }
        }
    }

    /// <summary>The battle's state of the world this effect lives in (read per step without a world look-up).</summary>
    internal readonly BattleWorldState battle = BattleWorldState.Current;

    protected bool isBattlePaused => battle.Director is { isPause: true };

    /// <summary>An instance of a template with component <typeparamref name="T"/> added while it is active, then deactivated; none when it ended at wake.</summary>
    protected static T? instantiateWith<T>(GameObject template)
        where T : EffectBase, new()
    {
        var go = (GameObject)Instantiate(template);
        var effect = go.AddComponent<T>();
        if (effect.ended)
        {
            return null;
        }

        go.SetActive(false);
        return effect;
    }
}
