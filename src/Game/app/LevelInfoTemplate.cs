namespace Game;

/// <summary>
/// One mini-level's layout. All fields stay text; their users split them at "_". The enemy
/// lists are read position by position, one entry per entry of <see cref="EnemyTypes"/>.
/// </summary>
public sealed class LevelInfoTemplate : ConfigTemplate<LevelInfoTemplate>, IConfigTable<LevelInfoTemplate>
{
    static readonly string[] sFieldNames =
        ["LevelName", "PlayerPos", "EnemyTypes", "EnemyPosX", "EnemyPosY", "EnemyPosZ", "EnemyRotateY", "EnemyRunSpeed", "EnemyWalkRange"];

    LevelInfoTemplate() { }

    /// <summary>Name of the level's node template under "Entities/Levels/".</summary>
    public string LevelName { get; private set; } = "";
    /// <summary>Player start "x_y_z".</summary>
    public string PlayerPos { get; private set; } = "";
    /// <summary>Enemy type numbers; empty text means no enemies.</summary>
    public string EnemyTypes { get; private set; } = "";
    public string EnemyPosX { get; private set; } = "";
    public string EnemyPosY { get; private set; } = "";
    public string EnemyPosZ { get; private set; } = "";
    /// <summary>Headings in degrees about the vertical axis.</summary>
    public string EnemyRotateY { get; private set; } = "";
    public string EnemyRunSpeed { get; private set; } = "";
    public string EnemyWalkRange { get; private set; } = "";

    static LevelInfoTemplate IConfigTable<LevelInfoTemplate>.NewRecord() => new();
    static string[] IConfigTable<LevelInfoTemplate>.FieldNames => sFieldNames;

    private protected override void Read(in ConfigFields fields)
    {
        LevelName = fields.Text(1);
        PlayerPos = fields.Text(2);
        EnemyTypes = fields.Text(3);
        EnemyPosX = fields.Text(4);
        EnemyPosY = fields.Text(5);
        EnemyPosZ = fields.Text(6);
        EnemyRotateY = fields.Text(7);
        EnemyRunSpeed = fields.Text(8);
        EnemyWalkRange = fields.Text(9);
        if (fields.Count > sFieldNames.Length) CheckLists();
    }

    // The game scene reads the lists position by position without checking; a short list would
    // only fail when the level is built, so it is reported here, with the table.
    void CheckLists()
    {
        if (Entries(PlayerPos) < 3)
            Report(key, "PlayerPos", $"\"{PlayerPos}\" is not three numbers x_y_z");
        if (EnemyTypes.Length == 0) return;
        int enemies = Entries(EnemyTypes);
        CheckList("EnemyPosX", EnemyPosX, enemies);
        CheckList("EnemyPosY", EnemyPosY, enemies);
        CheckList("EnemyPosZ", EnemyPosZ, enemies);
        CheckList("EnemyRotateY", EnemyRotateY, enemies);
        CheckList("EnemyRunSpeed", EnemyRunSpeed, enemies);
        CheckList("EnemyWalkRange", EnemyWalkRange, enemies);
    }

    static int Entries(string list) => list.Length == 0 ? 0 : list.AsSpan().Count('_') + 1;

    void CheckList(string field, string list, int enemies)
    {
        int n = Entries(list);
        if (n < enemies) Report(key, field, $"{n} entries for {enemies} enemies");
    }
}
