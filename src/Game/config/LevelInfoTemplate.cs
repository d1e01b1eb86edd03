using System.Globalization;
using System.Numerics;

namespace Game.Config;

/// <summary>
/// One mini-level's layout. All fields stay text, as the table gives them; the enemy lists are
/// read position by position, one entry per entry of <see cref="EnemyTypes"/>, into
/// <see cref="Guards"/> when the table is read.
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

    /// <summary>The guards of the enemy lists, in their order, read once with the table; empty when <see cref="EnemyTypes"/> is.</summary>
    public IReadOnlyList<GuardSpawn> Guards { get; private set; } = [];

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
    }

    /// <summary>The data error of this record for a template it names that cannot be built (found only when the level is built).</summary>
    public void ReportUnbuildable(string field, string problem) => Report(key, field, problem);

    /// <summary>Largest distance from the map's origin a position may give; beyond it a body leaves every map (and float precision).</summary>
    public const float MaxCoordinate = 10000f;
    /// <summary>Fastest run speed a guard may be given, in units per second.</summary>
    public const float MaxRunSpeed = 1000f;

    // The scene builds the player and the guards from these lists, and puts the numbers straight
    // into transforms and nav agents; so each record is checked here, once, with the table, a
    // record with any bad field is refused whole, and the guards of a good one are kept read.
    private protected override bool Accept()
    {
        bool ok = true;
        void Bad(string field, string problem)
        {
            Report(key, field, problem + "; the record is skipped");
            ok = false;
        }

        if (LevelName.Length == 0) Bad("LevelName", "is empty");

        var pos = PlayerPos.Split('_');
        if (pos.Length != 3)
        {
            Bad("PlayerPos", $"\"{PlayerPos}\" is not three numbers x_y_z");
        }
        else
        {
            for (int i = 0; i < 3; i++)
                if (CoordinateProblem(pos[i]) is { } why) { Bad("PlayerPos", $"\"{PlayerPos}\": {why}"); break; }
        }

        if (EnemyTypes.Length == 0)
        {
            // No guards: the other lists are not read, whatever they hold.
            return ok;
        }
        var entries = EnemyTypes.Split('_');
        var types = new int[entries.Length];
        for (int i = 0; i < entries.Length; i++)
        {
            if (!int.TryParse(entries[i], NumberStyles.None, CultureInfo.InvariantCulture, out types[i]) || types[i] < 1 || types[i] > 99)
            { Bad("EnemyTypes", $"entry {i + 1} \"{entries[i]}\" is not a guard type number"); break; }
        }

        int enemies = types.Length;
        var xs = ReadList("EnemyPosX", EnemyPosX, enemies, -MaxCoordinate, MaxCoordinate, Bad);
        var ys = ReadList("EnemyPosY", EnemyPosY, enemies, -MaxCoordinate, MaxCoordinate, Bad);
        var zs = ReadList("EnemyPosZ", EnemyPosZ, enemies, -MaxCoordinate, MaxCoordinate, Bad);
        var headings = ReadList("EnemyRotateY", EnemyRotateY, enemies, -36000f, 36000f, Bad);
        var speeds = ReadList("EnemyRunSpeed", EnemyRunSpeed, enemies, 0f, MaxRunSpeed, Bad);
        var ranges = ReadList("EnemyWalkRange", EnemyWalkRange, enemies, 0f, MaxCoordinate, Bad);
        if (!ok) return false;
        var guards = new GuardSpawn[enemies];
        for (int i = 0; i < enemies; i++)
            guards[i] = new GuardSpawn(types[i], new Vector3(xs![i], ys![i], zs![i]), headings![i], speeds![i], ranges![i]);
        Guards = guards;
        return true;
    }

    /// <summary>The list's numbers, one per guard; null (said through <paramref name="bad"/>) when it has another count or a bad entry.</summary>
    static float[]? ReadList(string field, string list, int enemies, float min, float max, Action<string, string> bad)
    {
        var entries = list.Length == 0 ? [] : list.Split('_');
        if (entries.Length != enemies)
        {
            bad(field, $"{entries.Length} entries for {enemies} enemies");
            return null;
        }
        var values = new float[enemies];
        for (int i = 0; i < entries.Length; i++)
        {
            if (NumberProblem(entries[i], min, max, out values[i]) is { } why)
            {
                bad(field, $"entry {i + 1}: {why}");
                return null;
            }
        }

        return values;
    }

    static string? CoordinateProblem(string text) => NumberProblem(text, -MaxCoordinate, MaxCoordinate);

    /// <summary>Null when <paramref name="text"/> is a plain decimal number within [min, max]; else what is wrong with it.</summary>
    internal static string? NumberProblem(string text, float min, float max) => NumberProblem(text, min, max, out _);

    static string? NumberProblem(string text, float min, float max, out float v)
    {
        v = 0f;
        // Plain decimals only, as every table number: no "NaN", "Infinity", exponents (1e39 is
        // infinite as a float), "+" or blanks.
        if (!ConfigFields.IsPlainDecimal(text)
            || !float.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out v))
        {
            return $"\"{text}\" is not a number";
        }

        if (!float.IsFinite(v) || v < min || v > max)
            return $"{text} is outside {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";
        return null;
    }
}
