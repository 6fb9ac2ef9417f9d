using System.Reflection;

namespace ComicReader.Core;

/// <summary>The interface languages, in this order, each with its short label.</summary>
public enum LanguageKind
{
    [ShortLanguage("ENG")]
    English,

    // Cyrillic Er and U, then a Latin capital C: the label as it has always been shown.
    [ShortLanguage("\u0420\u0423\u0043")]
    Russian,

    [ShortLanguage("УКР")]
    Ukrainian,
}

/// <summary>A short display label on an enum member.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ShortLanguageAttribute(string key) : Attribute
{
    public string Key { get; } = key;
}

/// <summary>A resource path on an enum member (audio folders, popup templates, tutorial popups).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DescriptionAttribute(string key) : Attribute
{
    public string Key { get; } = key;
}

public static class ShortLanguageAttributeEx
{
    /// <summary>The member's short label, or the empty text for a value that is not a member.</summary>
    public static string ToShort<T>(this T value)
        where T : struct, Enum => EnumAttributeLookup.Find<T, ShortLanguageAttribute>(value)?.Key ?? string.Empty;
}

public static class DescriptionAttributeEx
{
    /// <summary>The member's resource path, or the empty text for a value that is not a member.</summary>
    public static string GetDesc<T>(this T value)
        where T : struct, Enum => EnumAttributeLookup.Find<T, DescriptionAttribute>(value)?.Key ?? string.Empty;
}

internal static class EnumAttributeLookup
{
    public static TAttr? Find<T, TAttr>(T value)
        where T : struct, Enum
        where TAttr : Attribute
    {
        var name = Enum.GetName(value);
        if (name is null)
        {
            return null;
        }

        return typeof(T).GetField(name, BindingFlags.Public | BindingFlags.Static)?.GetCustomAttribute<TAttr>();
    }
}
