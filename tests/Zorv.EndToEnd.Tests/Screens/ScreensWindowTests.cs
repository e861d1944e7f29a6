using Zorv.Engine;
using Zorv.Engine.Desktop.Launch;
using Zorv.EndToEnd.Tests.Content;
using Zorv.EndToEnd.Tests.Window;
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
        // The poster in view at the start has loaded its content.
        app.RunUntil(() => !Loading(), "the first poster's content");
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

    internal static bool Loading() =>
        InterfaceManager.Instance.LoadingScreen.GetComponent<Zorv.Engine.UI.CanvasGroup>().Alpha > 0f;

    /// <summary>The screen has slid fully in.</summary>
    internal static bool InPlace(ScreenBase screen) =>
        screen.SceneObject.ActiveInHierarchy && ((RectTransform)screen.Transform).AnchoredPosition.LengthSquared() < 1f;

    private static float CanvasGroupAlpha(SceneObject obj) => Zorv.Engine.UI.CanvasGroup.EffectiveAlpha(obj);

    internal static void Press(AppOnDesk app, string step)
    {
        app.Host.Script = new ScriptPlayer(ScriptParser.Parse(step));
        app.RunFrames(3);
        app.Host.Script = null;
    }

    internal static void Tap(AppOnDesk app, Component control)
    {
        Rect r = app.InWorld(() => ((RectTransform)control.Transform).GetScreenRect());
        app.Click(new System.Numerics.Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f));
    }
}
