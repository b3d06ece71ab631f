namespace Engine.Gui;

/// <summary>Placeholder of the immediate-mode GUI state (reset per loop).</summary>
public static class ImGui
{
    internal static void Reset() { }
}
