using System.Globalization;
using System.Text;

namespace LevelBot;

/// <summary>What one step of an input sequence does with the finger.</summary>
public enum StepKind
{
    /// <summary>Finger down (pressing first if it is up), dragged toward an angle and held there for some seconds.</summary>
    Run,
    /// <summary>Finger dragged toward an angle, then released with a fast final move of some canvas units.</summary>
    Flick,
    /// <summary>Finger up (released where it is, which stops the bomber), then nothing for some seconds.</summary>
    Wait,
}

/// <summary>
/// One step of an input sequence. <see cref="Angle"/> is the drag direction in degrees clockwise
/// from the screen's up (the camera's heading, which looks from the bomber toward the house);
/// <see cref="Amount"/> is seconds for a run or a wait and the final move's canvas length for a flick.
/// </summary>
public readonly record struct InputStep(StepKind Kind, float Angle, float Amount)
{
    public static InputStep Run(float angle, float seconds) => new(StepKind.Run, angle, seconds);
    public static InputStep Flick(float angle, float length) => new(StepKind.Flick, angle, length);
    public static InputStep Wait(float seconds) => new(StepKind.Wait, 0f, seconds);

    /// <summary>A step that moves the bomber (a run or a flick); waits are not counted as inputs.</summary>
    public bool IsInput => Kind != StepKind.Wait;

    public override string ToString() => Kind switch
    {
        StepKind.Run => $"run {Num(Angle)} {Num(Amount)}",
        StepKind.Flick => $"flick {Num(Angle)} {Num(Amount)}",
        _ => $"wait {Num(Amount)}",
    };

    static string Num(float v) => MathF.Round(v, 3).ToString("0.###", CultureInfo.InvariantCulture);
}

/// <summary>
/// A compact text form of a player's touches: steps separated by ";", each a word and its numbers,
/// for example "run 30 0.8; flick 0 60; wait 1.2".
/// <list type="bullet">
/// <item>"run ANGLE SECONDS": drag toward ANGLE and hold; the bomber turns and runs that way (in the air it steers).</item>
/// <item>"flick ANGLE LENGTH": drag toward ANGLE, then release with a final move of LENGTH canvas units (10 to 60 launch).</item>
/// <item>"wait SECONDS": let go and do nothing.</item>
/// </list>
/// </summary>
public static class InputSequence
{
    public const float MaxSeconds = 60f;
    public const float MaxFlick = 1000f;

    /// <summary>The steps of <paramref name="text"/>; a <see cref="FormatException"/> names the step that is wrong.</summary>
    public static List<InputStep> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var steps = new List<InputStep>();
        var parts = text.Split(';');
        for (int i = 0; i < parts.Length; i++)
        {
            var part = parts[i].Trim();
            if (part.Length == 0)
            {
                if (i == parts.Length - 1 && i > 0) break; // a trailing ";"
                throw new FormatException($"Step {i + 1} of \"{text}\" is empty.");
            }
            steps.Add(ParseStep(part, i + 1));
        }
        return steps;
    }

    static InputStep ParseStep(string part, int index)
    {
        var words = part.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        string word = words[0].ToLowerInvariant();
        int wanted = word == "wait" ? 1 : 2;
        if (word is not ("run" or "flick" or "wait"))
            throw new FormatException($"Step {index} \"{part}\": unknown step \"{words[0]}\" (run, flick or wait).");
        if (words.Length - 1 != wanted)
            throw new FormatException($"Step {index} \"{part}\": \"{word}\" takes {wanted} number{(wanted > 1 ? "s" : "")}.");
        var n = new float[wanted];
        for (int k = 0; k < wanted; k++)
        {
            if (!float.TryParse(words[k + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out n[k]) || !float.IsFinite(n[k]))
                throw new FormatException($"Step {index} \"{part}\": \"{words[k + 1]}\" is not a number.");
        }

        switch (word)
        {
            case "run":
                Check(n[1], 0f, MaxSeconds, index, part, "seconds");
                return InputStep.Run(n[0], n[1]);
            case "flick":
                Check(n[1], 0f, MaxFlick, index, part, "flick length");
                return InputStep.Flick(n[0], n[1]);
            default:
                Check(n[0], 0f, MaxSeconds, index, part, "seconds");
                return InputStep.Wait(n[0]);
        }
    }

    static void Check(float v, float min, float max, int index, string part, string what)
    {
        if (v < min || v > max) throw new FormatException($"Step {index} \"{part}\": the {what} must be {min} to {max}.");
    }

    public static string Format(IEnumerable<InputStep> steps)
    {
        var sb = new StringBuilder();
        foreach (var s in steps)
        {
            if (sb.Length > 0) sb.Append("; ");
            sb.Append(s.ToString());
        }
        return sb.ToString();
    }

    /// <summary>Runs and flicks: how many touches the sequence asks for (waits are free).</summary>
    public static int InputCount(IReadOnlyList<InputStep> steps)
    {
        int n = 0;
        foreach (var s in steps) if (s.IsInput) n++;
        return n;
    }
}
