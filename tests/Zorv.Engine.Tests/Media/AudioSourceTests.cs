/*
 * Checks AudioSource with the headless backend, so no sound device is needed and playback time
 * comes from World.Step. Setup returns the world with the source and clip, and each test takes
 * over the world and disposes it.
 */
using Zorv.Engine.Media;
using Zorv.Engine.Platform;

namespace Zorv.Engine.Tests.Media;

public class AudioSourceTests
{
    private static (World, AudioSource, AudioClip) Setup(float seconds)
    {
        var world = new World();
        // At 1000 Hz one sample is one millisecond, so 0.5 s becomes 500 samples.
        AudioClip clip = HeadlessAudioBackend.Instance.CreateClip(AudioFixtures.Wav(1000, 1, (int)(seconds * 1000)), "beep");
        var go = new SceneObject("Speaker");
        AudioSource source = go.AddComponent<AudioSource>();
        source.Clip = clip;
        return (world, source, clip);
    }

    [Fact]
    public void A_clip_plays_for_its_length_without_a_sound_device_then_stops()
    {
        var (world, source, _) = Setup(0.5f);
        using var _w = world;

        source.Play();
        world.Step(0.1f, 4);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.4f, source.Time, 3);

        // Six steps make 0.6 s, past the clip's 0.5 s.
        world.Step(0.1f, 2);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_and_wraps_its_time()
    {
        var (world, source, _) = Setup(0.5f);
        using var _w = world;
        source.Loop = true;

        source.Play();
        // Twelve steps make 1.2 s: two full rounds of 0.5 s and 0.2 s of the third.
        world.Step(0.1f, 12);

        Assert.True(source.IsPlaying);
        Assert.Equal(0.2f, source.Time, 3);
    }

    [Fact]
    public void Play_restarts_stop_ends_and_disabling_the_object_stops()
    {
        var (world, source, _) = Setup(2f);
        using var _w = world;

        source.Play();
        world.Step(0.1f, 5);
        source.Play();
        // Half a second had been played, so zero shows that Play starts over and doesn't carry on.
        Assert.Equal(0f, source.Time);
        Assert.True(source.IsPlaying);

        source.Stop();
        Assert.False(source.IsPlaying);

        source.Play();
        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Changing_the_clip_stops_the_old_one_and_playing_without_a_clip_only_warns()
    {
        var (world, source, clip) = Setup(1f);
        using var _w = world;
        using LogCapture log = Log.Capture();

        source.Play();
        // Clearing the clip must stop playback at once, as no Step follows before the check.
        source.Clip = null;
        Assert.False(source.IsPlaying);

        source.Play();
        Assert.False(source.IsPlaying);
        Assert.True(log.Contains("without a clip", LogLevel.Warning));
        Assert.Equal("beep", clip.Name);
    }

    [Fact]
    public void Time_scale_does_not_slow_sound()
    {
        var (world, source, _) = Setup(1f);
        using var _w = world;
        // With a scale of zero, scaled time stands still, so reaching 0.3 s shows that the source
        // follows unscaled time.
        world.Time.TimeScale = 0f;

        source.Play();
        world.Step(0.1f, 3);

        Assert.Equal(0.3f, source.Time, 3);
    }
}
