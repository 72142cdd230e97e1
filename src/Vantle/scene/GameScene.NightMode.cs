using Vantle.Engine;

namespace Vantle.Scenes;

/// <summary>The night-mode switch of the scene and what follows it outside the board's cells.</summary>
public sealed partial class GameScene
{
    public NightModeController NightMode { get; private init; } = null!;

    /// <summary>The switch, set to the scene's initial value, and the camera's background following it.</summary>
    private static NightModeController BuildNightMode(Scene scene, SceneObject cameraObject, bool initiallyOn)
    {
        var controller = scene.CreateObject("NightMode").AddComponent<NightModeController>(n => n.IsNightModeOn.Value = initiallyOn);
        cameraObject.AddComponent<NightModeCameraBackgroundChanger>(c =>
        {
            c.DayColor = BoardLook.DayBackground;
            c.NightColor = BoardLook.NightBackground;
        });
        return controller;
    }
}
