namespace Engine.Gui;

/// <summary>The immediate-mode GUI as a module.</summary>
public sealed class ImGuiModule : IEngineModule
{
    public void Install(EngineLoop loop) => ImGui.Reset();

    public void Dispose() { }
}
