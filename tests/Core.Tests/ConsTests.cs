/*
 * Pins the starting values of the Cons statics and the effect of Cons.InitGameConst on logging,
 * screen sleep, frame rate and the secret display. The constructor gives each case its own world,
 * so the defaults are read before another test can have changed them.
 */
using Dabuger;
using Platform;

namespace Core.Tests;

public class ConsTests
{
    public ConsTests() => OwnWorld.Ensure();

    [Fact]
    public void DefaultsAreTheShippedSwitches()
    {
        Assert.False(Cons.isKvexDebug);
        Assert.False(Cons.isENC);
        Assert.Equal("EDITOR_DOOR_URL_KEY", Cons.EDITOR_DOOR_URL_KEY);
        Assert.Equal("IS_SHOW_GUIDE_KEY", Cons.IS_SHOW_GUIDE_KEY);
        Assert.Equal("SYS_LANG_KEY", Cons.SYS_LANG_KEY);
        Assert.False(Cons.OPEN_YOUME_CHAT);
        Assert.True(Cons.IS_HAVE_SHADOW);
        Assert.False(Cons.IS_SHOW_FPS);
        Assert.False(Cons.isRunInEditor);
        Assert.Equal(Application.Identifier, Cons.bundleIdentifier);
        Assert.Equal("Loading...", Cons.SYSTEM_COMMON_TEXT_01);
        Assert.True(Cons.isDownLoad);
        Assert.Equal(Cons.SystemLanguage.SC, Cons.curSystemLanguage);
        Assert.Equal("Android", Cons.platform);
        Assert.Equal(0, Cons.SCREEN_W);
        Assert.Equal(0, Cons.SCREEN_H);
        // Fixes the numbers behind the names: SC is 0, EN is 1 and TC is 2, so reordering the
        // members fails here.
        Assert.Equal([0, 1, 2], new[] { Cons.SystemLanguage.SC, Cons.SystemLanguage.EN, Cons.SystemLanguage.TC }.Select(l => (int)l));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void InitGameConstAppliesTheStartSettings(bool inEditor)
    {
        // Taken before any change and put back in the finally block, so a failed assert does not
        // leave altered settings behind.
        var saved = (Dabug.isEnable, Screen.SleepTimeout, Application.TargetFrameRate, Application.IsEditor, Cons.isShowSecret);
        try
        {
            Dabug.isEnable = true;
            Application.IsEditor = inEditor;
            // Starts at the opposite of the expected result. With inEditor true it goes from false
            // to true, which proves that InitGameConst assigns it.
            Cons.isShowSecret = !inEditor;

            Cons.InitGameConst();

            Assert.False(Dabug.isEnable);
            Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
            Assert.Equal(60, Application.TargetFrameRate);
            Assert.Equal(inEditor, Cons.isShowSecret);

            // Logging stays off until something turns it on again.
            using var capture = new LogCapture();
            Dabug.Log("after init");
            Dabug.LogError("after init");
            // Searches for the message instead of demanding an empty capture, so unrelated entries
            // do not fail the test. Errors are silenced along with plain messages.
            Assert.DoesNotContain(capture.Entries, e => e.Message == "after init");
        }
        finally
        {
            (Dabug.isEnable, Screen.SleepTimeout, Application.TargetFrameRate, Application.IsEditor, Cons.isShowSecret) = saved;
        }
    }
}
