namespace Moonshell.Art;

/// <summary>
/// The sample level: the scene template "Level/Level1.template" (camera, parallax layers, ground,
/// ledges, a stone block, walls, the player as the sample skeleton character, two monsters and the
/// map grid's markers) and the map source "MapAttr/1.map" that the content build compiles into
/// "MapAttr/1.bytes", both made from the geometry below by <see cref="SideLevel"/>. The level runs
/// from x 0 to 32.
/// </summary>
public sealed class LevelGenerator : IArtGenerator
{
    public string Name => "level";

    public static readonly SideLevel Level = new()
    {
        RootName = "Level1", MapCode = 1, Width = 32, Art = "Level/Art/",
        Ledges = [(4, 8, 2), (11, 16, 3), (20, 25, 2)],
        Blocks = [17],
        Monsters = [("Monster1", 7.5f), ("Monster2", 12.5f)],
        SkyColor = "#4F86C9FF", ForegroundX = 22,
        MapTitle = "the sample level", BlockWord = "stone block",
    };

    public void Generate(string contentDir) => Level.Write(contentDir, Path.Combine("Level", "Level1.template"));
}
