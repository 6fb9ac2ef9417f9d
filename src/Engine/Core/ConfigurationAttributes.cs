namespace Engine.Core;

/// <summary>
/// Marks a non-public field as part of an object's configuration: it is copied by
/// <see cref="SceneObject.Instantiate(SceneObject, SceneObject?)"/>. Public fields are configuration already.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class ConfiguredAttribute : Attribute
{
}

/// <summary>Marks a public field as runtime state: never copied from a template.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class NonConfiguredAttribute : Attribute
{
}

/// <summary>
/// A configuration value that keeps a runtime form and a stored form (a dictionary stored as two
/// arrays, say). The cloner calls <see cref="OnBeforeStore"/> on the original before copying its
/// configured fields, and <see cref="OnAfterLoad"/> on the copy afterwards.
/// </summary>
public interface IConfigurationCallbacks
{
    void OnBeforeStore();

    void OnAfterLoad();
}
