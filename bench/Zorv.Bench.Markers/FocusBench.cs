/*
 * Drives the app through MarkerApp over a virtual desk of posters and prints the figures of three
 * cases. Switch and Frame use the caller's server, while Crowded starts its own on an altered copy
 * of the sample catalogue. Each case moves the camera, runs frames until a probe finds the wanted
 * state or time runs out, and carries on either way, noting what was missed. The probes at the end
 * read the live world, which must be entered through MarkerApp.In. CPU time comes from ThreadClock
 * and wall time from the host's last frame.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json.Nodes;
using Zorv.ContentServer;
using Zorv.Engine;
using Zorv.Engine.Platform;
using Zorv.Tracking;
using ZORV;

namespace Zorv.Bench.Markers;

/// <summary>
/// Several posters in view, in the real window over the desk:
///   focus-switch  frames from a focus change to the capture button and hint reaching their new state, 20 changes
///   focus-frame   main-thread time per frame with five posters tracked (video, GIF, image, buttons, image), one focused
///   crowded       the longest frame while a marker of 50 buttons and one of 20 augmentations are built and shown
/// </summary>
internal static class FocusBench
{
    private static readonly string s_targets = Path.Combine(AppContext.BaseDirectory, "assets", "sample-catalogue", "media", "targets");

    /// <summary>
    /// The poster's file name without extension is also its name in the layout, which
    /// MarkerApp.Index looks up. The caller disposes the layout, since MarkerApp does not own it.
    /// </summary>
    private static DeskLayout Desk(params string[] posters) =>
        DeskLayout.FromFiles(posters.Select(p => (p, Path.Combine(s_targets, p + ".jpg"), 0.21f)));

    public static void Switch(RunningContentServer server)
    {
        // Poster 1 allows screenshots, poster 10 does not: the capture button changes with every change of focus.
        (string Name, bool Screenshot)[] posters = { ("zorv-cinema", true), ("zorv-sem-captura", false) };
        using DeskLayout two = Desk(posters.Select(p => p.Name).ToArray());
        // Declared after the layout so that it is disposed before it.
        using var app = new MarkerApp(server, two);
        // Each poster is first recognised alone, so that its marker is already known when the
        // timed changes begin.
        foreach ((string name, _) in posters) Recognise(app, name);

        var toState = new List<int>();
        var toFocus = new List<double>();
        int missed = 0;
        for (int change = 0; change < 20; change++)
        {
            (string name, bool screenshot) = posters[(change + 1) % 2];
            (string other, _) = posters[change % 2];
            // Back far enough that the other print stays in the picture, and tracked.
            app.Desk.Controller.Pose = Between(app, name, other);
            var moved = Stopwatch.StartNew();
            if (!app.RunUntil(() => FocusName(app) == name, 10))
            {
                // A change not seen within 10 seconds is only counted here and enters neither
                // list.
                missed++;
                continue;
            }
            toFocus.Add(moved.Elapsed.TotalMilliseconds);
            int frames = 0;
            // Counting starts once the focus has changed, so 0 means that button and hint were
            // already right. The count stops at 120, and a state not reached by then is entered as
            // 120.
            while (!app.In(() => Capture(app) == screenshot && !Hint(app)) && frames < 120)
            {
                app.Frame();
                frames++;
            }
            toState.Add(frames);
            app.Frames(20);
        }
        // Sorted so that the last entry is the maximum; LastOrDefault gives 0 when no change was
        // made.
        toState.Sort();
        toFocus.Sort();
        Console.WriteLine($"focus change -> capture button and hint in their new state ({toState.Count} changes, {missed} never made): " +
            $"median {Percentiles.Of(toState.Select(f => (double)f).ToList(), 0.5)} frames, max {toState.LastOrDefault()} frames; camera moved -> focus changed: median {Percentiles.Of(toFocus, 0.5):0} ms, max {toFocus.LastOrDefault():0} ms");
    }

    public static void Frame(RunningContentServer server)
    {
        (string Poster, Func<MarkerApp, bool> Shows)[] posters =
        {
            ("zorv-cinema", a => Plays(a, 101)),
            ("zorv-animacao", a => a.Shows(107)),
            ("zorv-galeria-png", a => a.Shows(105)),
            ("zorv-contato", a => Buttons(a) >= 4),
            ("zorv-sem-captura", a => a.Shows(110)),
        };
        using DeskLayout five = Desk(posters.Select(p => p.Poster).ToArray());
        using var app = new MarkerApp(server, five);
        // Each poster is shown alone until its own probe holds, so its content has been loaded
        // before all five come into view together.
        foreach ((string poster, Func<MarkerApp, bool> shows) in posters)
        {
            app.LookAway();
            app.Frames(30);
            app.LookAt(poster);
            if (!app.RunUntil(() => shows(app), 30)) Console.WriteLine($"  {poster} was not recognised");
        }
        app.Desk.Controller.Pose = app.Desk.Controller.OverviewPose();
        // The result is not looked at: after 20 seconds the measuring starts anyway, and the
        // printed tracked count and samples tell what was in view.
        app.RunUntil(() => posters.All(p => p.Shows(app)) && app.In(() => ArManager.Instance.TrackedTargets.Count) == posters.Length, 20);
        // Wall time of the frame's update and drawing, and the main thread's own CPU time for the
        // whole frame (apart from the time it waited for a core on a busy machine).
        var wall = new List<double>();
        var cpu = new List<double>();
        int allShown = 0;
        for (int i = 0; i < 600; i++)
        {
            // ThreadClock reads the calling thread, which is the one that runs the frame here, so
            // the difference is that thread's work alone.
            double before = ThreadClock.NowMilliseconds();
            app.Frame();
            cpu.Add(ThreadClock.NowMilliseconds() - before);
            wall.Add(app.Host.LastFrame.Update.TotalMilliseconds + app.Host.LastFrame.Draw.TotalMilliseconds);
            // Checked at frames 0, 60 and so on to 540, which makes the 10 samples of the
            // printout. It comes after both times are taken, so the probes' cost stays out of
            // them.
            if (i % 60 == 0 && posters.All(p => p.Shows(app)) && app.In(() => ArManager.Instance.Focus != null)) allShown++;
        }
        int tracked = app.In(() => ArManager.Instance.TrackedTargets.Count);
        wall.Sort();
        cpu.Sort();
        Console.WriteLine($"per frame over 600 frames, {tracked} posters tracked, focus {FocusName(app) ?? "none"} ({allShown} of 10 samples with all five shown): " +
            $"update+draw wall time median {Percentiles.Of(wall, 0.5):0.00} ms, p99 {Percentiles.Of(wall, 0.99):0.00} ms, max {wall.LastOrDefault():0.00} ms; " +
            $"main-thread CPU median {Percentiles.Of(cpu, 0.5):0.00} ms, p99 {Percentiles.Of(cpu, 0.99):0.00} ms, max {cpu.LastOrDefault():0.00} ms");
    }

    /// <summary>A copy of the sample catalogue whose contact poster has 50 buttons and whose PNG poster has 20 pictures.</summary>
    public static async Task Crowded(string dir)
    {
        string catalogue = Path.Combine(dir, "crowded-catalogue");
        // The altered copy has to be complete before the server is started with it as its
        // catalogue.
        CopyCatalogue(Path.Combine(AppContext.BaseDirectory, "assets", "sample-catalogue"), catalogue);
        string serverData = Path.Combine(dir, "crowded-server");
        await using RunningContentServer server = await ContentServerHost.StartAsync(new ContentServerOptions
        {
            DataDirectory = serverData, CatalogueDirectory = catalogue, Port = 0, ConfigureLogging = _ => { },
        });
        using DeskLayout two = Desk("zorv-contato", "zorv-galeria-png");
        using var app = new MarkerApp(server, two);
        var longest = new List<(string, double, double)>();
        // Each poster comes with the test for being fully drawn. The copied pictures have ids from
        // 4000 to 4019, so they pass the lower bound of 105.
        foreach ((string poster, Func<bool> built) in new (string, Func<bool>)[]
        {
            ("zorv-contato", () => Buttons(app) == 50),
            ("zorv-galeria-png", () => app.In(() => app.World.FindObjectsOfType<AugmentationImage>().Count(i => i.AugmentationData?.ID >= 105 && i.SceneObject.ActiveInHierarchy && i.ImageRenderer.Material.MainTexture != null)) >= 20),
        })
        {
            app.LookAway();
            app.Frames(30);
            app.LookAt(poster);
            double worst = 0, worstCpu = 0;
            var clock = Stopwatch.StartNew();
            bool done = false;
            // From the jump until the content is drawn, then two more seconds with it on show.
            while (clock.Elapsed.TotalSeconds < 30)
            {
                double before = ThreadClock.NowMilliseconds();
                app.Frame();
                worstCpu = Math.Max(worstCpu, ThreadClock.NowMilliseconds() - before);
                worst = Math.Max(worst, app.Host.LastFrame.Update.TotalMilliseconds + app.Host.LastFrame.Draw.TotalMilliseconds);
                // The clock has two uses: up to 30 seconds for the content to be drawn, then,
                // started again here, the two seconds on show. The probe runs between frames and
                // is not part of the worst times.
                if (!done && built()) (done, clock) = (true, Stopwatch.StartNew());
                if (done && clock.Elapsed.TotalSeconds > 2) break;
            }
            longest.Add((poster + (done ? "" : " (never all drawn)"), worst, worstCpu));
        }
        Console.WriteLine("longest frame while a crowded marker is built and shown (update+draw wall time / main-thread CPU): "
            + string.Join(", ", longest.Select(l => $"{l.Item1} {l.Item2:0.0} / {l.Item3:0.0} ms")));
    }

    /// <summary>
    /// Copies the whole tree, then rewrites only catalogue.json in the copy, so the sample itself
    /// stays as it is. The target must not hold these files yet, because File.Copy throws on an
    /// existing one.
    /// </summary>
    private static void CopyCatalogue(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target));
            File.Copy(file, target);
        }
        string json = Path.Combine(to, "catalogue.json");
        JsonNode root = JsonNode.Parse(File.ReadAllText(json));
        foreach (JsonNode marker in root["markers"].AsArray())
        {
            if ((string)marker["name"] == "zorv-contato")
            {
                JsonArray buttons = marker["buttons"].AsArray();
                JsonNode first = buttons[0];
                var many = new JsonArray();
                for (int i = 0; i < 50; i++)
                {
                    // A JsonNode can have only one parent, so each entry must be a clone of its
                    // own. The new ids keep the copies apart.
                    JsonNode b = first.DeepClone();
                    b["id"] = 3000 + i;
                    // Ten rows of five small buttons over the print.
                    b["transform"]["position"]["x"] = (i % 5 - 2) * 0.18;
                    // Rows run from -0.45 to 0.45 and columns from -0.36 to 0.36. Button 7 is in
                    // column 2 of row 1, at x 0 and y -0.35.
                    b["transform"]["position"]["y"] = (i / 5 - 4.5) * 0.1;
                    b["transform"]["scale"]["x"] = 0.8;
                    b["transform"]["scale"]["z"] = 0.3;
                    many.Add(b);
                }
                marker["buttons"] = many;
            }
            if ((string)marker["name"] == "zorv-galeria-png")
            {
                JsonNode first = marker["augmentations"][0];
                var many = new JsonArray();
                for (int i = 0; i < 20; i++)
                {
                    JsonNode a = first.DeepClone();
                    // Only the id differs, so all 20 pictures keep the first one's place and size.
                    a["id"] = 4000 + i;
                    many.Add(a);
                }
                marker["augmentations"] = many;
            }
        }
        File.WriteAllText(json, root.ToJsonString());
    }

    /// <summary>
    /// Looking away first loses every print, so the poster has to be found again. It counts as
    /// recognised once its marker data is in the list and it holds the focus. The 30 frames after
    /// that let the screen settle.
    /// </summary>
    private static void Recognise(MarkerApp app, string poster)
    {
        app.LookAway();
        app.Frames(30);
        app.LookAt(poster);
        if (!app.RunUntil(() => app.In(() => ArManager.Instance.AugmentationsDataList.Any(m => m.Name == poster)) && FocusName(app) == poster, 30))
            Console.WriteLine($"  {poster} was not recognised");
        app.Frames(30);
    }

    /// <summary>Centred on one print, drawn back so that the other one is in the picture too.</summary>
    private static DeskCameraPose Between(MarkerApp app, string focus, string other)
    {
        DeskCameraPose pose = app.Desk.Controller.PoseInFrontOf(app.Index(focus));
        Vector2 c = app.Desk.Layout.Items[app.Index(focus)].Center, o = app.Desk.Layout.Items[app.Index(other)].Center;
        // A point a fifth of the way to the other print: with centres at x 0 and 0.5 it lies at x
        // 0.1. The layout's Y is the world's Z.
        var centre = new Vector3(c.X * 0.8f + o.X * 0.2f, 0f, c.Y * 0.8f + o.Y * 0.2f);
        // The camera's offset from the focused print is made 1.5 times as long and applied from
        // the shifted centre; LookAt shortens it to 0.7 instead.
        return pose with { Position = centre + (pose.Position - new Vector3(c.X, 0f, c.Y)) * 1.5f };
    }

    /// <summary>
    /// Null when nothing has the focus or no marker is shown on it. It is also called inside
    /// RunUntil, which has entered the world already, so entering must be allowed to nest.
    /// </summary>
    private static string FocusName(MarkerApp app) => app.In(() =>
    {
        Transform focus = ArManager.Instance.Focus;
        return focus == null ? null : ArManager.Instance.MarkerShownOn(focus)?.Name;
    });

    /// <summary>
    /// Does not enter the world itself, so call it inside app.In as Switch does. The cast needs the
    /// AR screen to be the current one; the same goes for Hint.
    /// </summary>
    private static bool Capture(MarkerApp app) => ((ARScreen)InterfaceManager.Instance.CurrentScreen).m_recordButton.SceneObject.ActiveInHierarchy;

    private static bool Hint(MarkerApp app) => ((ARScreen)InterfaceManager.Instance.CurrentScreen).m_activeIndicator.SceneObject.ActiveInHierarchy;

    private static bool Plays(MarkerApp app, int augmentationId) => app.In(() => app.World.FindObjectsOfType<AugmentationVideo>()
        .Any(v => v.AugmentationData?.ID == augmentationId && v.SceneObject.ActiveInHierarchy && v.VideoRenderer.Enabled));

    /// <summary>
    /// A button counts only once its picture is there, so this number grows as textures arrive and
    /// not when the objects are made.
    /// </summary>
    private static int Buttons(MarkerApp app) => app.In(() => app.World.FindObjectsOfType<AugmentationButton>()
        .Count(b => b.SceneObject.ActiveInHierarchy && b.ImageRenderer.Material.MainTexture != null));

}
