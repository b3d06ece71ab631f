using Moonshell.Sdk;

namespace SDK;

public static class AndroidSDKHelper
{
    /// <summary>Calls a method of the running activity; every failure on the way is swallowed.</summary>
    public static void FuncCall(string methodName, params object[] param)
    {
        try
        {
            JavaBridge.Activity?.CallActivity(methodName, param);
        }
        catch (Exception)
        {
            // Missing activity, method or a platform-side exception: nothing to report to the caller.
        }
    }
}
