/*
 * Runs augmentation buttons through the whole AR rig: a marker carrying button data is recognised
 * and reported found, and touches then go in as screen points through the shell. ShowButtons
 * builds that state and OnScreen turns a point on a button's picture into the pixel to touch, so
 * the tap tests call them in that order. Outcomes are read from the device's opened and refused
 * URLs, the rig's reports and the captured log. Two private classes at the end write AR losses and
 * opened URLs into one shared list, so their order can be compared.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Platform;
using Zorv.Tests.ar;
using ZORV;
using ZORV.UI;

namespace Zorv.Tests.Augmentations
{
    [Collection("Shell")]
    public sealed class AugmentationButtonTests : IDisposable
    {
        private readonly ArRig m_rig = new ArRig();

        public void Dispose() => m_rig.Dispose();

        /// <summary>
        /// Recognise has to come first because it returns the target that Found needs, and the
        /// buttons are collected only after Settle. Tests that show two buttons pick them by
        /// ButtonData.ID and so do not depend on the order of the array.
        /// </summary>
        private (Transform Target, AugmentationButton[] Buttons) ShowButtons(params ButtonsData[] buttons)
        {
            MarkerData marker = ArRig.Marker("buttons", 8);
            marker.Buttons = buttons;
            Transform target = m_rig.Recognise(marker);
            m_rig.Found(target, "buttons");
            m_rig.Settle();
            return (target, target.SceneObject.GetComponentsInChildren<AugmentationButton>().ToArray());
        }

        /// <summary>
        /// x and y are in the picture's own space, before its scale is applied, so -0.4 is a
        /// fraction of a one-unit surface and not a distance in the scene. The depth of the
        /// projected point is dropped.
        /// </summary>
        private Vector2 OnScreen(AugmentationButton button, float x = 0f, float y = 0f)
        {
            Vector3 p = m_rig.World.MainCamera.WorldToScreenPoint(button.ImageRenderer.Transform.TransformPoint(new Vector3(x, y, 0f)));
            return new Vector2(p.X, p.Y);
        }

        [Fact]
        public void The_collider_takes_the_size_the_picture_is_drawn_at()
        {
            ButtonsData data = m_rig.Button(201, "https://example.com", 0, 0);
            data.TransformData.Scale = new Vector3(2, 5, 3);
            AugmentationButton button = ShowButtons(data).Buttons.Single();

            // The data's second and third scale components change places: (2, 5, 3) in the record
            // becomes (2, 3, 5) on the picture.
            Assert.Equal(new Vector3(2, 3, 5), button.ImageRenderer.Transform.LocalScale);
            Assert.Equal(new Vector3(0.1f), button.Transform.LocalScale);
            // The collider takes the picture's width and height, 2 and 3, with a fixed depth of 1
            // instead of the 5. The button's own 0.1 scale is not multiplied in.
            Assert.Equal(new Vector3(2, 3, 1), button.Collider.Size);
        }

        [Fact]
        public void A_template_with_a_larger_surface_gets_a_collider_as_large()
        {
            ButtonsData data = m_rig.Button(201, "https://example.com", 0, 0);
            data.TransformData.Scale = new Vector3(2, 5, 3);
            AugmentationButton button = ShowButtons(data).Buttons.Single();
            var tenUnits = new Mesh(new[] { new Vector3(-5, -5, 0), new Vector3(5, -5, 0), new Vector3(5, 5, 0), new Vector3(-5, 5, 0) },
                new[] { Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY }, new[] { 0, 3, 2, 0, 2, 1 });
            // This surface runs from -5 to 5, ten units each way. The mesh must be swapped before
            // ApplyTexture, which is the call that has to measure it again: 10 x 2 = 20 wide and
            // 10 x 3 = 30 high.
            button.ImageRenderer.Mesh = tenUnits;

            button.ApplyTexture(new Zorv.Engine.Media.Texture2D(2, 2));

            Assert.Equal(new Vector3(20, 30, 1), button.Collider.Size);
        }

        [Fact]
        public void A_tap_reaches_only_the_button_hit_first_and_holding_does_not_repeat_it()
        {
            // Two buttons over each other, the second nearer the camera.
            ButtonsData far = m_rig.Button(201, "https://example.com/far", 0, 0);
            ButtonsData near = m_rig.Button(202, "https://example.com/near", 0.1f, 0);
            // The third component brings this button in front, and the 0.1 moves it sideways so
            // that a strip of the far button stays uncovered for the last tap.
            near.TransformData.Position = new Vector3(0.1f, 0, -0.05f);
            (Transform target, AugmentationButton[] buttons) = ShowButtons(far, near);
            AugmentationButton nearButton = buttons.Single(b => b.ButtonData.ID == 202);
            Vector2 overlap = OnScreen(nearButton, -0.4f, 0f);
            Vector2 farOnly = OnScreen(buttons.Single(b => b.ButtonData.ID == 201), -0.45f, 0f);

            // A touch in the corner, away from both buttons, must open nothing, which also shows
            // that the list starts empty.
            m_rig.Shell.Touch(new Vector2(5, 5), TouchPhase.Began);
            m_rig.Shell.Release(new Vector2(5, 5));
            Assert.Empty(m_rig.Device.OpenedUrls);

            m_rig.Shell.Touch(overlap, TouchPhase.Began);
            m_rig.Shell.Hold(overlap, 10);
            // The whole list is compared, so a repeat caused by holding, or the link of the button
            // behind, would fail here.
            Assert.Equal(new[] { "https://example.com/near" }, m_rig.Device.OpenedUrls);
            m_rig.Shell.Release(overlap);

            target.SceneObject.SetActive(true);
            m_rig.Shell.Tap(farOnly);
            Assert.Equal(new[] { "https://example.com/near", "https://example.com/far" }, m_rig.Device.OpenedUrls);
        }

        [Fact]
        public void A_click_opens_then_reports_with_the_button_and_marker_and_the_print_in_view_keeps_its_buttons()
        {
            ButtonsData data = m_rig.Button(203, "tel:+5511999990000", 0, 0);
            (Transform target, AugmentationButton[] buttons) = ShowButtons(data);
            var order = new List<string>();
            // The probe and the wrapped device write to the same list, so a loss raised by the
            // click would show up beside the opened URL.
            m_rig.Ar.RegisterIAREventHandler(new SceneObject("Probe").AddComponent<LostProbe>().Recording(order));
            // The device is replaced after the buttons are shown but before the tap, so the click
            // has to look the service up when it happens for its URL to be recorded.
            m_rig.World.Services.Set<IDeviceServices>(new OrderedDevice(m_rig.Device, order));
            using LogCapture log = Log.Capture();

            m_rig.Shell.Tap(OnScreen(buttons[0]));
            m_rig.Settle();

            // The print is still in view: nothing is put away, and the button takes the next tap too.
            Assert.Equal(new[] { "open tel:+5511999990000" }, order);
            Assert.True(buttons[0].SceneObject.ActiveInHierarchy);
            int clicked = log.Messages.ToList().FindIndex(m => m.StartsWith("AppManager -> AugmentationButtonClicked with data {"));
            int reported = log.Messages.ToList().FindIndex(m => m.Contains("\"event\":\"clique\""));
            // The click must be logged before the report is. A missing line fails too: FindIndex
            // gives -1, which is below 0 for the click and makes the upper bound -2 for the
            // report.
            Assert.InRange(clicked, 0, reported - 1);
            ZorvEvent click = m_rig.Reports().Single(r => r.Event == "clique");
            Assert.Equal(("203", 8), (click.ButtonID, click.MarkerID));

            m_rig.Shell.Tap(OnScreen(buttons[0]));
            m_rig.Settle();
            Assert.Equal(new[] { "open tel:+5511999990000", "open tel:+5511999990000" }, order);
            Assert.True(target.SceneObject.ActiveSelf);
        }

        /// <summary>
        /// Two schemes the opener refuses and a bare word with no scheme. The refusal is recorded
        /// by the device, and the click is still reported as for an opened link.
        /// </summary>
        [Theory]
        [InlineData("javascript:alert(1)")]
        [InlineData("file:///etc/passwd")]
        [InlineData("contato")]
        public void An_action_the_opener_does_not_allow_is_refused_and_the_app_goes_on(string action)
        {
            AugmentationButton button = ShowButtons(m_rig.Button(204, action, 0, 0)).Buttons.Single();

            m_rig.Shell.Tap(OnScreen(button));
            m_rig.Settle();

            Assert.Empty(m_rig.Device.OpenedUrls);
            Assert.Equal(new[] { action }, m_rig.Device.RefusedUrls);
            Assert.Contains(m_rig.Reports(), r => r.Event == "clique");
        }

        [Fact]
        public void A_web_view_button_shows_the_notice_instead_of_a_page()
        {
            // The address is an ordinary https one, the kind other buttons open, so the webView
            // flag alone leads to the popup.
            AugmentationButton button = ShowButtons(m_rig.Button(205, "https://example.com/page", 0, 0, webView: true)).Buttons.Single();
            using LogCapture log = Log.Capture();

            m_rig.Shell.Tap(OnScreen(button));

            Assert.Empty(m_rig.Device.OpenedUrls);
            Assert.NotNull(m_rig.World.FindObjectOfType<PopupBase>());
        }

        [Fact]
        public void The_location_text_is_zero_without_a_fix_and_uses_a_point_with_one()
        {
            using LogCapture log = Log.Capture();
            Assert.Equal("0,0", m_rig.Shell.App.GetLocationData());
            Assert.Contains("Location services not enabled or allowed by user", log.Messages);

            LocationService location = LocationService.For(m_rig.World);
            // The position is fixed and the service started before the text is read again. A comma
            // separates the two numbers, so the decimals must use a point whatever the culture.
            location.SetFixedPosition(-23.55f, -46.63f);
            location.Start();
            Assert.Equal("-23.55,-46.63", m_rig.Shell.App.GetLocationData());
        }

        /// <summary>
        /// AddComponent creates the probe, so the list arrives through Recording, which returns the
        /// probe for chaining. It must be called before a loss is raised, as m_order is null until
        /// then.
        /// </summary>
        private sealed class LostProbe : Component, IAREvents
        {
            private List<string> m_order;
            public LostProbe Recording(List<string> order) { m_order = order; return this; }
            public void ARSessionStarted() { }
            public void ARSessionEnded() { }
            public void CloudTargetCreated(AREventData arData) { }
            public void CloudTargetFound(AREventData arData) { }
            public void CloudTargetLost(bool persistentTrack) => m_order.Add("lost " + persistentTrack);
        }

        private sealed class OrderedDevice : IDeviceServices
        {
            private readonly IDeviceServices m_inner;
            private readonly List<string> m_order;
            public OrderedDevice(IDeviceServices inner, List<string> order) { m_inner = inner; m_order = order; }
            public string DeviceModel => m_inner.DeviceModel;
            public SleepTimeout SleepTimeout { get => m_inner.SleepTimeout; set => m_inner.SleepTimeout = value; }
            /// <summary>
            /// The URL is noted before it is passed on, so the list shows the attempt whether or
            /// not the inner device accepts it.
            /// </summary>
            public bool OpenUrl(string url) { m_order.Add("open " + url); return m_inner.OpenUrl(url); }
            public string ClipboardText { get => m_inner.ClipboardText; set => m_inner.ClipboardText = value; }
        }
    }
}
