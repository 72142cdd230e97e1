using Vantle.Engine;
using Vantle.Engine.UI;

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
        scene.Interface.Theme = initiallyOn ? Looks.Night : Looks.Day;
        nightObject.AddComponent<NightModeInterfaceTheme>(t =>
        {
            t.Day = Looks.Day;
            t.Night = Looks.Night;
        });
        cameraObject.AddComponent<NightModeCameraBackgroundChanger>(c =>
        {
            c.DayColor = Looks.Day[ThemeRole.Background];
            c.NightColor = Looks.Night[ThemeRole.Background];
        });
        return controller;
    }
}
