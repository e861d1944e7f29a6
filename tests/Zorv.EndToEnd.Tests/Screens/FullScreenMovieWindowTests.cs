/*
 * Shows one full-screen video poster twice in the same running app and checks that each showing
 * begins near zero, moves and closes by itself. LookAt opens a showing and LookAway must follow
 * its end, so that the second round comes to the poster afresh. Difference tells a moving picture
 * from a frozen one.
 */
using Zorv.EndToEnd.Tests.Content;
using Zorv.EndToEnd.Tests.Window;
using Zorv.Engine;
using Zorv.Engine.Media;

namespace Zorv.EndToEnd.Tests.Screens;

/// <summary>The full-screen video poster, seen twice: each showing plays the movie from its start.</summary>
[Collection(RaylibCollection.NAME)]
public sealed class FullScreenMovieWindowTests
{
    [DisplayFact]
    public async Task Every_showing_of_the_full_screen_movie_plays_it_from_the_start()
    {
        await using AppOnDesk app = await AppOnDesk.StartAsync();
        for (int showing = 1; showing <= 2; showing++)
        {
            app.LookAt("zorv-tela-cheia");
            app.RunUntil(() => FullScreenMoviePlayer.Current(app.World)?.Video.Texture != null, $"showing {showing} of the movie");
            FullScreenMoviePlayer movie = app.InWorld(() => FullScreenMoviePlayer.Current(app.World));
            double start = app.InWorld(() => movie.Video.Time);
            Texture2D first = app.Shot($"movie-{showing}-a.png");
            // A movie that closes early also ends the wait, leaving the picture check to decide.
            app.RunUntil(() => movie.Video.Time > start + 0.8 || !movie.IsOpen, $"showing {showing} to play on");
            Texture2D later = app.Shot($"movie-{showing}-b.png");
            Assert.True(start < 1.0, $"showing {showing} began at {start:F2} s, not at the start");
            Assert.True(Difference(first, later) > 0.01f, $"showing {showing}'s picture did not move");
            // The movie ends by itself; the poster is then looked away from and back at.
            app.RunUntil(() => !movie.IsOpen, $"showing {showing} to end", 60);
            app.LookAway();
        }
    }

    /// <summary>
    /// Mean channel difference from 0 (equal) to 1, over every fourth pixel of every fourth row
    /// from 100 to 856: 135 × 190 = 25,650 samples.
    /// </summary>
    private static float Difference(Texture2D a, Texture2D b)
    {
        float sum = 0f;
        int count = 0;
        for (int y = 100; y < 860; y += 4)
        {
            for (int x = 0; x < 540; x += 4)
            {
                Color p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                sum += (MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B)) / 3f;
                count++;
            }
        }
        return sum / count;
    }
}
