using System.Runtime.CompilerServices;

namespace Tests.Shared;

/// <summary>
/// Test runs keep the desktop service stand-ins' journal off: their answers come on pool
/// threads and would land in whatever test's log capture is open then (and in the user's log
/// folder). A test that reads the journal turns it on in its own world.
/// </summary>
internal static class QuietServices
{
    [ModuleInitializer]
    internal static void TurnTheJournalOff() => Platform.Sdk.Desktop.ServiceJournal.DefaultEnabled = false;
}
