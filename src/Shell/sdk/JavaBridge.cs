using Moonshell.Boot;
using Moonshell.Boot.Core;

namespace Moonshell.Sdk;

/// <summary>
/// The app's platform bridge object: instance methods called by name with string arguments,
/// results converted to the asked type. Results of asynchronous calls come back as messages to
/// the scene object "SDKManager". The desktop host supplies an implementation; on a phone it
/// would be the Java bridge class.
/// </summary>
public interface IJavaBridge
{
    /// <summary>Calls a method that returns nothing.</summary>
    void Call(string method, params string[] args);

    /// <summary>Calls a method and converts its result (string, int, float or bool).</summary>
    T Call<T>(string method, params string[] args);

    /// <summary>Calls a method of the running activity; failures are the caller's to swallow.</summary>
    void CallActivity(string method, object[] args);
}

/// <summary>Where the bridge comes from: the host registers a factory for the bridge class name.</summary>
public static class JavaBridge
{
    /// <summary>The bridge class's fully qualified name (a build setting).</summary>
    public static string ClassName { get; set; } = BuildSettings.JavaBridgeClass;

    /// <summary>Builds the bridge object for a class name; set by the platform host at start-up.</summary>
    public static Func<string, IJavaBridge>? Factory { get; set; }

    /// <summary>The running activity's bridge for <see cref="AndroidSDKHelper.FuncCall"/>, when the platform has one.</summary>
    public static IJavaBridge? Activity { get; set; }

    internal static IJavaBridge Create()
    {
        var f = Factory ?? throw new InvalidOperationException($"No platform bridge is registered for '{ClassName}'.");
        return f(ClassName);
    }
}
