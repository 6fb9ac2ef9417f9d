namespace ComicReader.Core;

/// <summary>Binds a field to a preference entry: its key and its default value.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class PlayerPrefsValueAttribute(string key, object defaultValue) : Attribute
{
    public string Key { get; } = key;

    public object DefaultValue { get; } = defaultValue;
}
