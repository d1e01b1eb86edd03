namespace Engine.Json;

/// <summary>
/// The kind of a JSON value. Numbers take their kind from their text: a literal holding ".", "e"
/// or "E" is <see cref="Double"/>; otherwise <see cref="Int"/> when it fits 32 bits, else
/// <see cref="Long"/> (and <see cref="Double"/> beyond 64 bits, where no integer kind holds it).
/// </summary>
public enum JsonKind
{
    Null,
    Boolean,
    Int,
    Long,
    Double,
    String,
    Array,
    Object,
}
