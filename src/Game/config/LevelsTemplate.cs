namespace Game.Config;

/// <summary>
/// A level ("Level001" ...) as its mini-level layouts, resolved when the table is parsed:
/// field 1 lists <see cref="LevelInfoTemplate"/> keys separated by ",".
/// </summary>
public sealed class LevelsTemplate : ConfigTemplate<LevelsTemplate>, IConfigTable<LevelsTemplate>
{
    static readonly string[] sFieldNames = ["MiniLevelsList"];

    LevelsTemplate() { }

    /// <summary>The mini-levels in play order; a key without a layout record leaves a null slot.</summary>
    public IReadOnlyList<LevelInfoTemplate?> MiniLevelsList { get; private set; } = [];
    /// <summary>The first mini-level, or null when the list is empty.</summary>
    public LevelInfoTemplate? MiniLevels { get; private set; }

    static LevelsTemplate IConfigTable<LevelsTemplate>.NewRecord() => new();
    static string[] IConfigTable<LevelsTemplate>.FieldNames => sFieldNames;

    private protected override void Read(in ConfigFields fields)
    {
        var entries = SplitList(fields.Text(1), ',');
        var list = new LevelInfoTemplate?[entries.Length];
        for (int i = 0; i < entries.Length; i++)
        {
            list[i] = LevelInfoTemplate.Tem(Run, entries[i]);
            if (list[i] == null)
                Report(key, "MiniLevelsList", $"\"{entries[i]}\" names no LevelInfoTemplate record; its slot stays empty");
        }
        MiniLevelsList = list;
        MiniLevels = list.Length > 0 ? list[0] : null;
    }
}
