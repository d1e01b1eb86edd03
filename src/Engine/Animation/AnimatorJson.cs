/*
 * Builds an AnimatorController or a single AnimationClip from JSON, refusing a document at its
 * first fault. The public entry points parse the input, then walk the tree, passing each reader a
 * place text that grows with depth, so a fault can say where it arose. A controller is filled in a
 * fixed order: clips, parameters, then each layer's states, default state and transitions, with
 * validation last. Small typed helpers read the keys and tell absent values from wrong ones. Parse
 * errors, refused model changes and failed validation are each turned into a FormatException.
 */
using System.Numerics;
using Engine.Json;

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
        // Checked before parsing, so a null argument surfaces as ArgumentNullException and is not
        // reported as a faulty document.
        ArgumentNullException.ThrowIfNull(json);
        return ReadController(Parse(() => JsonReader.Parse(json, Lenient), "animator controller"), resolve);
    }

    /// <summary>A controller from a file's bytes, so text that is not UTF-8 is refused, not mended.</summary>
    public static AnimatorController ReadController(byte[] utf8, Func<string, AnimationClip?>? resolve) =>
        ReadController(Parse(() => JsonReader.Parse(utf8, Lenient), "animator controller"), resolve);

    /// <summary>
    /// Fills a fresh controller that is returned only from the last line; any fault leaves by
    /// exception, so callers never receive a half-built one.
    /// </summary>
    static AnimatorController ReadController(JsonValue root, Func<string, AnimationClip?>? resolve)
    {
        Object(root, "controller", "name", "parameters", "clips", "layers");
        var c = new AnimatorController(OptString(root, "name", "controller") ?? "Controller");

        // Looked up by exact, case-sensitive name when states are read below, which is why clips
        // are read before layers.
        var clips = new Dictionary<string, AnimationClip>();
        int i = 0;
        foreach (var e in OptArray(root, "clips", "controller"))
        {
            var clip = ReadClip(e, $"clips[{i++}]");
            // The index was already advanced on the line above, so i - 1 names the clip just read.
            if (!clips.TryAdd(clip.Name, clip)) throw Fault($"clips[{i - 1}]", $"a second clip named '{clip.Name}'");
        }

        i = 0;
        foreach (var e in OptArray(root, "parameters", "controller"))
        {
            // The place gains the name as soon as that is known: a missing name is reported at
            // parameters[0], a bad type at parameters[0] 'MoveState'.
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
            if (e.Get("default") is { } d)
            {
                // Defaults are kept as one float whatever the type: true becomes 1 and false 0,
                // and the animator later reads any non-zero default of a bool or trigger as set.
                def = d.IsBoolean ? (d.AsBoolean() ? 1f : 0f)
                    : d.IsNumber ? (float)d.AsNumber()
                    : throw Fault(where, "\"default\" must be a number or true/false");
            }

            Model(where, () => c.AddParameter(name, type, def));
        }

        i = 0;
        // Unlike the other lists this one must be present, though an empty array gets past this
        // point.
        foreach (var e in Array(root, "layers", "controller"))
        {
            string where = $"layers[{i++}]";
            Object(e, where, "name", "weight", "defaultState", "states", "anyState");
            string name = String(e, "name", where);
            where += $" '{name}'";
            float weight = OptNumber(e, "weight", where) ?? 1f;
            var layer = Model(where, () => c.AddLayer(name, weight));

            // Kept as an indexable list because the elements are walked twice: once to add the
            // states, once to add their transitions.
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
                // A hit fills clip from the document's own list, so the resolver is asked only on
                // a miss; having no resolver, or one that returns null, is a fault. A state that
                // names no clip keeps null, which is allowed.
                if (clipName != null && !clips.TryGetValue(clipName, out clip))
                {
                    clip = resolve?.Invoke(clipName) ?? throw Fault(sw, $"clip '{clipName}' is neither in \"clips\" nor found by name");
                }
                float speed = OptNumber(se, "speed", sw) ?? 1f;
                Model(sw, () => layer.AddState(stateName, clip, speed));
            }
            string? def = OptString(e, "defaultState", where);
            // Must come after the states are added, since FindState sees only those. Without the
            // key nothing is set and the layer falls back to its first state.
            if (def != null) layer.DefaultState = layer.FindState(def) ?? throw Fault(where, $"default state '{def}' is not one of its states");

            // A second pass, so a transition may lead to a state listed later: states[0] 'Idle'
            // can go to states[1] 'Run'. The index matches because the first pass appended exactly
            // one state per element to an empty layer.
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
            // Runs after the last change because conditions and transitions are judged against the
            // whole controller. The failure message is passed on without a place prefix.
            c.Validate();
        }
        catch (InvalidOperationException e)
        {
            throw new FormatException(e.Message, e);
        }
        return c;
    }

    /// <summary>
    /// Finds the target before the transition exists, because a transition is created with its
    /// destination. It also checks the keys of the whole element, so Transition does not repeat
    /// that.
    /// </summary>
    static AnimatorState Destination(AnimatorLayer layer, JsonValue e, string where)
    {
        Object(e, where, "to", "duration", "exitTime", "hasExitTime", "offset", "canTransitionToSelf", "conditions");
        string to = String(e, "to", where);
        return layer.FindState(to) ?? throw Fault(where, $"leads to unknown state '{to}'");
    }

    /// <summary>
    /// Fills in a transition already added to its state or layer; anyState tells which kind it is.
    /// </summary>
    static void Transition(AnimatorTransition t, JsonValue e, string where, bool anyState)
    {
        t.Duration = OptNumber(e, "duration", where) ?? 0f;
        float? exit = OptNumber(e, "exitTime", where);
        bool? hasExit = OptBool(e, "hasExitTime", where);
        // Reads as hasExit ?? (exit != null). With exitTime 0.9 alone the result is true; adding
        // hasExitTime false makes it false, while 0.9 is still stored below. With hasExitTime true
        // and no exitTime, the transition keeps the ExitTime it was created with.
        t.HasExitTime = hasExit ?? exit != null;
        if (exit != null) t.ExitTime = exit.Value;
        t.Offset = OptNumber(e, "offset", where) ?? 0f;
        bool? self = OptBool(e, "canTransitionToSelf", where);
        // Tests for presence, not value, so even false is refused on a state's own transition.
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
            // Enum.TryParse also accepts numeric text such as "3", so anything that parses as an
            // integer is refused to keep modes to their names.
            if (!Enum.TryParse<AnimatorConditionMode>(modeText, ignoreCase: true, out var mode) || int.TryParse(modeText, out _))
                throw Fault(cw, $"mode '{modeText}' is not If, IfNot, Greater, Less, Equals or NotEqual");
            t.When(p, mode, OptNumber(ce, "threshold", cw) ?? 0f);
        }
    }

    // ---- clips ----

    public static AnimationClip ReadClip(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return ReadClip(Parse(() => JsonReader.Parse(json, Lenient), "animation clip"), "clip");
    }

    /// <summary>
    /// Shared by clips inside a controller and standalone ones; only the starting place text
    /// differs, clips[0] or clip.
    /// </summary>
    static AnimationClip ReadClip(JsonValue e, string where)
    {
        Object(e, where, "name", "length", "loop", "interpolation", "tracks");
        string name = String(e, "name", where);
        where += $" '{name}'";
        var clip = new AnimationClip(name, OptBool(e, "loop", where) ?? true);
        float? length = OptNumber(e, "length", where);
        // Assigned only when given, so otherwise the clip's own length handling applies; a value
        // the setter refuses becomes a fault at this clip.
        if (length != null) Model(where, () => clip.Length = length.Value);
        // A track's own interpolation wins over the clip's, and linear applies when neither names
        // one.
        var defaultInterpolation = Interpolation(e, where) ?? KeyInterpolation.Linear;
        int i = 0;
        foreach (var te in OptArray(e, "tracks", where))
        {
            string tw = $"{where} > tracks[{i++}]";
            Object(te, tw, "path", "interpolation", "position", "rotation", "scale");
            var track = clip.Track(String(te, "path", tw), Interpolation(te, tw) ?? defaultInterpolation);
            Keys(te, "position", tw, 4, 4, (t, k) => track.AddPositionKey(t, new Vector3(k[1], k[2], k[3])));
            Keys(te, "scale", tw, 4, 4, (t, k) => track.AddScaleKey(t, new Vector3(k[1], k[2], k[3])));
            // The element count picks the form: four numbers are a time and three angles, five are
            // a time and a quaternion. Keys has already refused other lengths, so the else branch
            // has exactly five.
            Keys(te, "rotation", tw, 4, 5, (t, k) =>
            {
                if (k.Length == 4) track.AddRotationKey(t, new Vector3(k[1], k[2], k[3]));
                else track.AddRotationKey(t, new Quaternion(k[1], k[2], k[3], k[4]));
            });
        }
        return clip;
    }

    /// <summary>
    /// Returns null when the key is absent, letting the caller supply its own fallback.
    /// </summary>
    static KeyInterpolation? Interpolation(JsonValue e, string where)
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

    /// <summary>
    /// Reads one channel of a track and hands each key to add as its time, values[0], plus the
    /// whole array, so the payload starts at index 1. Callers pass a minimum of at least 1, and a
    /// maximum equal to it or one higher, as the "or" message assumes.
    /// </summary>
    static void Keys(JsonValue track, string channel, string where, int minLength, int maxLength, Action<float, float[]> add)
    {
        int i = 0;
        foreach (var k in OptArray(track, channel, where))
        {
            string kw = $"{where} > {channel}[{i++}]";
            if (!k.IsArray) throw Fault(kw, "a key is an array [time, values...]");
            var values = new float[k.Count];
            if (values.Length < minLength || values.Length > maxLength)
                throw Fault(kw, minLength == maxLength ? $"a key has {minLength} numbers" : $"a key has {minLength} or {maxLength} numbers");
            int j = 0;
            foreach (var v in k.Items)
            {
                if (!v.IsNumber) throw Fault(kw, "keys hold numbers only");
                values[j++] = (float)v.AsNumber();
            }
            Model(kw, () => add(values[0], values));
        }
    }

    // ---- helpers ----

    // Written by hand as often as by tools: comments and trailing commas are fine.
    const JsonReadOptions Lenient = JsonReadOptions.AllowComments | JsonReadOptions.AllowTrailingCommas;

    /// <summary>
    /// Takes the read as a delegate so that text and bytes share one translation of parse errors;
    /// the parser's exception is kept as the inner one.
    /// </summary>
    static JsonValue Parse(Func<JsonValue> read, string what)
    {
        try
        {
            return read();
        }
        catch (JsonParseException e)
        {
            throw new FormatException($"The {what} is not valid JSON: {e.Message}", e);
        }
    }

    /// <summary>
    /// Key names are compared exactly, so "Name" is refused where "name" is known. A new key must
    /// be added to the caller's list as well as read.
    /// </summary>
    static void Object(JsonValue e, string where, params string[] keys)
    {
        if (!e.IsObject) throw Fault(where, "expected an object");
        foreach (var (name, _) in e.Members)
            if (System.Array.IndexOf(keys, name) < 0) throw Fault(where, $"unknown key \"{name}\" (known: {string.Join(", ", keys)})");
    }

    /// <summary>
    /// Absent and null both count as missing, but an empty string passes.
    /// </summary>
    static string String(JsonValue e, string key, string where) =>
        OptString(e, key, where) ?? throw Fault(where, $"\"{key}\" is missing");

    /// <summary>
    /// Absent and explicit null give null, while a value of another kind is a fault and not a
    /// silent default.
    /// </summary>
    static string? OptString(JsonValue e, string key, string where)
    {
        if (e.Get(key) is not { IsNull: false } v) return null;
        if (!v.IsString) throw Fault(where, $"\"{key}\" must be a string");
        return v.AsString();
    }

    static float? OptNumber(JsonValue e, string key, string where)
    {
        if (e.Get(key) is not { IsNull: false } v) return null;
        if (!v.IsNumber) throw Fault(where, $"\"{key}\" must be a number");
        float f = (float)v.AsNumber();
        // Checked after narrowing to float: 1e39 is a valid double but becomes infinity as a
        // float, so it is refused here.
        if (!float.IsFinite(f)) throw Fault(where, $"\"{key}\" is out of range");
        return f;
    }

    /// <summary>
    /// Three outcomes let each caller pick its default: loop falls back to true, hasExitTime to
    /// whether an exitTime was given.
    /// </summary>
    static bool? OptBool(JsonValue e, string key, string where)
    {
        if (e.Get(key) is not { IsNull: false } v) return null;
        return v.IsBoolean ? v.AsBoolean() : throw Fault(where, $"\"{key}\" must be true or false");
    }

    /// <summary>
    /// Only an absent key is reported as missing; a JSON null goes on to Items and fails as not
    /// being an array.
    /// </summary>
    static IReadOnlyList<JsonValue> Array(JsonValue e, string key, string where) =>
        Items(e.Get(key) ?? throw Fault(where, $"\"{key}\" is missing"), key, where);

    /// <summary>
    /// Absent or null yields an empty list, so callers can loop without a check.
    /// </summary>
    static IReadOnlyList<JsonValue> OptArray(JsonValue e, string key, string where) =>
        e.Get(key) is { IsNull: false } v ? Items(v, key, where) : System.Array.Empty<JsonValue>();

    static IReadOnlyList<JsonValue> Items(JsonValue v, string key, string where) =>
        v.IsArray ? v.Items : throw Fault(where, $"\"{key}\" must be an array");

    /// <summary>
    /// Serves changes that return nothing. The inner lambda returns a dummy 0, which binds it to
    /// the generic overload and not back to this one.
    /// </summary>
    static void Model(string where, Action change) => Model(where, () => { change(); return 0; });

    /// <summary>
    /// Runs a change on the controller or clip and turns its ArgumentException, subclasses
    /// included, into a fault at this place. Other exception types pass through.
    /// </summary>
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

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write it in throw expressions
    /// after ?? or in a switch arm. The closing full stop is added here.
    /// </summary>
    static FormatException Fault(string where, string problem) => new($"{where}: {problem}.");
}
