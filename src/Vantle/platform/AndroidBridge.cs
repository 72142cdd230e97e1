namespace Vantle.Platform;

/// <summary>
/// The bridge to the Android runtime: the current activity and method calls on Java objects.
/// Every object handed out is released by disposing it.
/// </summary>
public interface IAndroidBridge
{
    /// <summary>The engine's current activity.</summary>
    IAndroidObject GetCurrentActivity();
}

public interface IAndroidObject : IDisposable
{
    IAndroidObject CallObject(string method);

    string CallString(string method);
}

/// <summary>The desktop has no Android runtime: every lookup fails.</summary>
public sealed class DesktopAndroidBridge : IAndroidBridge
{
    public IAndroidObject GetCurrentActivity() => throw new PlatformNotSupportedException("no Android runtime on this platform");
}
