namespace Cellforge.Engine;

/// <summary>One event as a service stand-in received it: which service, what kind of call, its name and value, and any further fields.</summary>
public sealed class ServiceEvent
{
    public readonly string service;
    public readonly string kind;
    public readonly string name;
    public readonly double value;
    public readonly KeyValuePair<string, string>[] fields;

    public ServiceEvent(string service, string kind, string name, double value, params KeyValuePair<string, string>[] fields)
    {
        this.service = service;
        this.kind = kind;
        this.name = name;
        this.value = value;
        this.fields = fields;
    }

    /// <summary>The value of a further field, or null when the event has none of that name.</summary>
    public string? Field(string key)
    {
        foreach (var f in fields)
            if (f.Key == key) return f.Value;
        return null;
    }

    public override string ToString()
    {
        var s = $"{service}/{kind} {name} {value.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
        foreach (var f in fields) s += $" {f.Key}={f.Value}";
        return s;
    }
}
