using Platform;

namespace Battle;

/// <summary>
/// A wide sweep along the battle line from the caster to a fixed end, one move per fixed step
/// (nothing while paused): every unit of its list standing in the slab just ahead of it, inside
/// its band, is hit once as it passes. At its end it may leave a strike of a second skill and
/// hand its hero's special skill back.
/// </summary>
public class BulletBig : MonoBehaviour
{
    // The battle's state of the world this sweep belongs to (the battle step reads it without a world look-up).
    internal readonly BattleWorldState battle = BattleWorldState.Current;

    public const int TYPE_WIDE1 = 21;
    public const int TYPE_WIDE2 = 22;
    public const int TYPE_WIDE3 = 23;

    /// <summary>The sweep shown when a named template is missing.</summary>
    public const string FallbackPath = "Arts/BattleRes/Roles/war_a02/war_a02_bullet.prefab";

    public float moveStep = 0.3f;
    public float moveWide = 6f;
    public SkillActive? mySkill;
    public int releaseIndex;
    public Vector3 myForward;
    public int maxCount;
    public List<RoleBase>? myEffectList;
    public SkillActive? teleportSkill;
    public Hero? myHero;
    public Transform? myTrans;
    public int curCount;
    public bool isStart;

    /// <summary>The sweep object of a skill at the caster's <c>bulletPos</c> point, not rotated; none without a template.</summary>
    public static BulletBig? creatBulletBig(SkillActive skill)
    {
        if (Bullet.loadProjectile(skill, FallbackPath) is not { } template || skill.myRole is not { } caster || !IsAlive(caster))
        {
            return null;
        }

        var go = (GameObject)Instantiate(template, caster.getPoint(skill.myData!.bulletPos).Position, Quaternion.Identity);
        var b = go.AddComponent<BulletBig>();
        b.mySkill = skill;
        b.releaseIndex = skill.releaseIndex;
        return b;
    }

    /// <summary>The caster's facing and the units the sweep can hit, by the skill's target type.</summary>
    public void init()
    {
        myForward = mySkill!.getForward();
        var owner = mySkill.myRole!;
        myEffectList = mySkill.targetType switch
        {
            SkillActive.TARGET_TYPE.FRIENDLY => owner.getTeamMate(),
            SkillActive.TARGET_TYPE.ENEMY => owner.getTeamAnemy(),
            SkillActive.TARGET_TYPE.ALL => battle.Roles,
            SkillActive.TARGET_TYPE.ENEMY_POISON => owner.getTeamAnemyPoison(),
            _ => null,
        };
    }

    /// <summary>Band, step and length by the sweep kind; a fixed-length sweep runs the skill's distance, the others to 2 past the field's far bound.</summary>
    public void startMove(int bulletType)
    {
        if (bulletType == TYPE_WIDE1)
        {
            moveWide = 3f;
        }
        else if (bulletType is TYPE_WIDE2 or TYPE_WIDE3)
        {
            moveWide = 6f;
        }

        var speed = mySkill?.myData?.bulletSpeed ?? 0f;
        var distance = mySkill?.myData?.distance ?? 0f;
        moveStep = speed;
        var x = myTrans!.Position.X;
        var director = battle.Director;
        float length;
        if (myForward.X > 0f)
        {
            length = bulletType == TYPE_WIDE3 ? distance / speed : ((director?.getCurRight() ?? x) + 2f - x) / moveStep;
            myTrans.Rotation = Quaternion.Euler(0f, 90f, 0f);
        }
        else
        {
            length = bulletType == TYPE_WIDE3 ? distance / speed : (x - ((director?.getCurLeft() ?? x) - 2f)) / moveStep;
            myTrans.Rotation = Quaternion.Euler(0f, -90f, 0f);
        }

        maxCount = float.IsFinite(length) ? (int)MathF.Abs(length) : 0;
        isStart = true;
        curCount = 0;
    }

    /// <summary>One fixed step: at the end the hero's skill is handed back, the strike left and the sweep ended; otherwise a move and its hit test.</summary>
    public void move()
    {
        if (curCount >= maxCount)
        {
            releaseHero();
            creatTeleport();
            end();
            return;
        }

        curCount++;
        myTrans!.Position += myForward * moveStep;
        checkEffect();
    }

    /// <summary>
    /// Hits each unit of the list in the slab just ahead, inside the band. The walk goes over a
    /// snapshot taken before the first hit, so a kill inside the sweep never makes it skip the
    /// next unit; a hit on a unit that died does nothing.
    /// </summary>
    public void checkEffect()
    {
        if (myEffectList is null || mySkill is null)
        {
            return;
        }

        var at = myTrans!.Position;
        var forward = myForward.X > 0f;
        foreach (var u in myEffectList.ToArray())
        {
            if (u is null || !IsAlive(u))
            {
                continue;
            }

            var p = u.Transform.Position;
            var d = forward ? p.X - at.X : at.X - p.X;
            if (d > 0f && d < moveStep && MathF.Abs(p.Z - at.Z) < moveWide && !u.isDead)
            {
                mySkill.effectRole(u, releaseIndex, at);
            }
        }
    }

    /// <summary>The second skill's strike where the sweep stands.</summary>
    public void creatTeleport()
    {
        if (teleportSkill is not null && myTrans is not null)
        {
            Teleport.creatTeleport(teleportSkill, myTrans.Position);
        }
    }

    public void end()
    {
        isStart = false;
        Destroy(GameObject);
    }

    public bool isForward() => myForward.X > 0f;

    protected override void Awake() => myTrans = Transform;

    // Torn down by other means (a wave's or the battle's end): the hero's press is not left stuck.
    protected override void OnDestroy() => releaseHero();

    /// <summary>The hero's aiming step back to 0 and its held sweep forgotten, when it still holds this one.</summary>
    private void releaseHero()
    {
        if (myHero is not null && IsAlive(myHero) && ReferenceEquals(myHero.tmpBulletBig, this))
        {
            myHero.releaseStep = 0;
            myHero.tmpBulletBig = null;
        }
    }

    protected override void FixedUpdate()
    {
        if (isStart && battle.Director is not { isPause: true })
        {
            move();
        }
    }
}
