namespace Platform.Sdk;

/// <summary>A Java class reached through the bridge: static calls by method name.</summary>
public interface IJavaClass
{
    void CallStatic(string methodName, params object[] args);
}

/// <summary>The Android Java bridge: a class by its name, or null where it is absent (the desktop).</summary>
public interface IJavaBridge
{
    IJavaClass? FindClass(string className);
}

/// <summary>The bridge where there is no Java: every class is absent.</summary>
public sealed class NoJavaBridge : IJavaBridge
{
    public IJavaClass? FindClass(string className) => null;
}
