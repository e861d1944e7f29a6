/*
 * Checks when the account forms enable their send button, what sending leads to, and how the web
 * view handles repeated shows. Each test opens a screen by its ScreenType on a fresh CatalogueRig,
 * fills fields by setting their Text, and reads the button's interactable flag straight after,
 * without stepping the shell. Settling is needed after showing a screen or tapping, before the
 * result is read.
 */
using Zorv.Engine.Platform;
using Zorv.Engine.UI;
using ZORV;
using ZORV.UI;

namespace Zorv.Tests.Screens
{
    /// <summary>The account forms and the web view slot.</summary>
    [Collection("Shell")]
    public class FormScreenTests
    {
        [Fact]
        public void Create_account_waits_for_every_field_and_the_gender_shown_then_leads_to_the_second_step()
        {
            using var rig = new CatalogueRig();
            rig.Interface.ShowScreen(ScreenType.CREATE_ACCOUNT1);
            rig.Settle();
            var form = rig.Current<CreateAccountScreen>();
            // Off from the first show, and it looks it.
            Assert.False(form.SendButton.interactable);
            Assert.Equal(form.SendButton.m_disabledColor, form.SendButton.ButtonGraphic.Color);

            form.m_firstNameInputField.Text = "Ana";
            form.m_lastNameInputField.Text = "Souza";
            // Both names are filled in, but the birth date is still empty, so the form stays
            // incomplete.
            Assert.False(form.SendButton.interactable);
            // The gender list shows its first choice, and that choice counts.
            Assert.Equal("Feminino", form.m_genderField.ItemText.Value);
            form.m_birthDateField.Text = "01/02/1990";
            Assert.True(form.SendButton.interactable);
            Assert.Equal(form.SendButton.m_activeColor, form.SendButton.ButtonGraphic.Color);

            // An empty item label keeps the button off, whatever the text fields hold.
            form.m_genderField.ItemText.Value = "";
            // The date changes to a new value so that a field edit follows the label change and
            // the form is judged with the label empty and all text fields filled.
            form.m_birthDateField.Text = "01/02/1991";
            Assert.False(form.SendButton.interactable);
            form.m_genderField.ItemText.Value = "Outro";
            // The label is valid again, so the emptied last name is now the one reason for the
            // button to be off. Restoring it below turns the button back on.
            form.m_lastNameInputField.Text = "";
            Assert.False(form.SendButton.interactable);
            form.m_lastNameInputField.Text = "Souza";
            Assert.True(form.SendButton.interactable);

            rig.Tap(form.SendButton);
            rig.Settle();
            Assert.Equal("CreateAccount2", rig.Interface.CurrentScreen.SceneObject.Name);
        }

        /// <summary>
        /// The second row differs in the case of one letter, so the comparison is case-sensitive.
        /// In the fourth, new password and confirmation match but are empty, which shows that
        /// matching alone is not enough.
        /// </summary>
        [Theory]
        [InlineData("atual", "Nova123", "Nova123", true)]
        [InlineData("atual", "Nova123", "nova123", false)]
        [InlineData("", "Nova123", "Nova123", false)]
        [InlineData("atual", "", "", false)]
        public void Change_password_needs_all_three_and_an_exact_confirmation(string current, string next, string confirm, bool enabled)
        {
            using var rig = new CatalogueRig();
            rig.Interface.ShowScreen(ScreenType.CHANGE_PASSWORD);
            rig.Settle();
            var form = rig.Current<ChangePassScreen>();

            form.m_currentPassInputField.Text = current;
            form.m_newPassInputField.Text = next;
            form.m_confirmPassInputField.Text = confirm;

            Assert.Equal(enabled, form.SendButton.interactable);
        }

        [Fact]
        public void Forgot_password_is_a_popup_over_the_screen_whose_send_waits_for_the_email_and_sends_nothing()
        {
            using var rig = new CatalogueRig();
            var popup = (ForgotPassScreen)rig.Interface.ShowScreen(ScreenType.FORGOT_PASSWORD);
            rig.Settle();
            // The popup leaves the current screen unchanged, so it is reached through the return
            // value of ShowScreen and not through rig.Current.
            Assert.Equal("CameraScreen", rig.Interface.CurrentScreen.SceneObject.Name);
            Assert.False(popup.SendButton.interactable);

            popup.EmailField.Text = "ana@example.com";
            Assert.True(popup.SendButton.interactable);
            // Counted just before the tap, so requests made while starting up or showing the popup
            // do not affect the comparison.
            int requests = rig.Server.Requests.Count;
            rig.Tap(popup.SendButton);
            rig.Settle();
            Assert.Equal(requests, rig.Server.Requests.Count);
            Assert.False(popup.SceneObject.IsDestroyed);
        }

        [Fact]
        public void The_web_view_keeps_the_address_and_a_second_show_stops_the_first_load()
        {
            using var rig = new CatalogueRig();
            using LogCapture log = Log.Capture();
            var web = (WebViewScreen)rig.Interface.ShowScreen(ScreenType.WEB_VIEW);
            rig.Settle();
            Assert.Contains("WebView -> before show", log.Messages);
            Assert.Contains("WebView -> Load URL: ", log.Messages);

            web.LoadWebWiew("https://zorv.example.com/a");
            Assert.Equal("https://zorv.example.com/a", web.Url);
            // Two shows come in a row with no step between them. A first load left running would
            // log the address a second time, and the Single check below fails on two matches as
            // well as on none.
            web.BeforeShow();
            web.BeforeShow();
            rig.Shell.Step(4);
            Assert.Single(log.Messages, m => m == "WebView -> Load URL: https://zorv.example.com/a");
        }
    }
}
