using Engine;
using Platform;
using Platform.Ui;

namespace Battle;

/// <summary>
/// The popup over an opened box: the item's picture on its board (the scripts draw it), the
/// board's tweeners played forward, and after 1.5 s the one collected item reported; then only
/// the timer goes, the popup stays in the panel as its template leaves it.
/// </summary>
public partial class DropBoxUI
{
    public UITweener[] tweens = [];
    public bool isPlay;
    public float moveTime = 1.5f;
    public float curTime;

    /// <summary>
    /// The popup over the battle-world point <paramref name="fromPos"/> in the battle UI panel.
    /// Without the template the item is reported at once, so an opened box still counts once.
    /// </summary>
    public static DropBoxUI? creatDropBoxUI(string code, Vector3 fromPos)
    {
        if (AssetLoader.Instance?.loadAsset(BattleManager.UIPath + "RoleUI/box_cartoon.prefab", typeof(GameObject)) is not GameObject template)
        {
            Dabuger.Dabug.LogWarning("drop box " + code + ": no popup template; counted at once");
            BattleLua.addItemNum(1);
            return null;
        }

        var go = (GameObject)Instantiate(template);
        if (BattleManager.battleUIPanel is { } panel && IsAlive(panel))
        {
            go.Transform.SetParent(panel.Transform, false);
        }

        go.Transform.LocalScale = Vector3.One;
        go.Transform.Position = getWorldPos(fromPos);
        var popup = go.AddComponent<DropBoxUI>();
        popup.init(code);
        popup.play();
        return popup;
    }

    /// <summary>A battle-world point in the UI layer's world space; the point itself without the cameras.</summary>
    public static Vector3 getWorldPos(Vector3 v)
    {
        var cam = BattleCamera.MyCamera;
        var ui = BattleManager.battleUICamera;
        if (cam is null || ui is null || !IsAlive(ui))
        {
            return v;
        }

        var screen = cam.WorldToScreenPoint(v);
        return ui.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 0f));
    }

    public void init(string code)
    {
        var board = Transform.Find("msgBoard");
        tweens = board?.GetComponents<UITweener>() ?? [];
        BattleLua.setItemPicByItemId(board?.Find("Sprite")?.GameObject, code);
        moveTime = 1.5f;
        curTime = 0f;
    }

    public void play()
    {
        isPlay = true;
        foreach (var t in tweens)
        {
            t.PlayForward();
        }
    }

    protected override void Update()
    {
        if (!isPlay)
        {
            return;
        }

        curTime += Time.DeltaTime;
        if (curTime >= moveTime)
        {
            isPlay = false;
            BattleLua.addItemNum(1);
            Destroy(this);
        }
    }
}
