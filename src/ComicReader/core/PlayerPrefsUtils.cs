using System.Reflection;
using Engine.Storage;

namespace ComicReader.Core;

/// <summary>Loads and stores the fields of an object marked with <see cref="PlayerPrefsValueAttribute"/>.</summary>
public static class PlayerPrefsUtils
{
    private static Preferences Prefs => AppPlatform.Current.Preferences;

    /// <summary>The stored key: the owner's full type name, a colon, the field's key.</summary>
    public static string GetKey(object target, string attributeKey) => $"{target.GetType().FullName}:{attributeKey}";

    public static void Fill(object target)
    {
        foreach (var (field, attr) in BoundFields(target))
        {
            var key = GetKey(target, attr.Key);
            var t = field.FieldType;
            if (t == typeof(float))
            {
                field.SetValue(target, Prefs.GetFloat(key, Convert.ToSingle(attr.DefaultValue, System.Globalization.CultureInfo.InvariantCulture)));
            }
            else if (t == typeof(string))
            {
                field.SetValue(target, Prefs.GetString(key, (string)attr.DefaultValue));
            }
            else if (t == typeof(int))
            {
                field.SetValue(target, Prefs.GetInt(key, (int)attr.DefaultValue));
            }
            else if (t == typeof(bool))
            {
                field.SetValue(target, PlayerPrefsGetBool(key, (bool)attr.DefaultValue));
            }
        }
    }

    public static void Save(object target)
    {
        foreach (var (field, attr) in BoundFields(target))
        {
            var key = GetKey(target, attr.Key);
            switch (field.GetValue(target))
            {
                case float f:
                    Prefs.SetFloat(key, f);
                    break;
                case string s:
                    Prefs.SetString(key, s);
                    break;
                case int i:
                    Prefs.SetInt(key, i);
                    break;
                case bool b:
                    Prefs.SetInt(key, b ? 1 : 0);
                    break;
            }
        }

        Prefs.Save();
    }

    /// <summary>Deletes every preference entry of the app, not only the target's.</summary>
    public static void Reset(object target)
    {
        _ = target;
        Prefs.DeleteAll();
        Prefs.Save();
    }

    /// <summary>True when the key exists and its stored integer is not 0; the default when it does not exist.</summary>
    public static bool PlayerPrefsGetBool(string key, bool defaultValue) =>
        Prefs.HasKey(key) ? Prefs.GetInt(key, 0) != 0 : defaultValue;

    private static IEnumerable<(FieldInfo Field, PlayerPrefsValueAttribute Attr)> BoundFields(object target)
    {
        foreach (var f in target.GetType().GetFields(BindingFlags.Instance | BindingFlags.NonPublic))
        {
            var attr = f.GetCustomAttribute<PlayerPrefsValueAttribute>();
            if (attr is not null)
            {
                yield return (f, attr);
            }
        }
    }
}
