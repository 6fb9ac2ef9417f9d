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

    /// <summary>
    /// Stores the fields that differ from what is stored, in one commit; nothing is written when none does
    /// (every setter of the settings saves them all, and a commit is the dearest part of a press).
    /// </summary>
    public static void Save(object target)
    {
        var prefs = Prefs;
        foreach (var (field, attr) in BoundFields(target))
        {
            // Each read's default differs from the field's value: a key missing or stored as another kind is written.
            var key = GetKey(target, attr.Key);
            switch (field.GetValue(target))
            {
                case float f when BitConverter.SingleToInt32Bits(prefs.GetFloat(key, f == 0f ? 1f : 0f)) != BitConverter.SingleToInt32Bits(f):
                    prefs.SetFloat(key, f);
                    break;
                case string s when prefs.GetString(key, s.Length == 0 ? "\0" : string.Empty) != s:
                    prefs.SetString(key, s);
                    break;
                case int i when prefs.GetInt(key, ~i) != i:
                    prefs.SetInt(key, i);
                    break;
                case bool b when prefs.GetInt(key, b ? 0 : 1) != (b ? 1 : 0):
                    prefs.SetInt(key, b ? 1 : 0);
                    break;
            }
        }

        prefs.Save();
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
