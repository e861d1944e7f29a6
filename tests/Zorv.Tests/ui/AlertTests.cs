/*
 * Follows alert banners through their life by stepping the ShellRig's world in frames of 1/60 s,
 * so five seconds of display pass without real waiting. ShowAlert puts each banner into the main
 * interface's NotificationContainer, where LastAlert picks up the newest. Position, colours, log
 * and destruction are then checked at chosen moments.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Platform;
using ZORV;
using ZORV.UI;

namespace Zorv.Tests.Shell
{
    /// <summary>
    /// Classes in the same xUnit collection do not run in parallel with one another, which keeps
    /// the shell tests apart.
    /// </summary>
    [Collection("Shell")]
    public class AlertTests
    {
        /// <summary>
        /// New alerts are added at the end of the container, so the last child is the newest. An
        /// empty container gives null.
        /// </summary>
        private static Alert LastAlert(ShellRig rig)
        {
            Transform container = rig.Interface.MainInterface.NotificationContainer;
            return container.ChildCount == 0 ? null : container.GetChild(container.ChildCount - 1).SceneObject.GetComponent<Alert>();
        }

        [Fact]
        public void An_alert_slides_in_stays_five_seconds_slides_out_and_goes()
        {
            using var rig = new ShellRig();
            rig.Settle();
            using LogCapture log = Log.Capture();

            rig.Interface.ShowAlert("E-mail copiado");
            Alert alert = LastAlert(rig);
            // The alert starts with this frame, so "Alert start" is the last entry in the log
            // compared at the end.
            rig.Step();
            float height = AlertBoxTemplate.HEIGHT;
            // It starts one banner height above the top edge and has moved one frame's worth.
            Assert.InRange(alert.Transform.LocalPosition.Y, 0.5f * height, height);
            Assert.Equal("E-mail copiado", alert.Label.Value);
            Assert.Equal(new[] { (byte)238, (byte)106, (byte)70, (byte)255 },
                new[] { alert.Background.Color.R, alert.Background.Color.G, alert.Background.Color.B, alert.Background.Color.A }.Select(c => (byte)Math.Round(c * 255)).ToArray());

            rig.StepSeconds(0.35f);
            // At rest it sits just below the title bar, covering none of the bar's buttons.
            float resting = alert.Transform.LocalPosition.Y;
            Assert.True(resting < -0.5f * height, $"the alert rests at {resting}, over the title bar");
            Rect banner = ((RectTransform)alert.Transform).GetScreenRect();
            foreach (CustomButton button in rig.World.FindObjectsOfType<NavigationBar>().SelectMany(bar => bar.GetComponentsInChildren<CustomButton>()))
            {
                // Inactive buttons are skipped, since they still have a rectangle but cannot be
                // covered for the user.
                if (button.SceneObject.ActiveInHierarchy)
                    Assert.False(button.RectTransform.GetScreenRect().Overlaps(banner), $"the alert covers {button.SceneObject.Name}");
            }
            // By the end of this step 1 + 21 + 294 = 316 frames have run, about 5.27 s, and the
            // banner must not have moved yet. The next 24 frames bring it to about 5.67 s, by when
            // it must be destroyed.
            rig.StepSeconds(4.9f);
            Assert.Equal(resting, alert.Transform.LocalPosition.Y, 2);
            rig.StepSeconds(0.4f);
            Assert.True(alert.SceneObject.IsDestroyed);

            // The whole log is compared in order, so any message added along the way breaks this
            // test.
            Assert.Equal(new[]
            {
                "Interface manager -> Show alert message: E-mail copiado", "Alert create", "Alert awake", "Alert create 1",
                "Alert create 2", "Alert create 3", "Interface manager -> Show alert message 2: E-mail copiado", "Alert start",
            }, log.Messages);
        }

        [Fact]
        public void Given_parameters_set_the_colours_and_times()
        {
            using var rig = new ShellRig();
            rig.Settle();
            var parameters = new AlertParameters { BackgroundColor = Color.Black, LabelColor = Color.Yellow, StayTime = 1f, InAnimationTime = 0.1f };

            rig.Interface.ShowAlert("Mensagem", parameters);
            Alert alert = LastAlert(rig);
            rig.Step();

            Assert.Equal(Color.Black, alert.Background.Color);
            Assert.Equal(Color.Yellow, alert.Label.Color);
            // The out time was left unset in the parameters, so it falls back to the default while
            // the given values are kept.
            Assert.Equal(Alert.DEFAULT_OUT_TIME, alert.OutAnimationTime);
            // In, stay, out and a small margin add up to 1.45 s, or 87 frames, far less than the
            // default stay would need.
            rig.StepSeconds(0.1f + 1f + 0.3f + 0.05f);
            Assert.True(alert.SceneObject.IsDestroyed);
        }

        [Fact]
        public void Several_alerts_show_together_and_an_empty_message_keeps_the_template_one()
        {
            using var rig = new ShellRig();
            rig.Settle();

            rig.Interface.AlertTest();
            rig.Interface.ShowAlert("");
            rig.Step();

            Transform container = rig.Interface.MainInterface.NotificationContainer;
            // A second alert joins the first instead of replacing it, and the children keep the
            // order in which they were shown.
            Assert.Equal(2, container.ChildCount);
            Assert.Equal("Teste de mensagem de alerta", container.GetChild(0).SceneObject.GetComponent<Alert>().Label.Value);
            Assert.Equal("", LastAlert(rig).Label.Value);
        }
    }
}
