using Engine.Core;
using Engine.UI;
using Game.Config;

namespace Game.UI;

/// <summary>
/// Label localisation of a binding class: every active text label under the class's root (the
/// root included) whose node name begins with "@" shows the string-table text of that name.
/// Labels under inactive branches keep what they have.
/// </summary>
public static class LabelLocalizer
{
    public const string KeyPrefix = "@";

    public static void Localize(Node root)
    {
        var labels = root.GetComponentsInChildren<Text>(includeInactive: false);
        foreach (var label in labels)
        {
            var key = label.Node.Name;
            if (!key.StartsWith(KeyPrefix, StringComparison.Ordinal)) continue;
            var record = StringTemplate.Tem(root.World, key);
            if (record == null)
            {
                // The key is a defect of the template or the table; the label keeps its text rather
                // than going blank. The table is named, so a damaged one is found from the message.
                var table = ConfigManager.Of(root.World).StringTableResource ?? ConfigManager.StringResource;
                Log.Error($"Label '{label.Node.Path}': no string-table text for key \"{key}\" in \"{table}\".");
                continue;
            }
            label.Value = record.text;
        }
    }
}
