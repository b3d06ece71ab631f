using Engine;

namespace Moonshell.Gameplay;

/// <summary>
/// The game's table of physics layers. Floors of the controllers are on "Map", their walls on
/// "Edge"; the script-driven player body probes "GroundCollider" and "EdgeCollider". The player and
/// monsters have layers of their own, and the player's layer does not collide with "Map".
/// </summary>
public static class GameLayers
{
    public const int Player = 6;
    public const int Monster = 7;
    public const int Map = 8;
    public const int Edge = 9;
    public const int GroundCollider = 10;
    public const int EdgeCollider = 11;

    private static bool s_installed;

    // The table is the project's: its names exist as soon as the shell is loaded, before any
    // gameplay component, so scripts can look layers up by name at any time.
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void InstallOnLoad() => Install();

    /// <summary>The layer table as (number, name).</summary>
    public static readonly (int layer, string name)[] Table =
    {
        (Player, "Player"), (Monster, "Monster"), (Map, "Map"), (Edge, "Edge"),
        (GroundCollider, "GroundCollider"), (EdgeCollider, "EdgeCollider"),
    };

    /// <summary>Names the game's layers in the engine's layer table (once; later calls do nothing).</summary>
    public static void Install()
    {
        if (s_installed) return;
        foreach (var (layer, name) in Table) LayerMask.Define(layer, name);
        s_installed = true;
    }

    /// <summary>The mask of one named layer (the table installed first).</summary>
    public static int Mask(string name)
    {
        Install();
        int layer = LayerMask.NameToLayer(name);
        if (layer < 0) throw new ArgumentException($"No physics layer is named '{name}'.", nameof(name));
        return 1 << layer;
    }
}
