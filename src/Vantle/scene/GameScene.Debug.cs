using Vantle.Engine;

namespace Vantle.Scenes;

public sealed partial class GameScene
{
    /// <summary>A developer's build gets the console's "Game Over" action.</summary>
    private static void AddDebugTools(Scene scene, GameServices services)
    {
        if (!services.Debug)
        {
            return;
        }

        scene.CreateObject("DebugHelper").AddComponent<DebugHelper>();
    }
}
