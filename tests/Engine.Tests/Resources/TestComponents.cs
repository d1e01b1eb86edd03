using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Resources;

namespace Engine.Tests.Resources;

public enum Mood { Calm, Angry, Sleepy }

/// <summary>A plain settings object set from a nested JSON object.</summary>
public sealed class Tuning
{
    public float Gain;
    public int[] Steps = [];
}

public struct Range
{
    public float Min;
    public float Max;
}

/// <summary>Carries one field of every kind templates can set, and records what its creation hook saw.</summary>
public sealed class Probe : Component
{
    // Per world: test classes run side by side, each with its own host.
    static readonly ConditionalWeakTable<World, List<string>> s_events = new();

    /// <summary>The creation hooks run in <paramref name="world"/>, in order.</summary>
    public static List<string> EventsOf(World world) => s_events.GetOrCreateValue(world);

    public int Count;
    public long Big;
    public float Speed;
    public double Precise;
    public bool Armed;
    public string? Label;
    public Mood Mood;
    public Vector2 Size2;
    public Vector3 Offset;
    public Vector4 Weights;
    public Quaternion Turn;
    public Color Tint;
    public Rect Area;
    public int[]? Numbers;
    public List<Vector2>? Points;
    public string[]? Words;
    public Node? Target;
    public Transform? Head;
    public Probe? Partner;
    public Probe[]? Crew;
    public Tuning? Tuning;
    public Range Range;
    public NodeTemplate? Spawn;
    public float? Optional;

    public int Hits { get; set; }

    // Written by the template loader through reflection, so not readonly.
#pragma warning disable IDE0044
    [TemplateField] int _secret = 0;
#pragma warning restore IDE0044
    public int Secret => _secret;

    int _hidden;
    public int Hidden => _hidden;

    public readonly int Fixed = 1;

    // What the creation hook saw: fields and references are set before it runs.
    public string? SeenAtCreate;

    protected internal override void OnCreate()
    {
        SeenAtCreate = $"{Count}|{Target?.Name}|{Partner?.Node.Name}|{Head?.Node.Name}";
        EventsOf(World).Add("create " + Node.Name);
        _hidden++;
    }
}

/// <summary>A second component kind, for references narrowed by type.</summary>
public sealed class Marker : Component
{
    public string Note = "";
}

/// <summary>A property whose setter refuses bad input.</summary>
public sealed class Picky : Component
{
    int _level;

    public int Level
    {
        get => _level;
        set => _level = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "Level is never negative.");
    }
}
