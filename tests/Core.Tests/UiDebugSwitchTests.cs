using Platform.Ui;

namespace Core.Tests;

public sealed class UiDebugSwitchTests
{
    public UiDebugSwitchTests() => OwnWorld.Ensure();

    [Fact]
    public void DebugListTakesLinesOnlyWhileTheSwitchIsOn()
    {
        var was = Cons.isKvexDebug;
        UIDebugList.Clear();
        try
        {
            Cons.isKvexDebug = false;
            UIDebugList.Log("hidden");
            Assert.Empty(UIDebugList.Entries);
            Cons.isKvexDebug = true;
            UIDebugList.Log("shown");
            Assert.Equal(["shown"], UIDebugList.Entries);
        }
        finally
        {
            Cons.isKvexDebug = was;
            UIDebugList.Clear();
        }
    }
}
