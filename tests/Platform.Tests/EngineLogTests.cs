/*
 * Checks that a LogCapture keeps each EngineLog line with its level and context, and that a
 * destroyed EngineObject equals null through ==, the bool conversion and Equals.
 */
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

public class EngineObjectTests
{
    private sealed class Thing(string name) : EngineObject(name)
    {
        public void Kill() => MarkDestroyed();
    }

    [Fact]
    public void DestroyedObjectComparesAsNone()
    {
        var a = new Thing("a");
        EngineObject? alias = a;
        Assert.True(a != null);
        Assert.True((bool)a);
        a.Kill();
        // Neither variable was reassigned: the answer comes from the object's own destroyed state,
        // so both references turn null together.
        Assert.True(a == null);
        Assert.True(alias == null);
        Assert.False((bool)a);
        Assert.True(a!.Equals(null));
    }
}
