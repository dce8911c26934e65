/*
 * Compares the native import declarations with the library that is really loaded, using
 * reflection, so that a misspelt or absent function shows up here and not at its first call.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Platform.Lua;

namespace Platform.Tests.Lua;

public class NativeImportTests
{
    [Fact]
    public void EveryImportedLuaFunctionExistsInTheLoadedLibrary()
    {
        LuaNative.EnsureLoaded();
        var imports = typeof(LuaNative).GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)
            .Select(m => (Method: m, Import: m.GetCustomAttribute<LibraryImportAttribute>()))
            .Where(x => x.Import is not null)
            .ToList();

        // Without this floor, a reflection query that found nothing would leave the missing list
        // empty and the test would pass.
        Assert.True(imports.Count > 40, "the imports were not found by reflection");
        // An import without an explicit EntryPoint is looked up under its method name.
        var missing = imports
            .Where(x => x.Import!.LibraryName != LuaNative.LibraryName
                        || !NativeLibrary.TryGetExport(LuaNative.LibraryHandle, x.Import.EntryPoint ?? x.Method.Name, out _))
            .Select(x => x.Method.Name)
            .ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void TheRuntimesMarshallingIsOffForTheNativeLayer()
    {
        Assert.NotNull(typeof(LuaNative).Assembly.GetCustomAttribute<DisableRuntimeMarshallingAttribute>());
    }
}
