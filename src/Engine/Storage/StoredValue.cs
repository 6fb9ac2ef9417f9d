namespace Engine.Storage;

/// <summary>The four value types a key-value store keeps.</summary>
public enum StoredValueKind
{
    Int,
    Float,
    String,
    Bool,
}

/// <summary>
/// One typed value of a key-value store. Integers and bools share <see cref="Integer"/> (a bool is
/// true when it is not 0, so a stored 2 reads true), floats live in <see cref="Real"/>.
/// </summary>
public readonly record struct StoredValue(StoredValueKind Kind, long Integer, double Real, string? Text)
{
    public static StoredValue FromInt(long value) => new(StoredValueKind.Int, value, 0, null);

    public static StoredValue FromFloat(double value) => new(StoredValueKind.Float, 0, value, null);

    public static StoredValue FromString(string value) => new(StoredValueKind.String, 0, 0, value ?? string.Empty);

    public static StoredValue FromBool(bool value) => new(StoredValueKind.Bool, value ? 1 : 0, 0, null);

    public bool AsBool => Integer != 0;

    /// <summary>The name written in the type column of the database.</summary>
    internal string TypeName => Kind switch
    {
        StoredValueKind.Int => "int",
        StoredValueKind.Float => "float",
        StoredValueKind.String => "string",
        _ => "bool",
    };

    internal object DatabaseValue => Kind switch
    {
        StoredValueKind.Float => Real,
        StoredValueKind.String => Text ?? string.Empty,
        _ => Integer,
    };

    /// <summary>Rebuilds a value from a database row; false when the row's type or value is not one we write.</summary>
    internal static bool TryFromDatabase(string typeName, object raw, out StoredValue value)
    {
        value = default;
        switch (typeName)
        {
            case "int" when raw is long l:
                value = FromInt(l);
                return true;
            case "bool" when raw is long b:
                value = new StoredValue(StoredValueKind.Bool, b, 0, null);
                return true;
            case "bool" when raw is double bd:
                value = new StoredValue(StoredValueKind.Bool, bd != 0 ? 1 : 0, 0, null);
                return true;
            case "float" when raw is double d:
                value = FromFloat(d);
                return true;
            case "float" when raw is long fl:
                value = FromFloat(fl);
                return true;
            case "string" when raw is string s:
                value = FromString(s);
                return true;
            default:
                return false;
        }
    }
}
