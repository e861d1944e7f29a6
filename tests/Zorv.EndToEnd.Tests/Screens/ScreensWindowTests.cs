/*
 * Walks through the app's screens with clicks, keys and typed text in a real window, and checks
 * what InterfaceManager.Instance and the controls then hold. The tests on AppOnDesk call
 * SettleStart first, since input needs the first content loaded and the overlay gone.
 * OpenFromDrawer then picks a menu entry by its place in the window, WaitFor runs frames until the
 * wanted screen is current and has stopped sliding, and Tap clicks the middle of a control. The
 * splash test works differently: it starts the app with a script of steps and judges the
 * screenshots it saved.
 */
using Zorv.EndToEnd.Tests.Content;
using Zorv.EndToEnd.Tests.Window;
using Zorv.Engine;
using Zorv.Engine.Desktop.Launch;
using ZORV;
using ZORV.UI;

namespace Zorv.EndToEnd.Tests.Screens;

/// <summary>
/// Screens reached as a user reaches them, in the real window over the desk: the main menu's
/// projects module, the new-account form, the tutorial's last page, notices and the search.
/// Screenshots go to content-screenshots/ beside the tests.
/// </summary>
[Collection(RaylibCollection.NAME)]
public sealed class ScreensWindowTests
{
    [DisplayFact]
    public async Task Projetos_in_the_main_menu_leads_to_the_camera_with_its_buttons_and_back_again()
    {
        await using AppOnDesk app = await AppOnDesk.StartAsync();
        SettleStart(app);
        // The second round shows that the menu can be reached again from the camera and still
        // leads back to it.
        for (int round = 1; round <= 2; round++)
        {
            Press(app, "key Escape");
            app.RunUntil(() => InterfaceManager.Instance.CurrentScreen is ModulesMenuScreen menu && InPlace(menu), "the main menu");
            app.Shot($"projects-{round}-menu.png");
            var modules = (ModulesMenuScreen)app.InWorld(() => InterfaceManager.Instance.CurrentScreen);
            Tap(app, modules.m_projectButton);
            app.RunUntil(() => InterfaceManager.Instance.CurrentScreen is ARScreen screen && InPlace(screen), "the camera screen");
            app.Shot($"projects-{round}-camera.png");
            ARScreen camera = app.InWorld(() => app.Screen);
            // Being active is not enough: a button can be active while a canvas group has faded it
            // out, so the effective alpha is checked as well.
            Assert.True(app.InWorld(() => camera.m_collectionsButton.SceneObject.ActiveInHierarchy && CanvasGroupAlpha(camera.m_collectionsButton.SceneObject) > 0.9f),
                $"round {round}: the camera screen has no Coleções button");
            // The capture button comes with a poster that allows screenshots.
            app.LookAt("zorv-contato");
            app.RunUntil(() => camera.m_recordButton.SceneObject.ActiveInHierarchy && CanvasGroupAlpha(camera.m_recordButton.SceneObject) > 0.9f,
                $"round {round}: the capture button over a poster");
            app.Shot($"projects-{round}-camera-poster.png");
            app.LookAway();
        }
    }

    [DisplayFact]
    public async Task A_notice_closes_with_its_OK_and_the_tutorials_last_Proximo_finishes_it()
    {
        await using AppOnDesk app = await AppOnDesk.StartAsync();
        SettleStart(app);

        // Configurações -> Sobre -> Versão: a notice with OK and Fechar and no confirm action.
        OpenFromDrawer(app, new System.Numerics.Vector2(200, 422));
        ConfigurationScreen settings = WaitFor<ConfigurationScreen>(app, "the settings");
        Tap(app, settings.m_aboutButton);
        MenuAbout about = WaitFor<MenuAbout>(app, "the about screen");
        Tap(app, about.m_versionButton);
        // The pattern is also false for null, so this waits both for a popup to exist and for its
        // content to be enabled.
        app.RunUntil(() => OpenPopup(app) is { ContentEnabled: true }, "the notice");
        // The popup is kept in a variable because OpenPopup passes over one that is closing, while
        // the wait below needs this very object to see it destroyed.
        PopupBase notice = app.InWorld(() => OpenPopup(app));
        app.Shot("notice-1-open.png");
        Tap(app, notice.OkButton);
        app.RunUntil(() => notice.SceneObject.IsDestroyed, "OK to close the notice", 10);
        app.Shot("notice-2-closed.png");

        // Back to the camera, then Ajuda -> Passo a passo: Próximo on each page, and on the last one it leaves like Concluir.
        Press(app, "key Escape");
        // Each Escape goes back one screen, from about to settings to camera. Waiting in between
        // keeps the second key from arriving while the first change is still sliding.
        WaitFor<ConfigurationScreen>(app, "back to the settings");
        Press(app, "key Escape");
        WaitFor<ARScreen>(app, "back to the camera");
        OpenFromDrawer(app, new System.Numerics.Vector2(200, 497));
        HelpScreen help = WaitFor<HelpScreen>(app, "the help screen");
        Tap(app, help.m_tutorialButton);
        TutorialScreen tutorial = WaitFor<TutorialScreen>(app, "the tutorial");
        int pages = app.InWorld(() => tutorial.Carousel.PageCount);
        // Pages count from 0, so this makes one tap fewer than there are pages. With 3 pages it
        // reaches 1 and then 2, and the tap after the loop is the one that finishes the tutorial.
        for (int page = 1; page < pages; page++)
        {
            Tap(app, tutorial.m_startTutorial);
            int expected = page;
            // The carousel must be at rest before the next tap, not merely heading for the right
            // page.
            app.RunUntil(() => tutorial.Carousel.CurrentPage == expected && !tutorial.Carousel.IsMoving, $"page {expected + 1}");
        }
        app.Shot("tutorial-last-page.png");
        Tap(app, tutorial.m_startTutorial);
        WaitFor<HelpScreen>(app, "Próximo on the last page to finish the tutorial");
        app.Shot("tutorial-finished.png");
    }

    [DisplayFact]
    public async Task Perfil_Continuar_reaches_the_next_form_once_the_fields_are_valid_and_not_before()
    {
        await using AppOnDesk app = await AppOnDesk.StartAsync();
        SettleStart(app);
        OpenFromDrawer(app, new System.Numerics.Vector2(200, 572));
        CreateAccountScreen form = WaitFor<CreateAccountScreen>(app, "the new-account form");
        app.Shot("profile-1-empty.png");
        // The send button is off and looks it: dimmed against the same button once it works.
        Color off = app.InWorld(() => form.SendButton.ButtonGraphic.Color);

        TypeInto(app, form.m_firstNameInputField, "Ana");
        TypeInto(app, form.m_lastNameInputField, "Souza");
        // The birth date is still empty, so this tap must do nothing. The 30 frames after it give
        // a wrong change of screen time to show.
        Tap(app, form.SendButton);
        app.RunFrames(30);
        // The instance is compared, not the type, because the second form is a CreateAccountScreen
        // too.
        Assert.Same(form, app.InWorld(() => InterfaceManager.Instance.CurrentScreen));

        TypeInto(app, form.m_birthDateField, "01/02/1990");
        Color on = app.InWorld(() => form.SendButton.ButtonGraphic.Color);
        app.Shot("profile-2-filled.png");
        Assert.True(off.A < on.A, $"the send button looked the same off ({off}) as on ({on})");
        Tap(app, form.SendButton);
        // WaitFor would return at once here, as the current form already has the wanted type; only
        // "next != form" tells the two apart.
        app.RunUntil(() => InterfaceManager.Instance.CurrentScreen is CreateAccountScreen next && next != form && InPlace(next), "Continuar to reach the second form");
        Assert.Equal(CreateAccountTemplate.STEP2_NAME, app.InWorld(() => InterfaceManager.Instance.CurrentScreen.SceneObject.Name));
        app.Shot("profile-3-second-form.png");
    }

    /// <summary>
    /// The tap gives the field the focus and the text is added to what it already holds. An empty
    /// text therefore only moves the focus and clears nothing.
    /// </summary>
    private static void TypeInto(AppOnDesk app, Component field, string text)
    {
        Tap(app, field);
        if (text.Length > 0) Press(app, "type " + text);
        app.RunFrames(2);
    }

    [DisplayFact]
    public async Task Search_finds_Praca_without_its_accent_in_any_case_and_says_when_nothing_matches()
    {
        await using AppOnDesk app = await AppOnDesk.StartAsync();
        SettleStart(app);
        OpenFromDrawer(app, new System.Numerics.Vector2(200, 347));
        CollectionsScreen groups = WaitFor<CollectionsScreen>(app, "the groups");
        app.RunUntil(() => groups.Items.Any(c => c.DisplayName == "Zorv Cidade") && !Loading(), "the groups' cells");
        Tap(app, groups.Items.First(c => c.DisplayName == "Zorv Cidade").m_itemButton);
        // Groups and their collections share one screen type, so the new screen is known by not
        // being the groups' instance and by holding the expected item.
        app.RunUntil(() => InterfaceManager.Instance.CurrentScreen is CollectionsScreen c && c != groups && InPlace(c)
            && c.Items.Any(i => i.DisplayName == "Cinema na Praça") && !Loading(), "the group's collections");
        var collections = (CollectionsScreen)app.InWorld(() => InterfaceManager.Instance.CurrentScreen);
        app.RunUntil(() => collections.Items.All(c => c.Icon != null), "the collections' icons");
        app.Shot("search-0-collections.png");

        TypeInto(app, collections.SearchBar.SearchInputField, "PRACA");
        // The search leaves filtered items in Items and only deactivates them, so the visible ones
        // are picked by ActiveSelf.
        string[] shown = app.InWorld(() => collections.Items.Where(c => c.SceneObject.ActiveSelf).Select(c => c.DisplayName).ToArray());
        app.Shot("search-1-praca.png");
        Assert.Equal(new[] { "Cinema na Praça" }, shown);
        Assert.False(app.InWorld(() => collections.SearchBar.m_noResultsText.SceneObject.ActiveInHierarchy));

        // Its star asks first, with the size written as Portuguese writes it.
        Tap(app, collections.Items.First(c => c.DisplayName == "Cinema na Praça").m_favoriteButton);
        app.RunUntil(() => OpenPopup(app) is { ContentEnabled: true }, "the favourite popup");
        PopupBase favourite = app.InWorld(() => OpenPopup(app));
        app.Shot("search-size-popup.png");
        // Matches a size such as "download de 12,34 MB": a decimal comma and two digits after it.
        Assert.Matches(@"download de \d+,\d\d MB", app.InWorld(() => favourite.m_messageText.Value));
        Tap(app, favourite.CloseButton);
        app.RunUntil(() => favourite.SceneObject.IsDestroyed, "the popup to close");
        // The popup took the focus, so the field is tapped again without typing. It still holds
        // PRACA, and the "zz" that follows makes it PRACAzz, the text quoted in the message below.
        TypeInto(app, collections.SearchBar.SearchInputField, "");

        Press(app, "type zz");
        app.RunFrames(2);
        app.Shot("search-2-nothing.png");
        Assert.Empty(app.InWorld(() => collections.Items.Where(c => c.SceneObject.ActiveSelf).ToArray()));
        Assert.True(app.InWorld(() => collections.SearchBar.m_noResultsText.SceneObject.ActiveInHierarchy), "an empty result says nothing");
        Assert.Equal("Nenhum resultado para \"PRACAzz\".", app.InWorld(() => collections.SearchBar.m_noResultsText.Value));
    }

    [DisplayFact]
    public async Task The_toast_after_copying_the_support_email_covers_no_control()
    {
        await using AppOnDesk app = await AppOnDesk.StartAsync();
        SettleStart(app);
        OpenFromDrawer(app, new System.Numerics.Vector2(200, 497));
        HelpScreen help = WaitFor<HelpScreen>(app, "the help screen");
        Tap(app, help.m_technicalSupportButton);
        SupportScreen support = WaitFor<SupportScreen>(app, "the technical support");
        Tap(app, support.m_technicalEmailButton);
        // At rest: it stays put from one frame to the next, below its hidden place above the window.
        float previous = float.NaN;
        // A comparison with NaN is false, so the first sight of the toast never counts as still;
        // it takes two looks less than 0.01 apart.
        app.RunUntil(() =>
        {
            Alert shown = app.World.FindObjectsOfType<Alert>().FirstOrDefault();
            if (shown == null) return false;
            float y = shown.Transform.LocalPosition.Y;
            bool still = y < 0f && MathF.Abs(y - previous) < 0.01f;
            previous = y;
            return still;
        }, "the toast to come to rest");
        Alert toast = app.InWorld(() => app.World.FindObjectsOfType<Alert>().First());
        app.Shot("toast-support-email.png");
        Assert.Equal("E-mail copiado", app.InWorld(() => toast.Label.Value));

        Rect banner = app.InWorld(() => ((RectTransform)toast.Transform).GetScreenRect());
        NavigationBar bar = app.InWorld(() => app.World.FindObjectsOfType<NavigationBar>().First());
        var controls = new (string Name, Component Control)[]
        {
            ("the back arrow", bar.m_backButton), ("the site row", support.m_technicalSiteButton),
            ("the e-mail row", support.m_technicalEmailButton), ("the phone row", support.m_technicalPhoneButton),
        };
        foreach (var (name, control) in controls)
        {
            Rect r = app.InWorld(() => ((RectTransform)control.Transform).GetScreenRect());
            Assert.False(Shrunk(r).Overlaps(banner), $"the toast ({banner}) covers {name} ({r})");
        }
    }

    /// <summary>
    /// Takes 3 pixels off each side, so controls that only touch the toast or reach under its edge
    /// by less than that do not count as covered. A 100 × 40 rectangle becomes 94 × 34.
    /// </summary>
    private static Rect Shrunk(Rect r) => new(r.X + 3f, r.Y + 3f, r.Width - 6f, r.Height - 6f);

    [DisplayFact]
    public void The_splash_never_shows_its_brand_word_without_its_logo()
    {
        string dir = Directory.CreateTempSubdirectory("zorv-splash-e2e-").FullName;
        try
        {
            string shots = Path.Combine(AppContext.BaseDirectory, "content-screenshots");
            Directory.CreateDirectory(shots);
            int[] frames = { 0, 5, 20 };
            var steps = new List<string>();
            int at = 0;
            // The script's waits are relative while frames holds absolute counts, so each step
            // waits for the difference: a shot with no wait, "wait 5" and a shot, "wait 15" and a
            // shot.
            foreach (int frame in frames)
            {
                if (frame > at) steps.Add("wait " + (frame - at));
                steps.Add($"screenshot {Path.Combine(shots, $"splash-{frame}.png")}");
                at = frame;
            }
            steps.Add("wait-until splash-shown");
            steps.Add($"screenshot {Path.Combine(shots, "splash-shown.png")}");
            steps.Add("quit");
            string script = Path.Combine(dir, "script.txt");
            File.WriteAllLines(script, steps);
            // The data folder lies in the new temporary directory, so the app finds nothing kept
            // from an earlier start.
            AppRun run = AppRun.StartFirstRun("--data-dir", Path.Combine(dir, "data"), "--script", script, "--config", OwnPortConfiguration.Write(dir));
            Assert.True(run.ExitCode == 0, run.Output);

            foreach (string moment in frames.Select(f => f.ToString()).Append("shown"))
            {
                Zorv.Engine.Media.Texture2D shot = Recording.CaptureApp.Load(Path.Combine(shots, $"splash-{moment}.png"));
                float word = Light(shot, 200, 520, 140, 50), logo = Light(shot, 190, 340, 160, 160);
                // Fails only when the word is visible and the logo is not. A blank splash or a
                // logo alone passes, as either may occur on the way in.
                Assert.False(word > 0.02f && logo < 0.3f, $"{moment}: the word shows ({word:F2}) without its logo ({logo:F2})");
                // Without this check a splash that stayed blank would pass every moment.
                if (moment == "shown")
                    Assert.True(word > 0.02f && logo > 0.3f, $"once shown, the splash has its logo ({logo:F2}) and word ({word:F2})");
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // Share of pixels much lighter than the brand colour behind the splash.
    private static float Light(Zorv.Engine.Media.Texture2D t, int x0, int y0, int width, int height)
    {
        // The red channel alone decides whether a pixel counts. The word's area has 140 × 50 =
        // 7,000 pixels, so its limit of 0.02 is 140 light ones.
        int hits = 0;
        for (int y = y0; y < y0 + height; y++)
        {
            for (int x = x0; x < x0 + width; x++)
                hits += t.GetPixel(x, y).R > 0.5f ? 1 : 0;
        }
        return (float)hits / (width * height);
    }

    /// <summary>
    /// Null when no popup is open. One that is closing or destroyed is passed over, so a popup just
    /// dismissed is not taken for a new one.
    /// </summary>
    private static PopupBase OpenPopup(AppOnDesk app) =>
        app.World.FindObjectsOfType<PopupBase>().FirstOrDefault(p => !p.IsClosing && !p.SceneObject.IsDestroyed);

    /// <summary>
    /// The entry is a fixed point in the window, so a change to the menu's order or layout means
    /// new coordinates in the callers.
    /// </summary>
    private static void OpenFromDrawer(AppOnDesk app, System.Numerics.Vector2 entry)
    {
        app.Click(new System.Numerics.Vector2(48, 37));
        // An open menu may not take clicks yet; its canvas group must block raycasts before the
        // entry is clicked.
        app.RunUntil(() => app.World.FindObjectsOfType<MainMenu>().Any(m => m.IsOpen && m.GetComponent<Zorv.Engine.UI.CanvasGroup>().BlocksRaycasts), "the drawer");
        app.Click(entry);
    }

    /// <summary>
    /// Returns at once if a screen of type T is already current and in place, so it cannot detect a
    /// move between two screens of the same type.
    /// </summary>
    internal static T WaitFor<T>(AppOnDesk app, string what) where T : ScreenBase
    {
        app.RunUntil(() => InterfaceManager.Instance.CurrentScreen is T screen && InPlace(screen), what);
        return app.InWorld(() => (T)InterfaceManager.Instance.CurrentScreen);
    }

    /// <summary>The poster in view at the start (the video one) has loaded its content, and the overlay has gone.</summary>
    internal static void SettleStart(AppOnDesk app) =>
        app.RunUntil(() => app.HasLogged("101.mp4 prepared") && !Loading(), "the first poster's content");

    /// <summary>
    /// Any alpha above 0 counts as loading, which includes an overlay that is still fading out.
    /// </summary>
    internal static bool Loading() =>
        InterfaceManager.Instance.LoadingScreen.GetComponent<Zorv.Engine.UI.CanvasGroup>().Alpha > 0f;

    /// <summary>The screen has slid fully in.</summary>
    internal static bool InPlace(ScreenBase screen) =>
        screen.SceneObject.ActiveInHierarchy && ((RectTransform)screen.Transform).AnchoredPosition.LengthSquared() < 1f;

    private static float CanvasGroupAlpha(SceneObject obj) => Zorv.Engine.UI.CanvasGroup.EffectiveAlpha(obj);

    /// <summary>
    /// Plays one step in script syntax by lending the host a player for three frames. It is removed
    /// afterwards so that it takes no part in later frames.
    /// </summary>
    internal static void Press(AppOnDesk app, string step)
    {
        app.Host.Script = new ScriptPlayer(ScriptParser.Parse(step));
        app.RunFrames(3);
        app.Host.Script = null;
    }

    /// <summary>
    /// The rectangle is read at the moment of the call and nothing is waited for, so the control
    /// must already be shown and at rest, or the click lands elsewhere.
    /// </summary>
    internal static void Tap(AppOnDesk app, Component control)
    {
        Rect r = app.InWorld(() => ((RectTransform)control.Transform).GetScreenRect());
        app.Click(new System.Numerics.Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f));
    }
}
