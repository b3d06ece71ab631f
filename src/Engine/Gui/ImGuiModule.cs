namespace Engine.Gui;

/// <summary>The immediate-mode GUI as a module.</summary>
internal sealed class ImGuiModule : IEngineModule
{
    public void Install(EngineLoop loop) => ImGui.Reset();

    public void Dispose() { }
}
