using Dabuger;
using Platform;

namespace Battle;

/// <summary>
/// One projectile from the caster to a unit or a point, moved once per fixed step (nothing while
/// the battle is paused): straight and homing on the target's <c>point2</c>, along a cubic arc
/// aimed once, or a chain that jumps to the nearest next unit. On arrival it applies its skill
/// (or, for a projectile-and-strike skill, leaves the skill's strike).
/// </summary>
public class Bullet : MonoBehaviour
{
    // The battle's state of the world this projectile belongs to (the battle step reads it without a world look-up).
    internal readonly BattleWorldState battle = BattleWorldState.Current;

    public const int TYPE_NORMAL = 0;
    public const int TYPE_ARROW1 = 1;
    public const int TYPE_ARROW2 = 2;
    public const int TYPE_ARROW3 = 3;
    public const int TYPE_JUMP = 4;
    public const int TYPE_ARROW4 = 5;
    public const int TYPE_ARROW5 = 6;

    /// <summary>The projectile shown when a named template is missing.</summary>
    public const string FallbackName = "errBullet";

    public Bezier myBezier = new();
    public bool isBezier;
    public bool isJump;
    public int jumpIndex;
    public float moveStep = 0.05f;
    public float h = 3f;
    public float BezierMaxCount = 10f;
    public SkillActive? mySkill;
    public int releaseIndex;
    public RoleBase? myTarget;
    public Vector3 myTargetPos;
    public Vector3 myForward;
    public Transform? myTrans;
    public Vector3 direction;
    public bool isStart;

    /// <summary>The projectile object of a skill at the caster's <c>bulletPos</c> point; none for a skill without one or when no template loads.</summary>
    public static Bullet? creatBullet(SkillActive skill)
    {
        if (loadProjectile(skill, FallbackName) is not { } template || skill.myRole is not { } caster || !IsAlive(caster))
        {
            return null;
        }

        var at = caster.getPoint(skill.myData!.bulletPos);
        var go = (GameObject)Instantiate(template, at.Position, at.Rotation);
        var b = go.AddComponent<Bullet>();
        b.mySkill = skill;
        b.releaseIndex = skill.releaseIndex;
        return b;
    }

    /// <summary>A projectile at a unit (a returning skill's flies from the unit back to the caster).</summary>
    public static Bullet? creatBullet(SkillActive skill, RoleBase? role)
    {
        if (role is null || !IsAlive(role) || creatBullet(skill) is not { } b)
        {
            return null;
        }

        if (skill.releaseType == SkillActive.RELEASE_TYPE.BULLET_BACK)
        {
            b.Transform.Position = role.getPoint("point2").Position;
            b.myTargetPos = skill.myRole!.getPoint(skill.myData!.bulletPos).Position;
        }
        else
        {
            b.myTarget = role;
        }

        b.myForward = skill.getForward();
        b.startMove(skill.myData!.bulletType);
        return b;
    }

    /// <summary>A projectile at a point (a returning skill's flies from the point back to the caster).</summary>
    public static Bullet? creatBullet(SkillActive skill, Vector3 pos)
    {
        if (creatBullet(skill) is not { } b)
        {
            return null;
        }

        if (skill.releaseType == SkillActive.RELEASE_TYPE.BULLET_BACK)
        {
            b.Transform.Position = pos;
            b.myTargetPos = skill.myRole!.getPoint(skill.myData!.bulletPos).Position;
        }
        else
        {
            b.myTargetPos = pos;
        }

        b.myForward = skill.getForward();
        b.startMove(skill.myData!.bulletType);
        return b;
    }

    /// <summary>
    /// The template a skill's <c>bulletEffect</c> names (logged and replaced by
    /// <paramref name="fallback"/> when missing); none for an empty or "0" name, a refused speed
    /// (the skill reads as having no projectile) or a missing fallback.
    /// </summary>
    internal static GameObject? loadProjectile(SkillActive skill, string fallback)
    {
        var name = skill.myData?.bulletEffect;
        if (BattleInput.IsNone(name))
        {
            return null;
        }

        if (EffectBase.loadTemplate(name!) is { } template)
        {
            return template;
        }

        Dabug.LogError("No prefab of " + name);
        return fallback.StartsWith("Arts/", StringComparison.Ordinal)
            ? Engine.AssetLoader.Instance?.loadAsset(fallback, typeof(GameObject)) as GameObject
            : EffectBase.loadTemplate(fallback);
    }

    /// <summary>Sets the flight kind from <paramref name="bulletType"/> (other values fly straight at the constructor's step) and starts the flight.</summary>
    public void startMove(int bulletType)
    {
        var speed = mySkill?.myData?.bulletSpeed ?? 0f;
        switch (bulletType)
        {
            case TYPE_NORMAL:
            case TYPE_ARROW1:
                moveStep = speed;
                break;
            case TYPE_ARROW2:
                arc(3f, speed);
                break;
            case TYPE_ARROW3:
                arc(6f, speed);
                break;
            case TYPE_JUMP:
                isJump = true;
                jumpIndex = 1;
                moveStep = speed;
                break;
            case TYPE_ARROW4:
                arc(1.5f, speed);
                break;
            case TYPE_ARROW5:
                arc(0f, speed);
                break;
        }

        if (isBezier)
        {
            var here = myTrans!.Position;
            myBezier.setP0(here);
            if (target is { } t)
            {
                myTargetPos = t.getPoint("point2").Position;
            }

            var back = mySkill?.releaseType == SkillActive.RELEASE_TYPE.BULLET_BACK;
            myBezier.setMaxCount(back ? (int)BezierMaxCount : (int)(Vector3.Distance(here, myTargetPos) * BezierMaxCount));
            myBezier.setP1(new Vector3(0f, h, 0f));
            myBezier.setP2(new Vector3(0f, h, 0f));
            myBezier.setP3(back ? myTargetPos : new Vector3(myTargetPos.X, here.Y, myTargetPos.Z));
        }

        isStart = true;
    }

    /// <summary>One fixed step of flight.</summary>
    public void move()
    {
        if (isBezier)
        {
            if (myBezier.IsEnd)
            {
                Destroy(GameObject);
                isStart = false;
                effect();
                return;
            }

            myTrans!.Position = myBezier.GetPoint();
            myTrans.LookAt(myBezier.GetNextPoint());
            return;
        }

        if (target is { } t)
        {
            myTargetPos = t.getPoint("point2").Position;
        }

        var here = myTrans!.Position;
        var left = Vector3.Distance(here, myTargetPos);
        if (left < 0.5f)
        {
            effect();
            if (isJump && mySkill?.myData?.firstAreaNum is { } hops && jumpIndex < hops && target is { } hit)
            {
                jumpIndex++;
                myTarget = findNextTarget(hit.battleId);
                return;
            }

            isStart = false;
            Destroy(GameObject);
            return;
        }

        myTrans.LookAt(myTargetPos);
        direction = (myTargetPos - here).Normalized;
        myTrans.Position = here + (direction * MathF.Min(moveStep, left));
    }

    /// <summary>The arrival: the skill on the caster (returning), a strike (projectile-and-strike), the target unit or the area around the projectile.</summary>
    public void effect()
    {
        if (mySkill is not { } skill)
        {
            return;
        }

        var at = myTrans!.Position;
        if (skill.releaseType == SkillActive.RELEASE_TYPE.BULLET_BACK)
        {
            skill.effectRole(skill.myRole is { } me && IsAlive(me) ? me : null, releaseIndex, at);
        }
        else if (skill.releaseType == SkillActive.RELEASE_TYPE.BULLPORT)
        {
            if (target is { } t)
            {
                Teleport.creatTeleport(skill, t);
            }
            else
            {
                Teleport.creatTeleport(skill, myTargetPos);
            }
        }
        else if (skill.effectAreaType is SkillActive.EFFECT_AREA_TYPE.NO or SkillActive.EFFECT_AREA_TYPE.JUMP)
        {
            skill.effectRole(target, releaseIndex, at);
        }
        else
        {
            skill.effectArea(at, myForward, skill.findReleaseTarget());
        }
    }

    /// <summary>The chain's next unit among the skill's candidates, nearest first (see <see cref="findMoveTarget"/>).</summary>
    public RoleBase? findNextTarget(string? battleId)
    {
        var owner = mySkill?.myRole;
        if (owner is null || !IsAlive(owner))
        {
            return null;
        }

        List<RoleBase>? list = mySkill!.targetType switch
        {
            SkillActive.TARGET_TYPE.FRIENDLY => owner.getTeamMate(),
            SkillActive.TARGET_TYPE.ENEMY => owner.getTeamAnemy(),
            SkillActive.TARGET_TYPE.ALL => battle.Director?.BothSides(),
            SkillActive.TARGET_TYPE.ENEMY_POISON => owner.getTeamAnemyPoison(),
            _ => null,
        };
        return list is null ? null : findMoveTarget(list, battleId);
    }

    /// <summary>The nearest unit on the ground plane closer than 10, skipping the one just hit, the dead and the untargetable; ties keep the earlier unit.</summary>
    public RoleBase? findMoveTarget(List<RoleBase> list, string? battleId)
    {
        RoleBase? best = null;
        var bestDistance = 10f;
        var here = myTrans!.Position;
        foreach (var u in list.ToArray())
        {
            if (u is null || !IsAlive(u) || u.battleId == battleId || u.isDead || u.noPointTo)
            {
                continue;
            }

            var d = BattleUtils.v3Distance_xz(u.Transform.Position, here);
            if (d < bestDistance)
            {
                best = u;
                bestDistance = d;
            }
        }

        return best;
    }

    /// <summary>Two points less than 0.5 apart.</summary>
    public static bool isClose(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 0.5f;

    protected override void Awake() => myTrans = Transform;

    protected override void FixedUpdate()
    {
        if (isStart && battle.Director is not { isPause: true })
        {
            move();
        }
    }

    // A unit whose object was destroyed counts as no unit.
    private RoleBase? target => myTarget is not null && IsAlive(myTarget) ? myTarget : null;

    private void arc(float height, float speed)
    {
        isBezier = true;
        h = height;
        BezierMaxCount = speed;
    }
}
