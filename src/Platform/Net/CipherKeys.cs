namespace Platform.Net;

/// <summary>
/// Puts the link cipher's key material (kept by the shared formats' <see cref="CT"/>) in each
/// world: the first-connection key and the initialisation vector are settings a host's world
/// takes over from the code that made it; the session-key parts and the key slot belong to the
/// world's session and start empty. Tools that use the formats without the engine keep the
/// process's own.
/// </summary>
internal static class CipherKeys
{
    private static readonly PerWorld<CarriedKeys> Settings = new();
    private static readonly PerWorld<CT.SessionParts> Parts = new();

    // Connected as soon as the engine loads, that is before any world but the process's exists:
    // what was set before (in the process's own slots) goes on in the process's world.
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        var settings = CT.SettingsSource();
        var parts = CT.PartsSource();
        Settings.Value.Keys.CopyFrom(settings);
        Parts.Value.CopyFrom(parts);
        CT.SettingsSource = static () => Settings.Value.Keys;
        CT.PartsSource = static () => Parts.Value;
    }

    private sealed class CarriedKeys : ICarriedState
    {
        internal readonly CT.KeySettings Keys = new();

        public object CarryOver()
        {
            var copy = new CarriedKeys();
            copy.Keys.CopyFrom(Keys);
            return copy;
        }
    }
}
