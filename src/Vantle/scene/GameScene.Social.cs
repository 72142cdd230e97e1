using Vantle.Engine;

namespace Vantle.Scenes;

public sealed partial class GameScene
{
    /// <summary>The games service's controller: sign-in, score submission, the high-score reconciliation.</summary>
    private static void BuildSocial(Scene scene, GameServices services) =>
        scene.CreateObject("Social").AddComponent<SocialController>(c => c.Service = services.Games);
}
