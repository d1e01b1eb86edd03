namespace Game.Config;

/// <summary>A global tuning number, looked up by name ("MaxLevel", "Type1_EnemyRunRadius" ...).</summary>
public sealed class GlobalTemplate : ConfigTemplate<GlobalTemplate>, IConfigTable<GlobalTemplate>
{
    static readonly string[] sFieldNames = ["value"];

    GlobalTemplate() { }

    /// <summary>The number; 0 when the field is not a number.</summary>
    public float value { get; private set; }

    static GlobalTemplate IConfigTable<GlobalTemplate>.NewRecord() => new();
    static string[] IConfigTable<GlobalTemplate>.FieldNames => sFieldNames;

    private protected override void Read(in ConfigFields fields) => value = fields.Float(1);
}
