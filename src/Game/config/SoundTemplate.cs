namespace Game.Config;

/// <summary>A sound by key ("1002", "4003" ...): which clip, after what delay, how loud, looping or not.</summary>
public sealed class SoundTemplate : ConfigTemplate<SoundTemplate>, IConfigTable<SoundTemplate>
{
    static readonly string[] sFieldNames = ["ClipPath", "Delay", "volume", "IsLoop"];

    SoundTemplate() { }

    /// <summary>Resource path of the clip.</summary>
    public string ClipPath { get; private set; } = "";
    /// <summary>Seconds before the sound starts.</summary>
    public float Delay { get; private set; }
    /// <summary>0 to 1.</summary>
    public float volume { get; private set; }
    public bool IsLoop { get; private set; }

    static SoundTemplate IConfigTable<SoundTemplate>.NewRecord() => new();
    static string[] IConfigTable<SoundTemplate>.FieldNames => sFieldNames;

    private protected override void Read(in ConfigFields fields)
    {
        ClipPath = fields.Text(1);
        Delay = fields.Float(2);
        volume = fields.Float(3);
        IsLoop = fields.Bool(4);
    }
}
