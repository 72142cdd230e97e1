using System.Numerics;
using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Tests.Support;

namespace Vantle.Tests.UI;

/// <summary>
/// A 400x800 screen showing one world unit per pixel (world 0 at the screen's centre), a canvas
/// of one unit per pixel and a reference area placed by its top-left corner in pixels.
/// </summary>
public sealed class GameAreaScalerTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly OrthographicCamera _camera;
    private readonly RectTransform _area;
    private readonly SceneObject _container;

    public GameAreaScalerTests()
    {
        var scene = _engine.Scene;
        _camera = scene.CreateObject("camera").AddComponent<OrthographicCamera>(c =>
        {
            c.ViewportSize = new Vector2(400, 800);
            c.OrthographicSize = 400;
        });
        _camera.Transform.LocalPosition = new Vector2(7, 0);
        scene.MainCamera = _camera;
        scene.Interface.ScreenSize = new Vector2(400, 800);
        var canvas = Canvas.Create(scene, "canvas");
        canvas.ReferenceSize = new Vector2(400, 800);
        _area = canvas.Root.AddRect("area");
        _container = scene.CreateObject("container");
    }

    public void Dispose() => _engine.Dispose();

    private GameAreaScaler Scaler(Vector2 gameSize, float x, float y, float w, float h)
    {
        Place(x, y, w, h);
        var scaler = _engine.Scene.CreateObject("scaler").AddComponent<GameAreaScaler>(s =>
        {
            s.GameSize = gameSize;
            s.ReferenceArea = _area;
            s.GameContainer = _container.Transform;
        });
        _engine.Frames(1);
        return scaler;
    }

    private void Place(float x, float y, float w, float h)
    {
        _area.At(Vector2.Zero, new Vector2(w, h), new Vector2(x, y));
        _engine.Scene.Interface.LayOut();
    }

    private Vector2 Scale => _container.Transform.LocalScale;

    private Vector2 CameraAt => _camera.Transform.LocalPosition;

    [Theory]
    // game size, area (x, y, width, height in pixels), container scale after the fitting
    [InlineData(100, 100, 0, 300, 100, 200, 1f)] // as wide as the game, twice as tall: unchanged
    [InlineData(100, 100, 0, 300, 50, 100, 0.5f)] // half as wide, tall enough: half on every axis
    [InlineData(100, 100, 0, 300, 200, 25, 0.25f)] // the height decides
    [InlineData(100, 100, 100, 0, 400, 800, 1f)] // room to spare: never grown
    public void The_container_shrinks_to_the_smaller_ratio_and_never_grows(float gw, float gh, float x, float y, float w, float h, float expected)
    {
        Scaler(new Vector2(gw, gh), x, y, w, h);

        Assert.Equal(new Vector2(expected, expected), Scale);
    }

    [Fact]
    public void The_camera_shows_world_height_0_at_the_areas_centre_and_a_repeated_fitting_leaves_it_still()
    {
        var scaler = Scaler(new Vector2(100, 100), 0, 0, 400, 200);

        // The area's centre is 300 pixels above the screen's: the camera goes down by as much.
        Assert.Equal(new Vector2(7, -300), CameraAt);
        Assert.Equal(100f, _camera.WorldToScreen(Vector2.Zero).Y, 3);

        scaler.UpdateGameArea();
        scaler.UpdateGameArea();
        Assert.Equal(new Vector2(7, -300), CameraAt);
    }

    [Fact]
    public void A_smaller_area_below_a_banner_only_shrinks_the_board_and_recentres_it()
    {
        var scaler = Scaler(new Vector2(100, 100), 0, 100, 400, 400);
        Assert.Equal(Vector2.One, Scale);
        Assert.Equal(new Vector2(7, -100), CameraAt);

        Place(0, 100, 400, 80);
        scaler.UpdateGameArea();
        Assert.Equal(new Vector2(0.8f, 0.8f), Scale);
        Assert.Equal(140f, _camera.WorldToScreen(Vector2.Zero).Y, 3);
        Assert.Equal(7f, CameraAt.X);

        // A larger area later does not undo the shrink.
        Place(0, 100, 400, 400);
        scaler.UpdateGameArea();
        Assert.Equal(new Vector2(0.8f, 0.8f), Scale);
    }

    [Fact]
    public void A_new_window_size_fits_again_from_scale_1_with_the_camera_where_it_began()
    {
        Scaler(new Vector2(100, 100), 0, 100, 50, 50);
        Assert.Equal(new Vector2(0.5f, 0.5f), Scale);

        // The window grows: the canvas and the camera follow, the area is now large enough.
        Place(0, 100, 200, 200);
        _camera.ViewportSize = new Vector2(400, 1600);
        _engine.Scene.Interface.ScreenSize = new Vector2(400, 1600);
        _engine.Frames(1);

        Assert.Equal(Vector2.One, Scale);
        Assert.Equal(0f, _camera.WorldToScreen(Vector2.Zero).Y - 200f, 3);
        Assert.Equal(7f, CameraAt.X);

        // The same view again: nothing moves.
        var before = CameraAt;
        _engine.Frames(3);
        Assert.Equal(before, CameraAt);
    }
}
