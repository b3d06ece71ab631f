using Engine;

public static partial class UiSamples
{
    /// <summary>The chat panel sample (filled in with the emoji text).</summary>
    public static void BuildChat()
    {
        NewCanvas("ChatCanvas");
        Log.Info("Chat sample shown");
    }
}
