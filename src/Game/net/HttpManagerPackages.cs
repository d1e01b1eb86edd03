using System.Globalization;
using Engine.Json;

namespace Ko;

/// <summary>Base of every package: converts itself to and from JSON.</summary>
public class INetPackage
{
    public virtual string? ToJson() => null;

    public virtual void SerializeFromJson(JsonValue json) { }

    public virtual void SerializeFromJson(string jsonString)
    {
        ArgumentNullException.ThrowIfNull(jsonString);
        SerializeFromJson(JsonValue.Parse(jsonString));
    }
}

/// <summary>Text-to-value conversions for package fields; text that does not parse fails (invariant culture).</summary>
public class StringConvertPackege : INetPackage
{
    public string To_string(string value) => value;
    public double To_double(string value) => double.Parse(value, NumberStyles.Float, CultureInfo.InvariantCulture);
    public float To_float(string value) => float.Parse(value, NumberStyles.Float, CultureInfo.InvariantCulture);
    public bool To_bool(string value) => bool.Parse(value);
    public byte To_byte(string value) => byte.Parse(value, NumberStyles.Integer, CultureInfo.InvariantCulture);
    public long To_long(string value) => long.Parse(value, NumberStyles.Integer, CultureInfo.InvariantCulture);
    public int To_int(string value) => int.Parse(value, NumberStyles.Integer, CultureInfo.InvariantCulture);
}

/// <summary>Base for data that several packages share.</summary>
public class HttpPublicPackage : StringConvertPackege { }

public class HttpPackage : StringConvertPackege
{
    /// <summary>The API path, appended as it is to <see cref="HttpManager.HTTP_HOST_IP"/>.</summary>
    public virtual string MessageAPI => "Unknown";
}

public class HttpSendPackage : HttpPackage
{
    /// <summary>The package the answer fills. Read twice per answer, so return the same object each time.</summary>
    public virtual HttpRevPackage? RelevantRevPackage => null;
}

public class HttpRevPackage : HttpPackage { }

/// <summary>Base for packages of a socket connection.</summary>
public class SocketPackage : INetPackage { }
