namespace Core.Tests.Startup;

public sealed class DesignResolutionTests
{
    public DesignResolutionTests() => OwnWorld.Ensure();

    [Theory]
    [InlineData(1136, 640, 1136, 640)] // exactly the threshold ratio: the height follows the width
    [InlineData(1920, 1080, 1137, 640)]
    [InlineData(2160, 1080, 1280, 640)]
    [InlineData(1024, 768, 1136, 852)]
    [InlineData(960, 640, 1136, 757)]
    [InlineData(1920.9f, 1080.7f, 1137, 640)] // each side is cut to a whole number first
    public void FollowsTheViewsAspectRatio(float w, float h, int expectedW, int expectedH) =>
        Assert.Equal((expectedW, expectedH), S1.DesignResolution(w, h));

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1136, 0)]
    [InlineData(float.NaN, 640)]
    public void AViewWithoutAreaKeepsTheDesignSize(float w, float h) =>
        Assert.Equal((1136, 640), S1.DesignResolution(w, h));
}
