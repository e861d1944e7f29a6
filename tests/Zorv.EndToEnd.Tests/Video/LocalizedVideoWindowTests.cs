/*
 * Puts a localised video template into a fresh world once per language, then checks which clip its
 * player was given and whether playback begins by itself. The test walks a table of language,
 * expected clip and start flag and hands each row to Play, which builds the scene, compares the
 * URL and then pumps frames. The clip files come from the TestVideos fixture, so both branches
 * compare against real paths in its folder.
 */
using System.Diagnostics;
using Zorv.EndToEnd.Tests.Window;
using Zorv.Engine;
using Zorv.Engine.Desktop;
using Zorv.Engine.Media;

namespace Zorv.EndToEnd.Tests.Video;

/// <summary>
/// A template video that carries the word-table localisation, in the real window: the scene's
/// language picks the English clip or, for any other language, the French one, which then plays
/// by itself unless the template says otherwise.
/// </summary>
[Collection(RaylibCollection.NAME)]
public sealed class LocalizedVideoWindowTests : IClassFixture<TestVideos>
{
    private readonly TestVideos m_videos;

    public LocalizedVideoWindowTests(TestVideos videos)
    {
        m_videos = videos;
    }

    [DisplayFact]
    public void The_scene_language_picks_the_clip_and_the_template_whether_it_plays_by_itself()
    {
        foreach (var (language, expected, playOnStart) in new[]
        {
            (AppLanguages.ENGLISH, TestVideos.CLIP, true),
            (AppLanguages.PORTUGUESE, TestVideos.SIDE_BY_SIDE, true),
            (AppLanguages.SPANISH, TestVideos.SIDE_BY_SIDE, true),
            (AppLanguages.FRENCH, TestVideos.SIDE_BY_SIDE, false),
        })
            Play(language, expected, playOnStart);
    }

    private void Play(AppLanguages language, string expected, bool playOnStart)
    {
        using var world = new World();
        using var host = new DesktopHost(world, 320, 240);
        using (world.Enter())
        {
            // The language has to exist before the video is instantiated, because the URL is
            // compared right after that with no frame run in between.
            SceneObject.Instantiate(new Template("Application", () =>
            {
                var go = new SceneObject("Application");
                go.AddComponent<LocalizationManager>().currentLanguage = language;
                go.AddComponent<AppManager>();
                return go;
            }));
            SceneObject video = SceneObject.Instantiate(new Template("LocalizedVideo", () =>
            {
                var go = new SceneObject("LocalizedVideo");
                go.AddComponent<VideoPlayer>().RenderMode = VideoRenderMode.TextureOnly;
                LocalizedVideo localized = go.AddComponent<LocalizedVideo>();
                localized.EnglishVideo = m_videos.Path(TestVideos.CLIP);
                localized.FrenchVideo = m_videos.Path(TestVideos.SIDE_BY_SIDE);
                localized.PlayOnStart = playOnStart;
                return go;
            }));
            VideoPlayer player = video.GetComponent<VideoPlayer>();
            Assert.True(m_videos.Path(expected) == player.Url, $"{language}: {player.Url}");

            if (!playOnStart)
            {
                // That something does not happen cannot be waited for, so a fixed thirty frames
                // give a wrong start its chance to show.
                for (int i = 0; i < 30; i++)
                    host.RunFrame();
                Assert.False(player.IsPlaying, $"{language}: plays though the template says not to");
                Assert.Null(player.Texture);
                return;
            }
            var clock = Stopwatch.StartNew();
            // Decoding takes real time, so the loop waits on state. After 30 s it gives up and the
            // assertion below fails with the language's name.
            while (!(player.IsPlaying && player.Texture != null) && clock.Elapsed < TimeSpan.FromSeconds(30))
                host.RunFrame();
            Assert.True(player.IsPlaying && player.Texture != null, $"{language}: the chosen clip did not start by itself");
        }
    }
}
