using System.Globalization;
using Platform;

namespace Battle;

/// <summary>
/// The debug battle's panel on the battle camera: the player's hero's three special skills and
/// the player's three rage pools, centred near the bottom of the battle camera's view.
/// </summary>
public sealed class BattleGUI : MonoBehaviour
{
    public float v_x = 290f;
    public float h_x = 290f;

    protected override void Start()
    {
        if (BattleCamera.MyCamera is { } cam)
        {
            v_x = (cam.PixelWidth / 2) - 150;
            h_x = cam.PixelHeight - 50;
        }
    }

    private void OnGUI()
    {
        if (BattleCamera.MyCamera is { } cam)
        {
            v_x = (cam.PixelWidth / 2) - 150;
            h_x = cam.PixelHeight - 80;
        }

        var bm = BattleManager.Instance;
        GUILayout.BeginVertical();
        GUILayout.Space(h_x);
        GUILayout.BeginHorizontal();
        GUILayout.Space(v_x);
        for (var i = 0; i < 3; i++)
        {
            // The debug path asks the hero directly: the scripts' refusals (auto play, pause) do not apply.
            if (GUILayout.Button("skill" + (i + 1).ToString(CultureInfo.InvariantCulture), GUILayout.Width(100), GUILayout.Height(60)) && bm?.hero1 is { } hero && IsAlive(hero))
            {
                hero.useSpecialSkill(i);
            }
        }

        GUILayout.EndHorizontal();
        GUILayout.BeginHorizontal();
        GUILayout.Space(v_x);
        foreach (var p in (ReadOnlySpan<Profession>)[Profession.type1, Profession.type2, Profession.type3])
        {
            GUILayout.Label((bm?.getNuqi(1, p) ?? 0).ToString(CultureInfo.InvariantCulture), GUILayout.Width(100), GUILayout.Height(60));
        }

        GUILayout.EndHorizontal();
        GUILayout.EndVertical();
    }

    public static void CenteredLabel(string caption) => DebugGui.CenteredLabel(caption);
}

/// <summary>Pause, double speed, slow motion and the pause of all but the hero; each label says what a press does.</summary>
public sealed class GUITest : MonoBehaviour
{
    private void OnGUI()
    {
        if (BattleManager.Instance is not { } bm)
        {
            return;
        }

        GUILayout.BeginHorizontal();
        GUILayout.BeginVertical();
        GUILayout.Space(100);
        GUILayout.Space(10);
        if (GUILayout.Button(bm.isPause ? "resum" : "pause"))
        {
            bm.setPause(!bm.isPause);
        }

        if (GUILayout.Button(bm.is2X ? "1X" : "2X"))
        {
            bm.set2X(!bm.is2X);
        }

        if (GUILayout.Button(bm.isSlow ? "resum" : "slow"))
        {
            bm.setSlow(!bm.isSlow);
        }

        // Reads the same flag as the first button: after either pause both read "resum".
        if (GUILayout.Button(bm.isPause ? "resum" : "pauseAll"))
        {
            bm.pauseAllExceptHero(!bm.isPause);
        }

        GUILayout.EndVertical();
        GUILayout.EndHorizontal();
    }

    public static void CenteredLabel(string caption) => DebugGui.CenteredLabel(caption);
}

/// <summary>An "attack" button for the unit on the same object: the only way into its Attack state.</summary>
public sealed class ActorGUI : MonoBehaviour
{
    public RoleBase? role;

    protected override void Start() => role = GetComponent<RoleBase>();

    private void OnGUI()
    {
        GUILayout.BeginHorizontal();
        GUILayout.BeginVertical();
        GUILayout.Space(10);
        if (GUILayout.Button("attack") && role is not null && IsAlive(role))
        {
            role.SetTransition(Transition.ToAttack);
        }

        GUILayout.EndVertical();
        GUILayout.EndHorizontal();
    }

    public static void CenteredLabel(string caption) => DebugGui.CenteredLabel(caption);
}

/// <summary>What the debug panels share.</summary>
internal static class DebugGui
{
    /// <summary>The caption centred in a row of its own.</summary>
    public static void CenteredLabel(string caption)
    {
        GUILayout.BeginHorizontal();
        GUILayout.FlexibleSpace();
        GUILayout.Label(caption);
        GUILayout.FlexibleSpace();
        GUILayout.EndHorizontal();
    }
}
