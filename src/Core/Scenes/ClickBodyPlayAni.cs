using System.Globalization;
using Dabuger;
using Engine;
using Platform;

/// <summary>
/// Plays a random action of a displayed model when the model is clicked (any of its actions in
/// the design table "modelaction" but "idle"), then returns it to "idle" when the action ends.
/// </summary>
public class ClickBodyPlayAni : MonoBehaviour
{
    public const string IdleState = "idle";

    /// <summary>The animator of the model's body; none when the body has no animator.</summary>
    public Animator? animator;

    /// <summary>The model's row in "modelaction".</summary>
    public string? modelName;

    public string? curAniName;

    public AnimatorStateInfo curAnimatorState;

    public bool isPlayingAni;

    /// <summary>The model's actions from "modelaction" (cell "action", joined with "&amp;"); none without a row.</summary>
    public static string[] Actions(string? modelName)
    {
        if (string.IsNullOrEmpty(modelName) || JsonReader.Instance?.getData("modelaction") is not { } table || !table.TryGetRow(modelName, out var row) || !row.IsObject)
        {
            return [];
        }

        var cell = row.Cell("action");
        return cell.Kind == DesignCellKind.Text ? cell.Text!.Split('&') : [];
    }

    /// <summary>The toolkit's click on the object: a random non-idle action starts at once, even during another.</summary>
    public void OnClick()
    {
        if (animator is null || !IsAlive(animator))
        {
            return;
        }

        var actions = Actions(modelName);
        var choices = new List<int>();
        for (var i = 0; i < actions.Length; i++)
        {
            if (actions[i] != IdleState)
            {
                choices.Add(i);
            }
        }

        if (choices.Count == 0)
        {
            return;
        }

        var index = choices[EngineRandom.Range(0, choices.Count)];
        var name = actions[index];
        Dabug.Log("播放动作  " + index.ToString(CultureInfo.InvariantCulture) + "/" + actions.Length.ToString(CultureInfo.InvariantCulture) + ":" + name);
        curAniName = name;
        animator.Play(name);
        isPlayingAni = true;
    }

    protected override void Update()
    {
        if (!isPlayingAni || animator is null || !IsAlive(animator))
        {
            return;
        }

        curAnimatorState = animator.GetCurrentAnimatorStateInfo(0);
        if (curAniName is not null && curAnimatorState.IsName(curAniName) && curAnimatorState.normalizedTime > 1f)
        {
            animator.Play(IdleState);
            isPlayingAni = false;
        }
    }
}
