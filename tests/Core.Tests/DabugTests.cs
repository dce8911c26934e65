/*
 * Checks that the single switch Dabug.isEnable lets info, warning and error lines through or holds
 * them all back, and restores the switch afterwards.
 */
using Dabuger;
using Platform;

namespace Core.Tests;

public class DabugTests
{
    public DabugTests() => OwnWorld.Ensure();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EverySeverityFollowsTheSwitch(bool enabled)
    {
        var saved = Dabug.isEnable;
        try
        {
            Dabug.isEnable = enabled;
            using var capture = new LogCapture();
            Dabug.Log("i-line");
            Dabug.LogWarning("w-line");
            Dabug.LogError("e-line");
            // Comparing with the flag tests both directions: when off, even the error line must be
            // absent.
            Assert.Equal(enabled, capture.Contains("i-line", LogLevel.Info));
            Assert.Equal(enabled, capture.Contains("w-line", LogLevel.Warning));
            Assert.Equal(enabled, capture.Contains("e-line", LogLevel.Error));
        }
        finally
        {
            Dabug.isEnable = saved;
        }
    }
}
