/*
 * Checks that toggles sharing a group stay exclusive, both when clicked and when set from code,
 * and that a toggle without a group simply flips. The fixture builds two tabs with "library" on,
 * and their listeners write into one shared list, so a test can check the order of notifications
 * across both toggles.
 */
using Zorv.Engine.UI;

namespace Zorv.Engine.Tests.UI;

public class ToggleGroupTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly UIScene Scene = new();
        public readonly ToggleGroup Group;
        public readonly Toggle Library;
        public readonly Toggle Favorites;
        /// <summary>
        /// Entries read "name=True" or "name=False", in the order the listeners ran.
        /// </summary>
        public readonly List<string> Calls = new();

        public Fixture(bool allowSwitchOff)
        {
            Group = Scene.Rect("Tabs", 0, 0, 1080, 200).SceneObject.AddComponent<ToggleGroup>();
            Group.AllowSwitchOff = allowSwitchOff;
            Library = Add("library", 0);
            Favorites = Add("favorites", 500);
            // Turning the first toggle on notifies its listener, so the list is cleared
            // afterwards; tests then see just what their own action caused.
            Library.IsOn = true;
            Scene.Step();
            Calls.Clear();
        }

        /// <summary>
        /// Positions are layout units: "library" covers 0 to 200 window pixels across and
        /// "favorites" 250 to 450, which is where the tests click.
        /// </summary>
        private Toggle Add(string name, float x)
        {
            Image box = Scene.Image(name, x, 0, 400, 200, Group.Transform);
            var toggle = box.SceneObject.AddComponent<Toggle>();
            toggle.Graphic = Scene.Image(name + " mark", 0, 0, 50, 50, box.Transform);
            toggle.Group = Group;
            toggle.OnValueChanged.AddListener(on => Calls.Add($"{name}={on}"));
            return toggle;
        }

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void Turning_one_on_turns_the_other_off_first()
    {
        using var f = new Fixture(allowSwitchOff: false);

        f.Scene.Click(300, 50);   // the favourites toggle

        Assert.True(f.Favorites.IsOn);
        Assert.False(f.Library.IsOn);
        // The old toggle reports before the new one, so a listener that closes one tab and opens
        // another runs in that order.
        Assert.Equal(new[] { "library=False", "favorites=True" }, f.Calls);
        Assert.False(f.Library.Graphic.Enabled);
        Assert.True(f.Favorites.Graphic.Enabled);
    }

    [Fact]
    public void Without_switching_off_a_click_on_the_one_that_is_on_keeps_it_on()
    {
        using var f = new Fixture(allowSwitchOff: false);

        f.Scene.Click(50, 50);

        Assert.True(f.Library.IsOn);
        // The refused click must be silent as well, with no off-and-on pair of notifications.
        Assert.Empty(f.Calls);
    }

    [Fact]
    public void With_switching_off_every_toggle_may_be_off()
    {
        using var f = new Fixture(allowSwitchOff: true);

        f.Scene.Click(50, 50);

        Assert.False(f.Library.IsOn);
        Assert.False(f.Group.AnyTogglesOn());
        Assert.Equal(new[] { "library=False" }, f.Calls);
    }

    [Fact]
    public void Setting_without_notify_calls_no_listener_but_still_keeps_the_group_exclusive()
    {
        using var f = new Fixture(allowSwitchOff: false);

        f.Favorites.SetIsOnWithoutNotify(true);

        Assert.False(f.Library.IsOn);
        // The silence extends to the toggle that the group turns off as a result, not just the one
        // being set.
        Assert.Empty(f.Calls);
        Assert.Same(f.Favorites, Assert.Single(f.Group.ActiveToggles()));
    }

    [Fact]
    public void A_toggle_alone_flips_on_every_click_unless_not_interactable()
    {
        using var scene = new UIScene();
        var toggle = scene.Image("Alone", 0, 0, 200, 200).SceneObject.AddComponent<Toggle>();

        scene.Click(50, 50);
        Assert.True(toggle.IsOn);
        scene.Click(50, 50);
        Assert.False(toggle.IsOn);

        // The toggle is off at this point, so a click that still worked would turn it on.
        toggle.Interactable = false;
        scene.Click(50, 50);
        Assert.False(toggle.IsOn);
    }
}
