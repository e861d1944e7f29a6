/*
 * Each test starts its own app and content server through AppOnDesk, then steers it by moving the
 * virtual camera, clicking window pixels and running frames until a state holds. The button tests
 * enter through ShowButton, which returns a button once it is drawn and the popups are gone.
 * Frames advance only inside calls such as RunUntil, Click and Shot, so assertions in a row look
 * at the same frame. Scene objects are read through InWorld, which enters the app's world first.
 */
using System.Numerics;
using Zorv.EndToEnd.Tests.Window;
using Zorv.Engine;
using Zorv.Engine.Media;
using ZORV;
using ZORV.UI;

namespace Zorv.EndToEnd.Tests.Content;

/// <summary>
/// Buttons, a persistent display and a 3D marker in the real window over the desk: a click on a
/// button's drawn place reaches the opener and a click report reaches the server, a persistent
/// print's content stays facing the camera until its close button is tapped, and a 3D print's
/// bundle is stored and its notice shown. Screenshots go to content-screenshots/.
/// </summary>
[Collection(RaylibCollection.NAME)]
public sealed class ButtonsAndPersistenceWindowTests : IAsyncLifetime
{
    private AppOnDesk m_app;

    public async Task InitializeAsync() => m_app = await AppOnDesk.StartAsync();

    public async Task DisposeAsync() => await m_app.DisposeAsync();

    /// <summary>
    /// Gives null while no active button carries the ID, so it can be polled before the print is
    /// recognised.
    /// </summary>
    private AugmentationButton Button(int id) => m_app.InWorld(() =>
        m_app.World.FindObjectsOfType<AugmentationButton>().FirstOrDefault(b => b.ButtonData?.ID == id && b.SceneObject.ActiveInHierarchy));

    private AugmentationButton ShowButton(string poster, int id)
    {
        // The recogniser asks about a new print only while none is tracked, so the camera has to
        // leave the desk first.
        m_app.LookAway();
        m_app.LookAt(poster);
        m_app.RunUntil(() =>
        {
            AugmentationButton b = Button(id);
            // A button can be active while still transparent; waiting for near-full opacity makes
            // sure it can be seen in a shot.
            return b != null && b.ImageRenderer.Material.Color.A > 0.99f;
        }, "button " + id);
        m_app.DismissPopups();
        m_app.WaitUntil("content-drawn", poster);
        m_app.WaitUntil("settled");
        // Looked up again because frames have run since the condition held.
        return Button(id);
    }

    /// <summary>
    /// Holds only for the current camera pose and frame, so it is worked out right before use.
    /// </summary>
    private Vector2 Centre(AugmentationButton button) => m_app.OnScreen(m_app.InWorld(() => button.ImageRenderer.Transform.Position));

    [DisplayFact]
    public void A_click_on_a_drawn_button_opens_its_address_and_reports_the_click()
    {
        AugmentationButton site = ShowButton("zorv-contato", 201);
        m_app.Shot("7-buttons.png");
        Assert.NotNull(Button(202));
        Assert.NotNull(Button(203));

        m_app.Click(Centre(site));
        // The report travels over HTTP, so the server's list is polled while frames run. The
        // quotes around 201 keep a longer number such as 1201 from matching.
        m_app.RunUntil(() => m_app.Server.Reports.List().Any(r => r.Body.Contains("\"clique\"") && r.Body.Contains("\"201\"")), "the click report on the server");

        Assert.Equal(new[] { "https://example.com/zorv" }, m_app.Opener.Opened);
        Assert.True(m_app.InWorld(() => site.SceneObject.ActiveInHierarchy), "the print is still in view: its buttons stay after the click");
    }

    [DisplayFact]
    public void A_persistent_print_s_content_stays_facing_the_camera_until_it_is_closed()
    {
        AugmentationButton more = ShowButton("zorv-persistente", 205);
        m_app.Shot("8-persistent-tracked.png");

        // Returns only once every print is lost, so whatever is still active afterwards no longer
        // hangs on tracking.
        m_app.LookAway();
        Texture2D floating = m_app.Shot("9-persistent-floating.png");

        Assert.True(m_app.InWorld(() => more.SceneObject.ActiveInHierarchy), "the persistent content stays");
        Assert.True(m_app.InWorld(() => m_app.Screen.m_closePersistentTracking.SceneObject.ActiveInHierarchy), "the close button shows");
        Vector2 centre = Centre(more);
        Assert.InRange(centre.X, 0, AppOnDesk.WIDTH);
        Assert.InRange(centre.Y, 0, AppOnDesk.HEIGHT);
        Color pixel = floating.GetPixel((int)centre.X, (int)centre.Y);
        // Channels run from 0 to 1: white fails on green and black fails on red, so a bare
        // background of either kind does not pass.
        Assert.True(pixel.R > 0.6f && pixel.G < 0.6f, $"the button's orange is drawn where it floats, got {pixel}");

        // The close button belongs to the screen's interface, so its place comes from its
        // rectangle and not through the camera as in Centre.
        Rect close = m_app.InWorld(() => m_app.Screen.m_closePersistentTracking.RectTransform.GetScreenRect());
        m_app.Click(new Vector2(close.X + close.Width / 2, close.Y + close.Height / 2));
        m_app.WaitUntil("settled");
        m_app.Shot("10-persistent-closed.png");

        Assert.False(m_app.InWorld(() => more.SceneObject.ActiveInHierarchy), "the close button takes the content away");
        Assert.True(m_app.InWorld(() => m_app.Screen.m_activeIndicator.SceneObject.ActiveInHierarchy), "scanning again");
    }

    [DisplayFact]
    public void A_3D_print_stores_its_bundle_plays_its_sound_and_tells_about_the_edition()
    {
        // ShowButton is not used here, since it would dismiss the very popup this test checks.
        m_app.LookAway();
        m_app.LookAt("zorv-modelo-3d");
        m_app.WaitUntil("popup-shown");
        m_app.Shot("11-3d-notice.png");

        PopupBase popup = m_app.InWorld(() => m_app.World.FindObjectsOfType<PopupBase>().First());
        Assert.Equal(Augmentation3D.SDK_NOTICE_TITLE, m_app.InWorld(() => popup.m_titleText.Value));
        // Checked without polling: the bundle has to be on disk by the time the notice shows.
        Assert.True(File.Exists(Path.Combine(m_app.DataFolder, "zorvcontent", "collections", "5", "11", "111")), "the bundle is stored under the augmentation's ID");
        // The sound is polled for, as it need not have started when the notice appears.
        m_app.RunUntil(() => ArManager.Instance.AudioSource.IsPlaying, "the 3D marker's sound");
    }
}
