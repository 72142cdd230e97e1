/*
 * Checks how the sound controller follows the stored sound preference and how it hands clips to
 * audio sources. Most tests get an engine, a controller and a headless device from Make, then read
 * the device's record of sources and plays. The launch test builds the whole game scene instead.
 */
using Vantle.Platform;
using Vantle.Tests.Support;

namespace Vantle.Tests.UI;

public class SoundControllerTests
{
    /// <summary>
    /// The preference is written before the component exists, so the controller finds it on
    /// starting; null leaves the key unset. One frame then runs before the caller looks at
    /// anything. The caller has to dispose the returned engine.
    /// </summary>
    private static (TestEngine Engine, SoundController Sound, HeadlessAudioDevice Device) Make(int? stored = null)
    {
        var engine = new TestEngine();
        if (stored is { } value)
        {
            engine.Prefs.SetInt(SoundController.PrefKeySoundOn, value);
        }

        var device = new HeadlessAudioDevice();
        var sound = engine.Scene.CreateObject("sound").AddComponent<SoundController>(s => s.Device = device);
        engine.Frames(1);
        return (engine, sound, device);
    }

    private static readonly AudioClip Clip = new("c", new short[4410], 44100); // 0.1 s

    /// <summary>
    /// A missing key counts as on. Any other number than 1, such as 7, counts as off and is
    /// normalised to 0 in the store.
    /// </summary>
    [Theory]
    [InlineData(null, true, 1)]
    [InlineData(1, true, 1)]
    [InlineData(0, false, 0)]
    [InlineData(7, false, 0)]
    public void The_switch_comes_from_the_preferences_and_is_written_back(int? stored, bool on, int written)
    {
        var (engine, sound, _) = Make(stored);
        using var _ = engine;
        Assert.Equal(on, sound.SoundOn.Value);
        // The fallback of -1 tells a key that was never written from a stored 0.
        Assert.Equal(written, engine.Prefs.GetInt(SoundController.PrefKeySoundOn, -1));
        sound.SoundOn.Value = !on;
        Assert.Equal(on ? 0 : 1, engine.Prefs.GetInt(SoundController.PrefKeySoundOn, -1));
    }

    [Fact]
    public void A_player_who_switched_sound_off_hears_nothing_at_launch()
    {
        using var engine = new TestEngine();
        engine.Prefs.SetInt(SoundController.PrefKeySoundOn, 0);
        var audio = new HeadlessAudioDevice();
        Vantle.Scenes.GameScene.Build(new Vantle.Scenes.GameServices { Audio = audio, Clips = TestClips.Create() });
        Assert.Empty(audio.Plays);
    }

    [Fact]
    public void Switched_off_or_without_a_clip_nothing_plays_and_no_source_is_made()
    {
        var (engine, sound, device) = Make(0);
        using var _ = engine;
        sound.PlaySound(Clip, 1);
        // Turning sound on leaves the null clip as the sole reason for the second call to stay
        // silent.
        sound.SoundOn.Value = true;
        sound.PlaySound(null, 1);
        Assert.Empty(device.Sources);
    }

    [Fact]
    public void A_free_source_is_reused_and_the_pool_grows_only_when_all_are_busy()
    {
        var (engine, sound, device) = Make();
        using var _ = engine;
        sound.PlaySound(Clip, 1f);
        sound.PlaySound(Clip, 1.2f);
        // No frame ran between the two plays, so the first source was still busy and a second had
        // to be made.
        Assert.Equal(2, device.Sources.Count);

        // A long clip keeps the first source busy; the second finishes.
        engine.Frames(12);
        Assert.False(device.Sources[1].IsPlaying);
        // Started on the source directly, past the controller, to keep it busy for a full second.
        device.Sources[0].PlayOneShot(new AudioClip("long", new short[44100], 44100));
        sound.PlaySound(Clip, 0.85f);
        Assert.Equal(2, device.Sources.Count);
        Assert.Equal((Clip, 0.85f), device.Sources[1].Played[^1]);

        // Both sources are now busy, since no frame has passed since the last play.
        sound.PlaySound(Clip, 1f);
        Assert.Equal(3, device.Sources.Count);
    }
}
