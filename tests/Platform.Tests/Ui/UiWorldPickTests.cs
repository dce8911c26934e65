using Platform.Ui;

namespace Platform.Tests.Ui;

public sealed class UiWorldPickTests
{
    [Fact]
    public void TapsGoToUiWidgetsFirstThenToTheNearestWorldColliderThroughTheBattleCamera()
    {
        var ui = new UiFixture();
        ui.Target("button", 0, 0);

        // A world camera with an event camera on it, looking at two boxes at the same screen point.
        var camObject = new GameObject("BattleCamera");
        camObject.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObject.AddComponent<Camera>();
        cam.Depth = -1;
        camObject.AddComponent<UICamera>();
        Box("near", new Vector3(3, 0, 0));
        Box("far", new Vector3(6, 0, 10));
        var screenOfNear = cam.WorldToScreenPoint(new Vector3(3, 0, 0));
        var uiPoint = ui.Root.ScreenToUi(new Vector2(screenOfNear.X, screenOfNear.Y));

        ui.Click(0, 0);
        Assert.Contains("button.OnClick", ui.Take());

        ui.Click(uiPoint.X, uiPoint.Y);
        var events = ui.Take();
        Assert.Contains("near.OnClick", events);
        Assert.DoesNotContain("far.OnClick", events);

        // Once the near box's collider is off, the tap reaches the one behind it.
        GameObject.Find("near")!.GetComponent<BoxCollider>()!.Enabled = false;
        ui.Click(uiPoint.X, uiPoint.Y);
        Assert.Contains("far.OnClick", ui.Take());
    }

    private static void Box(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().size = new Vector3(1, 1, 1);
        go.AddComponent<UiEventProbe>();
    }
}
