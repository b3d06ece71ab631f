namespace Engine.Gui;

/// <summary>The immediate-mode GUI as a module: each loop has its own controls, skin and colour.</summary>
internal sealed class ImGuiModule : IEngineModule
{
    public void Install(EngineLoop loop) => loop.Context.Set(new ImGuiState());

    public void Dispose() { }
}
