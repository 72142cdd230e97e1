using System.Numerics;
using Vantle.Engine.UI;

namespace Vantle.Engine;

/// <summary>
/// Pointer input of the current frame, filled by the host before each frame: the pointer position,
/// whether the primary button went down this frame or is held, the touch count, and the taps to
/// deliver, the keys pressed. A tap goes to the interface first (topmost control down); one that
/// no control takes goes to the topmost collider under the point.
/// </summary>
public sealed class InputState
{
    private readonly List<Vector2> _taps = new(4);
    private readonly List<InterfaceKey> _keys = new(4);
    private readonly List<char> _typed = new(8);
    private Vector2 _wheelAt;
    private float _wheel;

    public Vector2 PointerPosition { get; set; }

    public bool PrimaryPressedThisFrame { get; set; }

    public bool PrimaryHeld { get; set; }

    /// <summary>A tap, a key or a typed character was delivered this frame (set before the updates run).</summary>
    public bool ReceivedInput { get; private set; }

    /// <summary>Touches on the screen (the held primary button counts as one on the desktop).</summary>
    public int TouchCount => PrimaryHeld ? 1 : 0;

    /// <summary>A tap at a screen position (pixels), delivered at the start of the next frame.</summary>
    public void QueueTap(Vector2 screenPosition) => _taps.Add(screenPosition);

    /// <summary>A key for the interface, delivered at the start of the next frame.</summary>
    public void QueueKey(InterfaceKey key) => _keys.Add(key);

    /// <summary>
    /// A turn of the wheel by <paramref name="notches"/> (away from the player is positive) with the
    /// pointer at a screen position, delivered at the start of the next frame: it scrolls the list under it.
    /// </summary>
    public void QueueWheel(Vector2 screenPosition, float notches)
    {
        _wheelAt = screenPosition;
        _wheel += notches;
    }

    /// <summary>A typed character for the focused text field, delivered at the start of the next frame.</summary>
    public void QueueText(char c) => _typed.Add(c);

    internal void Dispatch(Scene scene)
    {
        var ui = scene.Interface;
        ReceivedInput = _taps.Count > 0 || _keys.Count > 0 || _typed.Count > 0 || _wheel != 0;
        ui.BeginFrame(this);
        var camera = scene.MainCamera;
        for (var t = 0; t < _taps.Count; t++)
        {
            if (ui.Click(_taps[t]) || camera is null)
            {
                continue;
            }

            var world = camera.ScreenToWorld(_taps[t]);
            HitTest(scene, world)?.OnTap();
        }

        _taps.Clear();
        if (_wheel != 0)
        {
            ui.Wheel(_wheelAt, _wheel);
            _wheel = 0;
        }

        for (var k = 0; k < _keys.Count; k++)
        {
            ui.Key(_keys[k]);
        }

        _keys.Clear();
        for (var c = 0; c < _typed.Count; c++)
        {
            ui.Text(_typed[c]);
        }

        _typed.Clear();
    }

    /// <summary>The tap handler of the topmost collider (latest created) containing the world point.</summary>
    public static ITapHandler? HitTest(Scene scene, Vector2 world)
    {
        var components = scene.AllComponents;
        for (var i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is CircleCollider collider && collider.IsActiveAndEnabled && collider.Contains(world))
            {
                var handler = collider.GameObject.GetComponentInParent<ITapHandler>();
                if (handler is not null)
                {
                    return handler;
                }
            }
        }

        return null;
    }

    internal void EndFrame() => PrimaryPressedThisFrame = false;
}
