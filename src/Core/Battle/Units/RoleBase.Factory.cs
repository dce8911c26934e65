using Engine;
using Platform;

namespace Battle;

/// <summary>
/// What the unit factories share: a root object without a template holding the unit component,
/// <see cref="RoleMaterial"/> and <see cref="roleData"/> in this order, and under it the model
/// instance named after its model, with an animation-event receiver. A build that fails destroys
/// everything it made, so no orphan unit keeps receiving fixed steps.
/// </summary>
public abstract partial class RoleBase
{
    /// <summary>The folder of the unit models: a model M is the template "Arts/BattleRes/Roles/M/M".</summary>
    public const string RolesFolder = "Arts/BattleRes/Roles/";

    /// <summary>The model template of a model name (the asset service adds ".prefab").</summary>
    public static string modelPath(string model) => RolesFolder + model + "/" + model;

    /// <summary>The template object of a model, or none when the packages do not hold it.</summary>
    public static GameObject? loadModel(string model) =>
        AssetLoader.Instance?.loadAsset(modelPath(model), typeof(GameObject)) as GameObject;

    /// <summary>
    /// Builds a unit of kind <typeparamref name="T"/> around an instance of
    /// <paramref name="template"/>: the model hidden until the unit is wired, the record filled
    /// by <paramref name="fill"/>, <see cref="init"/>, the model shown, the materials made, then
    /// <paramref name="finish"/> (the skills). Any failure is logged as "e:" + cause (through
    /// <paramref name="logFailure"/>), every object
    /// made so far is destroyed and the result is none.
    /// </summary>
    protected static T? buildUnit<T>(GameObject template, string model, Action<roleData> fill, Action<T> finish, Action<string> logFailure)
        where T : RoleBase, new()
    {
        GameObject? modelObject = null;
        GameObject? root = null;
        try
        {
            modelObject = (GameObject)Instantiate(template);
            modelObject.Name = model;
            if (modelObject.GetComponent<SkillEvent>() is null)
            {
                modelObject.AddComponent<SkillEvent>();
            }

            modelObject.SetActive(false);
            root = new GameObject(model + "_role");
            modelObject.Transform.SetParent(root.Transform, false);
            modelObject.Transform.LocalPosition = Vector3.Zero;
            modelObject.Transform.LocalRotation = Quaternion.Identity;
            var unit = root.AddComponent<T>();
            unit.myMaterial = root.AddComponent<RoleMaterial>();
            unit.myData = root.AddComponent<roleData>();
            fill(unit.myData);
            unit.init();
            modelObject.SetActive(true);
            unit.myMaterial.init();
            finish(unit);
            return unit;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            logFailure("e:" + e.Message);
            DestroyImmediate(root);
            DestroyImmediate(modelObject);
            return null;
        }
    }

    /// <summary>The battle input's numbers on a built unit: the five base attributes, HP when the input's is above 0, the extra attributes.</summary>
    protected static T? withInput<T>(T? unit, BattleData.BattleRoleData d)
        where T : RoleBase
    {
        if (unit is null)
        {
            return null;
        }

        unit.set5wei(d.num, d.hp, d.atk, d.def, d.mAtk, d.mDef);
        if (d.curHP > 0)
        {
            unit.curHP = d.curHP;
        }

        unit.setOtherAttrs(d);
        return unit;
    }
}
