using System.Numerics;
using Vantle.Engine;

/// <summary>One touch on the screen: its index and position in pixels.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position);

/// <summary>Pass-through to the platform's touch input (the board takes its taps through the cells instead).</summary>
public static class InputHelper
{
    public static int TouchCount => EngineServices.Scene?.Input.TouchCount ?? 0;

    public static Touch[] GetTouches()
    {
        var touches = new Touch[TouchCount];
        for (var i = 0; i < touches.Length; i++)
        {
            touches[i] = GetTouch(i);
        }

        return touches;
    }

    /// <summary>The touch of an index below <see cref="TouchCount"/>; on the desktop the held primary button is touch 0.</summary>
    public static Touch GetTouch(int id)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(id);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(id, TouchCount);
        return new Touch(id, EngineServices.Scene!.Input.PointerPosition);
    }
}
