/*
 * Checks when a delayed sound starts, by counting voice starts instead of playing anything. The
 * constructor puts a counting audio backend into the world's services, and the voices it makes add
 * to one shared counter. NewSpeaker builds an inactive speaker; a test activates it, steps the
 * world and compares the counter.
 */
using Zorv.Engine;
using Zorv.Engine.Media;

namespace Zorv.Tests.augmentations;

public sealed class PlayDelayedSoundTests : IDisposable
{
    private readonly World m_world = new();
    private readonly CountingAudio m_audio = new();

    public PlayDelayedSoundTests()
    {
        m_world.Services.Set<IAudioBackend>(m_audio);
    }

    /// <summary>Counts how often a voice is started.</summary>
    private sealed class CountingAudio : IAudioBackend
    {
        public int Plays;

        public bool IsDeviceReady => true;

        /// <summary>
        /// The bytes are not decoded and the clip gets fixed figures, so four bytes of any content
        /// are enough for a test.
        /// </summary>
        public AudioClip CreateClip(byte[] data, string name = null) => new(name, AudioFormat.Wav, data, 5f, 8000, 1);

        public IAudioVoice CreateVoice(AudioClip clip) => new Voice(this);

        private sealed class Voice : IAudioVoice
        {
            private readonly CountingAudio m_owner;

            public Voice(CountingAudio owner) => m_owner = owner;

            /// <summary>
            /// Counts on the owner, so the starts of separate voices add up in one number.
            /// </summary>
            public void Play(float volume) => m_owner.Plays++;

            public void Stop()
            {
            }

            public void SetVolume(float volume)
            {
            }

            public void Dispose()
            {
            }
        }
    }

    private SceneObject NewSpeaker(float delay, bool onStart = true, bool onEnable = true)
    {
        var go = new SceneObject("Speaker");
        // Inactive while it is put together, so neither trigger can fire before the delay and the
        // flags are set.
        go.SetActive(false);
        go.AddComponent<AudioSource>().Clip = m_audio.CreateClip(new byte[4], "ding");
        PlayDelayedSound sound = go.AddComponent<PlayDelayedSound>();
        sound.DelayAmount = delay;
        sound.ActivateOnStart = onStart;
        sound.ActivateOnEnable = onEnable;
        return go;
    }

    /// <summary>
    /// Each trigger that is switched on schedules a play of its own, so both together give 2 and
    /// neither gives 0.
    /// </summary>
    [Theory]
    [InlineData(true, true, 2)]
    [InlineData(true, false, 1)]
    [InlineData(false, true, 1)]
    [InlineData(false, false, 0)]
    public void A_new_object_plays_once_per_trigger_after_the_delay(bool onStart, bool onEnable, int expected)
    {
        SceneObject speaker = NewSpeaker(0.5f, onStart, onEnable);
        speaker.SetActive(true);

        // Four steps reach 0.4 s, short of the 0.5 s delay; the two further steps reach 0.6 s.
        m_world.Step(0.1f, 4);
        Assert.Equal(0, m_audio.Plays);
        m_world.Step(0.1f, 2);

        Assert.Equal(expected, m_audio.Plays);
    }

    [Fact]
    public void With_no_delay_the_sound_starts_on_the_next_resumption_not_at_once()
    {
        SceneObject speaker = NewSpeaker(0f, onStart: false);

        speaker.SetActive(true);
        Assert.Equal(0, m_audio.Plays);
        m_world.Step(0.016f);

        Assert.Equal(1, m_audio.Plays);
    }

    [Fact]
    public void Each_enabling_plays_again_and_a_pending_wait_is_not_cancelled_by_another()
    {
        SceneObject speaker = NewSpeaker(0.3f, onStart: false);
        speaker.SetActive(true);
        m_world.Step(0.1f);
        PlayDelayedSound sound = speaker.GetComponent<PlayDelayedSound>();
        // Switching off and on at 0.1 s adds a second wait that ends at 0.4 s, while the first
        // still ends at 0.3 s. The run goes to 0.6 s and covers both.
        sound.Enabled = false;
        sound.Enabled = true;

        m_world.Step(0.1f, 5);

        Assert.Equal(2, m_audio.Plays);
    }

    public void Dispose() => m_world.Dispose();
}
