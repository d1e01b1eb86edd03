using System.Numerics;
using System.Text.Json;

namespace Engine.Animation;

/// <summary>
/// Reads controllers and clips from JSON. Every fault is a <see cref="FormatException"/> naming
/// where it is ("layers[0] 'Base' > states[1] 'Run' > transitions[0]: ..."); unknown keys are
/// faults too, so a misspelt key is not silently ignored.
/// <code>
/// { "name": "Guard",
///   "parameters": [ { "name": "MoveState", "type": "int", "default": 0 } ],
///   "clips": [ { "name": "Run", "length": 1, "loop": true, "interpolation": "smooth",
///                "tracks": [ { "path": "Bip001/Bip001 Pelvis",
///                              "position": [[0, 0, 1, 0], [0.5, 0, 1.1, 0]],
///                              "rotation": [[0, 0, 90, 0]],         // [t, x°, y°, z°] or [t, x, y, z, w]
///                              "scale": [[0, 1, 1, 1]] } ] } ],
///   "layers": [ { "name": "Base", "weight": 1, "defaultState": "Idle",
///                 "states": [ { "name": "Idle", "clip": "Idle", "speed": 1,
///                               "transitions": [ { "to": "Run", "duration": 0.2, "exitTime": 0.9,
///                                                  "conditions": [ { "parameter": "MoveState", "mode": "Equals", "threshold": 1 } ] } ] } ],
///                 "anyState": [ { "to": "Idle", "canTransitionToSelf": false, "conditions": [ ... ] } ] } ] }
/// </code>
/// A transition with "exitTime" has an exit time unless "hasExitTime" is false.
/// </summary>
internal static class AnimatorJson
{
    public static AnimatorController ReadController(string json, Func<string, AnimationClip?>? resolve)
    {
        ArgumentNullException.ThrowIfNull(json);
        using var doc = Parse(json, "animator controller");
        var root = doc.RootElement;
        Object(root, "controller", "name", "parameters", "clips", "layers");
        var c = new AnimatorController(OptString(root, "name", "controller") ?? "Controller");

        var clips = new Dictionary<string, AnimationClip>();
        int i = 0;
        foreach (var e in OptArray(root, "clips", "controller"))
        {
            var clip = ReadClip(e, $"clips[{i++}]");
            if (!clips.TryAdd(clip.Name, clip)) throw Fault($"clips[{i - 1}]", $"a second clip named '{clip.Name}'");
        }

        i = 0;
        foreach (var e in OptArray(root, "parameters", "controller"))
        {
            string where = $"parameters[{i++}]";
            Object(e, where, "name", "type", "default");
            string name = String(e, "name", where);
            where += $" '{name}'";
            string typeText = String(e, "type", where);
            var type = typeText.ToLowerInvariant() switch
            {
                "float" => AnimatorParameterType.Float,
                "int" or "integer" => AnimatorParameterType.Int,
                "bool" or "boolean" => AnimatorParameterType.Bool,
                "trigger" => AnimatorParameterType.Trigger,
                _ => throw Fault(where, $"type '{typeText}' is not float, int, bool or trigger"),
            };
            float def = 0f;
            if (e.TryGetProperty("default", out var d))
                def = d.ValueKind switch
                {
                    JsonValueKind.True => 1f,
                    JsonValueKind.False => 0f,
                    JsonValueKind.Number => d.GetSingle(),
                    _ => throw Fault(where, "\"default\" must be a number or true/false"),
                };
            Model(where, () => c.AddParameter(name, type, def));
        }

        i = 0;
        foreach (var e in Array(root, "layers", "controller"))
        {
            string where = $"layers[{i++}]";
            Object(e, where, "name", "weight", "defaultState", "states", "anyState");
            string name = String(e, "name", where);
            where += $" '{name}'";
            float weight = OptNumber(e, "weight", where) ?? 1f;
            var layer = Model(where, () => c.AddLayer(name, weight));

            var stateElements = OptArray(e, "states", where).ToList();
            for (int s = 0; s < stateElements.Count; s++)
            {
                var se = stateElements[s];
                string sw = $"{where} > states[{s}]";
                Object(se, sw, "name", "clip", "speed", "transitions");
                string stateName = String(se, "name", sw);
                sw += $" '{stateName}'";
                AnimationClip? clip = null;
                string? clipName = OptString(se, "clip", sw);
                if (clipName != null && !clips.TryGetValue(clipName, out clip))
                {
                    clip = resolve?.Invoke(clipName) ?? throw Fault(sw, $"clip '{clipName}' is neither in \"clips\" nor found by name");
                }
                float speed = OptNumber(se, "speed", sw) ?? 1f;
                Model(sw, () => layer.AddState(stateName, clip, speed));
            }
            string? def = OptString(e, "defaultState", where);
            if (def != null) layer.DefaultState = layer.FindState(def) ?? throw Fault(where, $"default state '{def}' is not one of its states");

            for (int s = 0; s < stateElements.Count; s++)
            {
                var state = layer.States[s];
                string sw = $"{where} > states[{s}] '{state.Name}'";
                int t = 0;
                foreach (var te in OptArray(stateElements[s], "transitions", sw))
                {
                    string tw = $"{sw} > transitions[{t++}]";
                    var to = Destination(layer, te, tw);
                    Transition(state.AddTransition(to), te, tw, anyState: false);
                }
            }
            int a = 0;
            foreach (var te in OptArray(e, "anyState", where))
            {
                string tw = $"{where} > anyState[{a++}]";
                var to = Destination(layer, te, tw);
                Transition(layer.AddAnyStateTransition(to), te, tw, anyState: true);
            }
        }

        try
        {
            c.Validate();
        }
        catch (InvalidOperationException e)
        {
            throw new FormatException(e.Message, e);
        }
        return c;
    }

    static AnimatorState Destination(AnimatorLayer layer, JsonElement e, string where)
    {
        Object(e, where, "to", "duration", "exitTime", "hasExitTime", "offset", "canTransitionToSelf", "conditions");
        string to = String(e, "to", where);
        return layer.FindState(to) ?? throw Fault(where, $"leads to unknown state '{to}'");
    }

    static void Transition(AnimatorTransition t, JsonElement e, string where, bool anyState)
    {
        t.Duration = OptNumber(e, "duration", where) ?? 0f;
        float? exit = OptNumber(e, "exitTime", where);
        bool? hasExit = OptBool(e, "hasExitTime", where);
        t.HasExitTime = hasExit ?? exit != null;
        if (exit != null) t.ExitTime = exit.Value;
        t.Offset = OptNumber(e, "offset", where) ?? 0f;
        bool? self = OptBool(e, "canTransitionToSelf", where);
        if (self != null)
        {
            if (!anyState) throw Fault(where, "\"canTransitionToSelf\" applies to any-state transitions only");
            t.CanTransitionToSelf = self.Value;
        }
        int i = 0;
        foreach (var ce in OptArray(e, "conditions", where))
        {
            string cw = $"{where} > conditions[{i++}]";
            Object(ce, cw, "parameter", "mode", "threshold");
            string p = String(ce, "parameter", cw);
            string modeText = String(ce, "mode", cw);
            if (!Enum.TryParse<AnimatorConditionMode>(modeText, ignoreCase: true, out var mode) || int.TryParse(modeText, out _))
                throw Fault(cw, $"mode '{modeText}' is not If, IfNot, Greater, Less, Equals or NotEqual");
            t.When(p, mode, OptNumber(ce, "threshold", cw) ?? 0f);
        }
    }

    // ---- clips ----

    public static AnimationClip ReadClip(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        using var doc = Parse(json, "animation clip");
        return ReadClip(doc.RootElement, "clip");
    }

    static AnimationClip ReadClip(JsonElement e, string where)
    {
        Object(e, where, "name", "length", "loop", "interpolation", "tracks");
        string name = String(e, "name", where);
        where += $" '{name}'";
        var clip = new AnimationClip(name, OptBool(e, "loop", where) ?? true);
        float? length = OptNumber(e, "length", where);
        if (length != null) Model(where, () => clip.Length = length.Value);
        var defaultInterpolation = Interpolation(e, where) ?? KeyInterpolation.Linear;
        int i = 0;
        foreach (var te in OptArray(e, "tracks", where))
        {
            string tw = $"{where} > tracks[{i++}]";
            Object(te, tw, "path", "interpolation", "position", "rotation", "scale");
            var track = clip.Track(String(te, "path", tw), Interpolation(te, tw) ?? defaultInterpolation);
            Keys(te, "position", tw, 4, 4, (t, k) => track.AddPositionKey(t, new Vector3(k[1], k[2], k[3])));
            Keys(te, "scale", tw, 4, 4, (t, k) => track.AddScaleKey(t, new Vector3(k[1], k[2], k[3])));
            Keys(te, "rotation", tw, 4, 5, (t, k) =>
            {
                if (k.Length == 4) track.AddRotationKey(t, new Vector3(k[1], k[2], k[3]));
                else track.AddRotationKey(t, new Quaternion(k[1], k[2], k[3], k[4]));
            });
        }
        return clip;
    }

    static KeyInterpolation? Interpolation(JsonElement e, string where)
    {
        string? text = OptString(e, "interpolation", where);
        if (text == null) return null;
        return text.ToLowerInvariant() switch
        {
            "linear" => KeyInterpolation.Linear,
            "smooth" => KeyInterpolation.Smooth,
            _ => throw Fault(where, $"interpolation '{text}' is not linear or smooth"),
        };
    }

    static void Keys(JsonElement track, string channel, string where, int minLength, int maxLength, Action<float, float[]> add)
    {
        int i = 0;
        foreach (var k in OptArray(track, channel, where))
        {
            string kw = $"{where} > {channel}[{i++}]";
            if (k.ValueKind != JsonValueKind.Array) throw Fault(kw, "a key is an array [time, values...]");
            var values = new float[k.GetArrayLength()];
            if (values.Length < minLength || values.Length > maxLength)
                throw Fault(kw, minLength == maxLength ? $"a key has {minLength} numbers" : $"a key has {minLength} or {maxLength} numbers");
            int j = 0;
            foreach (var v in k.EnumerateArray())
            {
                if (v.ValueKind != JsonValueKind.Number) throw Fault(kw, "keys hold numbers only");
                values[j++] = v.GetSingle();
            }
            Model(kw, () => add(values[0], values));
        }
    }

    // ---- helpers ----

    static JsonDocument Parse(string json, string what)
    {
        try
        {
            return JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new FormatException($"The {what} is not valid JSON: {e.Message}", e);
        }
    }

    static void Object(JsonElement e, string where, params string[] keys)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fault(where, "expected an object");
        foreach (var p in e.EnumerateObject())
            if (System.Array.IndexOf(keys, p.Name) < 0) throw Fault(where, $"unknown key \"{p.Name}\" (known: {string.Join(", ", keys)})");
    }

    static string String(JsonElement e, string key, string where) =>
        OptString(e, key, where) ?? throw Fault(where, $"\"{key}\" is missing");

    static string? OptString(JsonElement e, string key, string where)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw Fault(where, $"\"{key}\" must be a string");
        return v.GetString();
    }

    static float? OptNumber(JsonElement e, string key, string where)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Number) throw Fault(where, $"\"{key}\" must be a number");
        float f = v.GetSingle();
        if (!float.IsFinite(f)) throw Fault(where, $"\"{key}\" is out of range");
        return f;
    }

    static bool? OptBool(JsonElement e, string key, string where)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fault(where, $"\"{key}\" must be true or false"),
        };
    }

    static IEnumerable<JsonElement> Array(JsonElement e, string key, string where)
    {
        if (!e.TryGetProperty(key, out var v)) throw Fault(where, $"\"{key}\" is missing");
        return Items(v, key, where);
    }

    static IEnumerable<JsonElement> OptArray(JsonElement e, string key, string where) =>
        e.TryGetProperty(key, out var v) && v.ValueKind != JsonValueKind.Null ? Items(v, key, where) : System.Array.Empty<JsonElement>();

    static IEnumerable<JsonElement> Items(JsonElement v, string key, string where)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Fault(where, $"\"{key}\" must be an array");
        return v.EnumerateArray();
    }

    static void Model(string where, Action change) => Model(where, () => { change(); return 0; });

    static T Model<T>(string where, Func<T> change)
    {
        try
        {
            return change();
        }
        catch (ArgumentException e)
        {
            throw Fault(where, e.Message);
        }
    }

    static FormatException Fault(string where, string problem) => new($"{where}: {problem}.");
}
