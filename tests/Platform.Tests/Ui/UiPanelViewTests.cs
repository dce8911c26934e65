/*
 * Checks the size a panel reports as visible: the window as its root scales it when the panel does
 * not clip, and the clip region's width and height when it does.
 */
using Platform.Ui;

namespace Platform.Tests.Ui;

public sealed class UiPanelViewTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        new HeadlessHost();
    }

    /// <summary>
    /// With both sides fitted the smaller scale wins: 1024 / 1136 is about 0.901 and 768 / 0.901
    /// gives 852, while 1080 / 640 is 1.6875 and 2160 / 1.6875 gives 1280.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 1136f, 852f)] // fitting both sides: the narrower window shows more height
    [InlineData(2160, 1080, 1280f, 640f)]
    public void AnUnclippedPanelShowsWhatItsRootShowsOfTheWindow(int screenW, int screenH, float viewW, float viewH)
    {
        Screen.Width = screenW;
        Screen.Height = screenH;
        var go = new GameObject("UI");
        var root = go.AddComponent<UIRoot>();
        root.manualWidth = 1136;
        root.manualHeight = 640;
        root.fitWidth = true;
        root.fitHeight = true;
        var view = go.AddComponent<UIPanel>().GetViewSize();

        Assert.Equal(viewW, view.X, 0.01f);
        Assert.Equal(viewH, view.Y, 0.01f);
    }

    [Fact]
    public void AClippingPanelShowsItsClipRegion()
    {
        var panel = new GameObject("Clip").AddComponent<UIPanel>();
        panel.clipping = UIClipping.SoftClip;
        panel.baseClipRegion = new Vector4(10, 20, 300, 150);

        Assert.Equal(new Vector2(300, 150), panel.GetViewSize());
    }
}
