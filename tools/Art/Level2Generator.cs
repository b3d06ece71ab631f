namespace Moonshell.Art;

/// <summary>
/// The second level, "the cloud walkway", made like the first by <see cref="SideLevel"/> from its
/// geometry: the scene template "Level2/Level2.template" (camera, its own dusk-sky parallax layers,
/// a cloud-top walkway, plank ledges, two crystal blocks, walls, the player, four monsters and the
/// map grid's markers) and the map source "MapAttr/2.map". Its art is drawn by
/// <see cref="Level2ArtGenerator"/> into "Level2/Art"; the monsters share the first level's
/// pictures. The "Level2" folder is a background bundle: it arrives after the launcher's update,
/// while the player is in the lobby. The level runs from x 0 to 36.
/// </summary>
public sealed class Level2Generator : IArtGenerator
{
    public string Name => "level2";

    public static readonly SideLevel Level = new()
    {
        RootName = "Level2", MapCode = 2, Width = 36, Art = "Level2/Art/",
        Ledges = [(3, 7, 2), (9, 13, 3), (16, 19, 2), (22, 27, 3), (29, 32, 2)],
        Blocks = [14, 20],
        Monsters = [("Monster1", 8f), ("Monster2", 12f), ("Monster3", 17.5f), ("Monster4", 25.5f)],
        SkyColor = "#3B3F7AFF", ForegroundX = 24,
        MapTitle = "the cloud walkway", BlockWord = "crystal block",
    };

    public void Generate(string contentDir) => Level.Write(contentDir, Path.Combine("Level2", "Level2.template"));
}
