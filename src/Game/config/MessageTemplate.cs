namespace Game.Config;

/// <summary>
/// A message ("notify:nextday" ...) made of string records, resolved when the table is parsed:
/// field 1 lists <see cref="StringTemplate"/> keys separated by ",".
/// </summary>
public sealed class MessageTemplate : ConfigTemplate<MessageTemplate>, IConfigTable<MessageTemplate>
{
    static readonly string[] sFieldNames = ["textList"];

    MessageTemplate() { }

    /// <summary>The strings in list order; a key without a string record leaves a null slot.</summary>
    public IReadOnlyList<StringTemplate?> textList { get; private set; } = [];
    /// <summary>The first string, or null when the list is empty.</summary>
    public StringTemplate? text { get; private set; }

    static MessageTemplate IConfigTable<MessageTemplate>.NewRecord() => new();
    static string[] IConfigTable<MessageTemplate>.FieldNames => sFieldNames;

    private protected override void Read(in ConfigFields fields)
    {
        var entries = SplitList(fields.Text(1), ',');
        var list = new StringTemplate?[entries.Length];
        for (int i = 0; i < entries.Length; i++)
        {
            list[i] = StringTemplate.Tem(Run, entries[i]);
            if (list[i] == null)
                Report(key, "textList", $"\"{entries[i]}\" names no StringTemplate record; its slot stays empty");
        }
        textList = list;
        text = list.Length > 0 ? list[0] : null;
    }
}
