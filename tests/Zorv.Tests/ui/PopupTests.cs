/*
 * Tests the message popups from creation to destruction on a ShellRig. OpenPopup settles the app,
 * runs the given show call and returns the newest popup before any further frame, so a test can
 * look at the untouched state or step on. After about a second the box has arrived and its buttons
 * work; a tap then runs an action, closes the popup, or both. The different ShowPopupDefault
 * overloads are compared on texts, buttons and actions, and the times are counted in simulated
 * frames.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Platform;
using Zorv.Engine.UI;
using ZORV;
using ZORV.UI;

namespace Zorv.Tests.Shell
{
    [Collection("Shell")]
    public class PopupTests
    {
        /// <summary>
        /// The last child of the container is the newest popup and lies on top. The show call must
        /// create one, or the result would be an older popup or a failed lookup.
        /// </summary>
        private static PopupBase OpenPopup(ShellRig rig, Action show)
        {
            rig.Settle();
            // No frame is stepped after this, so the caller receives the popup before it has
            // started.
            show();
            Transform popups = rig.Interface.MainInterface.PopupsContainer;
            return popups.GetChild(popups.ChildCount - 1).SceneObject.GetComponent<PopupBase>();
        }

        [Fact]
        public void A_popup_is_never_drawn_as_its_template_stands_not_even_before_its_first_frame()
        {
            using var rig = new ShellRig();
            PopupBase popup = OpenPopup(rig, () => rig.Interface.ShowPopupDefault(Augmentation3D.SDK_NOTICE_TITLE, Augmentation3D.SDK_NOTICE_MESSAGE));

            // Made in the middle of a frame, it starts only with the next one: it already has its texts and is out of sight.
            Assert.Equal((Augmentation3D.SDK_NOTICE_TITLE, Augmentation3D.SDK_NOTICE_MESSAGE), (popup.m_titleText.Value, popup.m_messageText.Value));
            // The box waits 3840 units below its resting place, which is the zero position the
            // next test expects after the slide.
            Assert.Equal(new Vector2(0f, -3840f), ((RectTransform)popup.m_contentTransform).AnchoredPosition);
            Assert.Equal(0f, popup.m_bgImage.Color.A);
        }

        [Fact]
        public void The_buttons_are_inert_until_the_box_has_arrived()
        {
            using var rig = new ShellRig();
            int confirmed = 0;
            PopupBase popup = OpenPopup(rig, () => rig.Interface.ShowPopupDefault("Título", "Mensagem", () => confirmed++, null));
            rig.Step();
            var box = (RectTransform)popup.m_contentTransform;
            Assert.Equal(new Vector2(0f, -3840f), box.AnchoredPosition);

            // Half a second in, the box is on its way; a tap where the confirm button will be does nothing.
            rig.StepSeconds(0.5f);
            Assert.False(popup.ContentEnabled);
            // The tap goes to a fixed point because the button is still moving: tapping the
            // component would aim at wherever its centre is now, not where it will be.
            rig.Tap(new Vector2(410f, 630f));
            rig.StepSeconds(0.5f);
            // Checked only after another half second, so an action that was queued by the early
            // tap would have shown up too.
            Assert.Equal(0, confirmed);

            Assert.True(popup.ContentEnabled);
            Assert.Equal(Vector2.Zero, box.AnchoredPosition);
            // The backdrop fades from clear to its full strength while the box slides in, and is
            // compared to three decimals.
            Assert.Equal(PopupBase.BACKDROP_ALPHA, popup.m_bgImage.Color.A, 3);
            rig.Tap(popup.OkButton);
            rig.StepSeconds(0.3f);
            Assert.Equal(1, confirmed);
        }

        [Fact]
        public void Confirm_without_an_action_closes_the_popup_as_cancel_does()
        {
            using var rig = new ShellRig();
            PopupBase ok = OpenPopup(rig, () => rig.Interface.ShowPopupDefault("Título", "Mensagem"));
            rig.StepSeconds(1f);

            // The overload with only title and message still offers a working confirm button,
            // unlike a parameters record without Button1Action, whose confirm button is hidden.
            rig.Tap(ok.OkButton);
            rig.StepSeconds(0.75f);
            // A tap takes 4 frames, so 49 frames after it began the popup is still closing. After
            // 15 more it must be gone.
            Assert.False(ok.SceneObject.IsDestroyed);
            rig.StepSeconds(0.25f);
            Assert.True(ok.SceneObject.IsDestroyed);

            PopupBase cancel = OpenPopup(rig, () => rig.Interface.ShowPopupDefault("Título", "Mensagem"));
            rig.StepSeconds(1f);
            rig.Tap(cancel.CancelButton);
            rig.StepSeconds(1f);
            Assert.True(cancel.SceneObject.IsDestroyed);
        }

        [Fact]
        public void A_cancel_label_without_an_action_labels_the_button_and_just_closes()
        {
            using var rig = new ShellRig();
            int confirmed = 0;
            PopupBase popup = OpenPopup(rig, () => rig.Interface.ShowPopupDefault(new PopupDefaultParameters
            {
                Title = "Confirmação",
                Text = "Você tem certeza?",
                Button1Text = "Sim",
                Button1Action = () => confirmed++,
                Button2Text = "Não",
            }));
            rig.StepSeconds(1f);

            Assert.Equal("Não", popup.CancelButton.GetComponentInChildren<Text>().Value);
            Assert.Equal("Sim", popup.OkButton.GetComponentInChildren<Text>().Value);
            Assert.Equal("Confirmação", popup.m_titleText.Value);
            // Button2Text without Button2Action changes only the label. The button still closes
            // the popup, and the confirm action must not run in its place.
            rig.Tap(popup.CancelButton);
            rig.StepSeconds(1f);

            Assert.Equal(0, confirmed);
            Assert.True(popup.SceneObject.IsDestroyed);
        }

        [Fact]
        public void A_record_without_a_confirm_action_has_no_confirm_button_and_cancel_runs_its_action()
        {
            using var rig = new ShellRig();
            int cancelled = 0;
            PopupBase popup = OpenPopup(rig, () => rig.Interface.ShowPopupDefault(new PopupDefaultParameters
            {
                Text = "Mensagem",
                Button2Action = () => cancelled++,
            }));
            rig.StepSeconds(1f);

            // The record decides by its action: with no Button1Action the confirm button is
            // switched off, so the user can only dismiss the popup.
            Assert.False(popup.OkButton.SceneObject.ActiveSelf);
            // Closing by the close button counts as cancelling, so Button2Action runs once here
            // too.
            rig.Tap(popup.CloseButton);
            rig.StepSeconds(1f);
            Assert.Equal(1, cancelled);
            Assert.True(popup.SceneObject.IsDestroyed);
        }

        [Fact]
        public void A_title_with_an_empty_message_leaves_the_template_texts()
        {
            using var rig = new ShellRig();
            PopupBase popup = OpenPopup(rig, () => rig.Interface.ShowPopupDefault("Título", ""));
            rig.Step();

            // The title passed in is not used in this case: "Aviso" stays although the call gives
            // "Título".
            Assert.Equal("Aviso", popup.m_titleText.Value);
            Assert.Equal("", popup.m_messageText.Value);
        }

        [Fact]
        public void Confirm_runs_its_action_before_the_close_and_a_popup_it_opens_comes_on_top()
        {
            using var rig = new ShellRig();
            Transform popups = null;
            // The confirm action opens another popup itself, so two popups exist while the first
            // one is closing.
            PopupBase first = OpenPopup(rig, () => rig.Interface.ShowPopupDefault("Um", "Primeiro",
                () => rig.Interface.ShowPopupDefault("Dois", "Segundo"), null));
            popups = rig.Interface.MainInterface.PopupsContainer;
            rig.StepSeconds(1f);

            rig.Tap(first.OkButton);
            rig.StepSeconds(0.3f);

            // Only 22 frames after the tap began, the first popup is still in the container and
            // the second sits after it, on top. One second later the first has been destroyed and
            // one child is left.
            Assert.Equal(2, popups.ChildCount);
            Assert.Equal("Segundo", popups.GetChild(1).SceneObject.GetComponent<PopupBase>().m_messageText.Value);
            rig.StepSeconds(1f);
            Assert.Equal(1, popups.ChildCount);
        }

        [Fact]
        public void A_typed_confirm_action_gets_the_parameter_captured_at_creation()
        {
            using var rig = new ShellRig();
            int received = 0;
            int value = 7;
            PopupBase popup = OpenPopup(rig, () => rig.Interface.ShowPopupDefault<int>("Título", "Mensagem", v => received = v, value, null));
            // The show call has already run inside OpenPopup and passed 7 by value, so changing
            // the variable now must not reach the action.
            value = 9;
            rig.StepSeconds(1f);

            // Calling the method directly skips the button. The result is read without another
            // frame, so the action has to run within the call.
            popup.ConfirmPopup();

            Assert.Equal(7, received);
        }

        [Fact]
        public void The_web_view_shows_its_notice_and_ignores_the_address()
        {
            using var rig = new ShellRig();
            // The web view request ends up as an ordinary popup in the same container, with a
            // fixed notice that does not mention the address.
            PopupBase popup = OpenPopup(rig, () => rig.Interface.ShowWebView("https://zorv.example.com/"));
            rig.Step();

            Assert.Equal("Zorv versão SDK", popup.m_titleText.Value);
            Assert.Equal("A exibição de páginas no modo WebView não está disponível esta versão do SDK.", popup.m_messageText.Value);
        }

        [Fact]
        public void Popups_log_their_creation()
        {
            using var rig = new ShellRig();
            // Settling before the capture keeps start-up messages from taking the first three
            // places, which are compared below.
            rig.Settle();
            using LogCapture log = Log.Capture();

            rig.Interface.ShowPopupDefault(new PopupDefaultParameters { Text = "x" });
            rig.Interface.ShowPopupDefault("a", "b");

            Assert.Equal(new[] { "Interface Manager -> show popup with parameters", "Popup base -> create with parameters", "Popup base -> create" },
                log.Messages.Take(3).ToArray());
            // These two are matched by their beginning and at any position, so the text after the
            // prefix may vary.
            Assert.Contains(log.Messages, m => m.StartsWith("Popup base -> create -> obj: MessagePopup"));
            Assert.Contains(log.Messages, m => m.StartsWith("Popup base -> create -> popup: "));
        }
    }
}
