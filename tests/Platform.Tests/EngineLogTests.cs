using Platform;

namespace Platform.Tests;

public class EngineLogTests
{
    [Fact]
    public void CaptureSeesLinesWithTheirLevel()
    {
        using var capture = new LogCapture();
        EngineLog.Warning("careful");
        EngineLog.Error("broken", "ctx");
        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Warning && e.Message == "careful");
        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Error && (string?)e.Context == "ctx");
    }
}
