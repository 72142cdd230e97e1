using Vantle.Engine;

/// <summary>
/// Base of the single-instance scene components. The most recently created component of a type
/// becomes its instance; an older duplicate is left alone. When no live instance is stored, the
/// active scene is searched for an active component of the type.
/// </summary>
public abstract class SingletonMono<T> : Component
    where T : SingletonMono<T>
{
    private static T? _instance;

    public static T? Instance
    {
        get
        {
            if (_instance is null || _instance.IsDestroyed)
            {
                _instance = EngineServices.Scene?.FindObjectOfType<T>();
            }

            return _instance;
        }
    }

    protected override void Awake() => _instance = (T)this;

    /// <summary>Drop the stored instance (a new scene is about to be built).</summary>
    internal static void ClearInstance() => _instance = null;
}
