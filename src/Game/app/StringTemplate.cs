namespace Game;

/// <summary>
/// A user-visible text by "@" key, from the string table of the device language. A text may
/// hold alternatives separated by "|||" (reminder texts pick one).
/// </summary>
public sealed class StringTemplate : ConfigTemplate<StringTemplate>, IConfigTable<StringTemplate>
{
    static readonly string[] sFieldNames = ["text"];

    StringTemplate() { }

    public string text { get; private set; } = "";

    static StringTemplate IConfigTable<StringTemplate>.NewRecord() => new();
    static string[] IConfigTable<StringTemplate>.FieldNames => sFieldNames;

    private protected override void Read(in ConfigFields fields) => text = fields.Text(1);
}
