/*
 * Ties components to a place in the transform tree and drives their awake, enable, disable and
 * destroy calls. An object counts as active only while its own flag and those of its ancestors are
 * set, so SetActive and Transform.SetParent both note the old state, make their change and let
 * PropagateActiveChange carry the difference down the subtree. Destruction takes two steps: the
 * scene marks the subtree at once, then calls DestroyNow at the end of the frame.
 */
using System.Diagnostics.CodeAnalysis;
using R3;

namespace Vantle.Engine;

/// <summary>An object of the scene: a name, a transform, an active flag and its components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private Subject<Unit>? _becameInactive;
    private bool _activeSelf = true;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public Scene Scene { get; }

    public string Name { get; set; }

    public Transform Transform { get; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && (Transform.Parent?.SceneObject.ActiveInHierarchy ?? true);

    public bool IsDestroyed { get; internal set; }

    /// <summary>Marked for destruction at the end of this frame (it and its children).</summary>
    public bool IsPendingDestroy { get; private set; }

    /// <summary>Destroyed, or about to be at the end of the frame: animations leave it alone.</summary>
    public bool IsGone => IsDestroyed || IsPendingDestroy;

    /// <summary>
    /// Only the object passed to Scene.Destroy enters the scene's list; marking its descendants
    /// here makes tweens and pending starts skip them within the same frame.
    /// </summary>
    internal void MarkPendingDestroy()
    {
        IsPendingDestroy = true;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.MarkPendingDestroy();
        }
    }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Raised each time the object goes from active to inactive in the hierarchy.</summary>
    public Observable<Unit> BecameInactive => _becameInactive ??= new Subject<Unit>();

    public T AddComponent<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.NonPublicMethods)] T>(Action<T>? configure = null)
        where T : Component, new()
    {
        var component = new T();
        component.Attach(this, OwnUpdate<T>.Value);
        _components.Add(component);
        // Runs before registration and awake, so the component wakes with its settings in place.
        // On an inactive object, waking is left to PropagateActiveChange.
        configure?.Invoke(component);
        Scene.Register(component);
        if (ActiveInHierarchy)
        {
            component.RunAwakeAndEnable();
        }

        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        // Must be read before the flag changes, as ActiveInHierarchy is computed afresh; read
        // later, both states would match and no component would be told.
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        PropagateActiveChange(wasActive);
    }

    internal void PropagateActiveChange(bool wasActive)
    {
        var isActive = ActiveInHierarchy;
        if (wasActive == isActive)
        {
            return;
        }

        if (isActive)
        {
            for (var i = 0; i < _components.Count; i++)
            {
                _components[i].RunAwakeAndEnable();
            }
        }
        else
        {
            for (var i = 0; i < _components.Count; i++)
            {
                _components[i].RunDisable();
            }
        }

        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            // A child switched off itself was inactive before and stays so. One switched on shared
            // its parent's state, so the same wasActive holds for it.
            if (child._activeSelf)
            {
                child.PropagateActiveChange(wasActive);
            }
        }

        if (!isActive)
        {
            _becameInactive?.OnNext(Unit.Default);
        }
    }

    internal void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        // Runs backwards because each child detaches itself from this list as it is destroyed:
        // with three children, indices 2, 1 and 0 stay valid.
        for (var i = Transform.ChildCount - 1; i >= 0; i--)
        {
            Transform.GetChild(i).SceneObject.DestroyNow();
        }

        if (ActiveInHierarchy)
        {
            foreach (var component in _components)
            {
                component.RunDisable();
            }
        }

        foreach (var component in _components)
        {
            component.RunDestroy();
        }

        // Set before detaching, otherwise Scene.OnReparented would add a destroyed child to the
        // roots.
        IsDestroyed = true;
        _becameInactive?.Dispose();
        Transform.SetParent(null);
        Scene.OnDestroyed(this);
    }

    public override string ToString() => Name;
}
