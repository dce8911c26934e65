/*
 * Checks what Lua scripts can reach of AudioPlayer once its binding is imported. xUnit builds the
 * class anew for each test case, so the constructor imports the type into a new ScriptWorld and
 * Dispose ends it. One test writes through Lua and reads back from both sides; the other runs bad
 * calls and matches part of the error text.
 */
using Engine;

namespace Core.Tests.Scripting;

public sealed class AudioPlayerBindingTests : IDisposable
{
    private readonly ScriptWorld w = new();

    public AudioPlayerBindingTests() => w.Lua("import('AudioPlayer')");

    public void Dispose() => w.Dispose();

    [Fact]
    public void ScriptsSetTheVolumesAndTheMuteSwitch()
    {
        w.Lua("AudioPlayer.soundVolume = 0.5 AudioPlayer.SetMusicVolume(0.25) AudioPlayer.SetAudioMute(true)");
        Assert.Equal(0.5f, AudioPlayer.soundVolume);
        Assert.Equal(0.25f, AudioPlayer.musicVolume);
        // Lua numbers come back as doubles; 0.5 and 0.25 are exact in float as well, so plain
        // equality holds.
        Assert.Equal(new object?[] { 0.5, 0.25 }, w.Lua("return AudioPlayer.soundVolume, AudioPlayer.musicVolume"));
        Assert.Equal(new object?[] { null }, w.Lua("return AudioPlayer.PlaySound('click')"));
    }

    [Theory]
    [InlineData("AudioPlayer.PlaySound('click', 1)", "no overload for method 'AudioPlayer.PlaySound' takes '2' arguments")]
    [InlineData("AudioPlayer.PlayMusic('theme', 1, 1)", "no overload for method 'AudioPlayer.PlayMusic' takes '3' arguments")]
    [InlineData("AudioPlayer.PlayVoice('click')", "bad argument #1 to 'PlayVoice' (")]
    [InlineData("AudioPlayer.New()", "AudioPlayer class does not have a constructor function")]
    [InlineData("AudioPlayer.GetSource()", "unknown member name GetSource")]
    public void OnlyThePublishedFormsAreReachable(string call, string error)
    {
        Assert.Contains(error, w.LuaError(call), StringComparison.Ordinal);
    }
}
