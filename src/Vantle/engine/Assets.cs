using System.Diagnostics.CodeAnalysis;

namespace Vantle.Engine;

/// <summary>
/// Base of the settings assets: data objects that the engine creates (never with <c>new</c>), so
/// that each gets its creation hook.
/// </summary>
public abstract class ScriptableObject
{
    /// <summary>A fresh instance of a settings-asset type, made through its parameterless constructor.</summary>
    public static ScriptableObject CreateInstance([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.NonPublicConstructors)] Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(ScriptableObject).IsAssignableFrom(type))
        {
            throw new ArgumentException(type.FullName + " is not a settings asset", nameof(type));
        }

        var instance = (ScriptableObject)Activator.CreateInstance(type, nonPublic: true)!;
        instance.Awake();
        return instance;
    }

    public static T CreateInstance<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.NonPublicConstructors)] T>()
        where T : ScriptableObject => (T)CreateInstance(typeof(T));

    /// <summary>Called once when the engine has created the asset.</summary>
    protected virtual void Awake()
    {
    }
}

/// <summary>A built-in text resource handed over whole.</summary>
public sealed class TextAsset(string text)
{
    public string text { get; } = text ?? string.Empty;
}
