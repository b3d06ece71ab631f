namespace Moonshell.Art;

/// <summary>
/// The third level, "the starlit cliffs", made like the others by <see cref="SideLevel"/>: longer
/// (x 0 to 56), with three gaps in the ground to jump (a fall returns the hero to safe ground),
/// ledges over and between them, stone blocks and six monsters. Its art is drawn by
/// <see cref="Level3ArtGenerator"/> into "Level3/Art"; the monsters share the first level's pictures.
/// The "Level3" folder is background content like the second level's.
/// </summary>
public sealed class Level3Generator : IArtGenerator
{
    public string Name => "level3";

    public static readonly SideLevel Level = new()
    {
        RootName = "Level3", MapCode = 3, Width = 56, Art = "Level3/Art/",
        Ledges = [(4, 8, 2), (11, 14, 3), (17, 21, 2), (26, 30, 3), (33, 36, 2), (41, 45, 3), (48, 51, 2)],
        Blocks = [9, 23, 38],
        Gaps = [(15, 17), (31, 33), (46, 48)],
        Monsters = [("Monster1", 7f), ("Monster2", 12.5f), ("Monster3", 20f), ("Monster4", 28f), ("Monster5", 36.5f), ("Monster6", 43.5f)],
        SkyColor = "#0D1433FF", ForegroundX = 30,
        MapTitle = "the starlit cliffs", BlockWord = "stone block",
    };

    public void Generate(string contentDir) => Level.Write(contentDir, Path.Combine("Level3", "Level3.template"));
}
