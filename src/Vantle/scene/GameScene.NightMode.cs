using Vantle.Engine;

namespace Vantle.Scenes;

/// <summary>The night-mode switch of the scene and what follows it outside the board's cells.</summary>
public sealed partial class GameScene
{
    public NightModeController NightMode { get; private init; } = null!;

    /// <summary>The switch, set to the scene's initial value, with the camera's background and the interface's colours following it.</summary>
    private static NightModeController BuildNightMode(Scene scene, SceneObject cameraObject, bool initiallyOn)
    {
        var nightObject = scene.CreateObject("NightMode");
        var controller = nightObject.AddComponent<NightModeController>(n => n.IsNightModeOn.Value = initiallyOn);
        nightObject.AddComponent<NightModeInterfaceTheme>();
        cameraObject.AddComponent<NightModeCameraBackgroundChanger>(c =>
        {
            c.DayColor = BoardLook.DayBackground;
            c.NightColor = BoardLook.NightBackground;
        });
        return controller;
    }
}
