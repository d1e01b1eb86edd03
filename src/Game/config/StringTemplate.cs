using System.Globalization;
using Engine.Core;

namespace Game.Config;

/// <summary>
/// A user-visible text by "@" key, from the string table of the device language. A text may
/// hold alternatives separated by "|||" (reminder texts pick one).
/// </summary>
public sealed partial class StringTemplate : ConfigTemplate<StringTemplate>, IConfigTable<StringTemplate>
{
    static readonly string[] sFieldNames = ["text"];

    StringTemplate() { }

    public string text { get; private set; } = "";

    static StringTemplate IConfigTable<StringTemplate>.NewRecord() => new();
    static string[] IConfigTable<StringTemplate>.FieldNames => sFieldNames;

    private protected override void Read(in ConfigFields fields) => text = fields.Text(1);

    // Each bad format text is reported once, not every time its panel opens.
    bool mFormatReported;

    /// <summary>
    /// The text of <paramref name="key"/> in the world's string table with {0} filled in; the key
    /// itself when the table lacks it. A text that is not a valid format for one value ("x{5.}",
    /// "{1}") is a data error named with its record, and shows unformatted.
    /// </summary>
    public static string Format(World world, string key, object value)
    {
        var record = Tem(world, key);
        if (record == null) return key;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, record.text, value);
        }
        catch (FormatException e)
        {
            if (!record.mFormatReported)
            {
                record.mFormatReported = true;
                record.Report(key, "text", $"\"{record.text}\" is not a format text for one value ({e.Message}); shown as it stands");
            }
            return record.text;
        }
    }
}
