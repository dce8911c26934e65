using Platform;

namespace Battle;

/// <summary>
/// A unit's own materials: every renderer of its model gets a copy of its material, so colour,
/// shader and rim changes touch this unit alone. Plays the hurt flash: a warm tint with a rim
/// glow at full strength at once, fading linearly to white and rim width 0 over 0.3 seconds of
/// real (unscaled) time, also while the battle is paused. Before <see cref="init"/> every
/// operation has nothing to act on.
/// </summary>
public class RoleMaterial : MonoBehaviour
{
    /// <summary>The units' normal shader.</summary>
    public const string RoleShader = "Zq/Zq_Role_1";

    public const string TintColorName = "_TintColor";
    public const string RimColorName = "_RimColor";
    public const string RimWidthName = "_RimWidth";

    /// <summary>Rim width at the full strength of the flash.</summary>
    public const float hurtFlashWigth = 1.2f;

    public Renderer[] renderers = [];

    public Material[] materials = [];

    public bool isHurtFlash;

    /// <summary>Seconds (real time) for the flash to fade from full strength to nothing.</summary>
    public float hurtFlashTime = 0.3f;

    public float hurtFlashFactor;

    public int hurtFlashDirection = 1;

    /// <summary>(255, 202, 63, 255) out of 255.</summary>
    public Color hurtFlashColor = new(1f, 0.7921569f, 0.24705882f, 1f);

    /// <summary>Collects the renderers active now (hierarchy order) and gives each a material of its own.</summary>
    public void init()
    {
        renderers = GetComponentsInChildren<Renderer>(false);
        materials = new Material[renderers.Length];
        for (var i = 0; i < renderers.Length; i++)
        {
            // A renderer without a material gets a fresh one of the unit shader, so it can flash too.
            var copy = renderers[i].sharedMaterial is { } m ? new Material(m) : new Material("role", RoleShader);
            materials[i] = copy;
            renderers[i].sharedMaterial = copy;
        }
    }

    public void startHurtFlash()
    {
        isHurtFlash = true;
        hurtFlashFactor = 1f;
        hurtFlashDirection = 1;
    }

    /// <summary>One frame of the flash on the real frame interval; the frame that ends it still writes white and rim 0.</summary>
    public void showHurtFlash()
    {
        if (!isHurtFlash)
        {
            return;
        }

        hurtFlashFactor += Time.UnscaledDeltaTime * hurtFlashDirection / hurtFlashTime;
        if (hurtFlashFactor > 1f)
        {
            hurtFlashFactor = 1f;
            hurtFlashDirection = -1;
        }
        else if (hurtFlashFactor < 0f)
        {
            hurtFlashFactor = 0f;
            isHurtFlash = false;
        }

        var f = hurtFlashFactor;
        var c = new Color(1f + ((hurtFlashColor.R - 1f) * f), 1f + ((hurtFlashColor.G - 1f) * f), 1f + ((hurtFlashColor.B - 1f) * f), 1f + ((hurtFlashColor.A - 1f) * f));
        setColor(c);
        setRimWidth(hurtFlashWigth * f);
    }

    public void setColor(Color c)
    {
        foreach (var m in materials)
        {
            m.color = c;
        }
    }

    public void setTintColor(Color c)
    {
        foreach (var m in materials)
        {
            m.SetColor(TintColorName, c);
        }
    }

    public void setRimColor(Color c)
    {
        foreach (var m in materials)
        {
            m.SetColor(RimColorName, c);
        }
    }

    public void setRimWidth(float f)
    {
        foreach (var m in materials)
        {
            m.SetFloat(RimWidthName, f);
        }
    }

    public void changeShader(string name)
    {
        foreach (var m in materials)
        {
            m.SetShader(Shader.Find(name));
        }
    }

    public void backShader() => changeShader(RoleShader);

    /// <summary>Shows or hides the object of every renderer; the arrays stay.</summary>
    public void setDisplay(bool b)
    {
        foreach (var r in renderers)
        {
            if (IsAlive(r))
            {
                r.GameObject.SetActive(b);
            }
        }
    }

    protected override void Update() => showHurtFlash();
}
