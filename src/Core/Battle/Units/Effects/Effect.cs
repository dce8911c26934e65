using Platform;

namespace Battle;

/// <summary>A free effect at a point: plays its animation once and removes itself, also while the battle is paused.</summary>
public class Effect : EffectBase
{
    /// <summary>Effect <paramref name="prefName"/> at <paramref name="pos"/> with the template's rotation; none when the template is missing.</summary>
    public static Effect? creatEffect(string? prefName, Vector3 pos)
    {
        if (BattleInput.IsNone(prefName) || loadTemplate(prefName!) is not { } template)
        {
            return null;
        }

        var go = (GameObject)Instantiate(template, pos, template.Transform.Rotation);
        var eff = go.AddComponent<Effect>();
        return eff.ended ? null : eff;
    }

    protected override void Awake() => takeAnimator();

    protected override void Update()
    {
        if (!ended && isAnimatorEnd())
        {
            Destroy(GameObject);
        }
    }
}
