/*
 * Drives a Dropdown through real clicks and checks its expanded state, value, caption and change
 * event. Clicks are given in window pixels, and the default window shows layout units at half
 * size, so each click position is half the unit position it aims at. Options are added and one
 * frame is stepped before the first click.
 */
using Zorv.Engine.UI;

namespace Zorv.Engine.Tests.UI;

public class DropdownTests
{
    [Fact]
    public void A_click_opens_the_list_below_and_choosing_a_row_sets_the_value_and_closes_it()
    {
        using var scene = new UIScene();
        Image box = scene.Image("Gender", 0, 0, 600, 100);
        Text caption = scene.Rect("Label", 0, 0, 600, 100, box.Transform).SceneObject.AddComponent<Text>();
        var dropdown = box.SceneObject.AddComponent<Dropdown>();
        dropdown.CaptionText = caption;
        dropdown.AddOptions(new[] { "Feminino", "Masculino", "Outro" });
        var values = new List<int>();
        dropdown.OnValueChanged.AddListener(values.Add);
        scene.Step();
        Assert.Equal("Feminino", caption.Value);

        scene.Click(100, 25);
        Assert.True(dropdown.IsExpanded);
        // Pixel 125 is unit 250. The list starts at unit 100, under the control, so this is 150
        // units into it: row index 1.
        scene.Click(100, 125);   // the second row: 100..200 units down, below the control

        Assert.False(dropdown.IsExpanded);
        Assert.Equal(1, dropdown.Value);
        Assert.Equal("Masculino", caption.Value);
        Assert.Equal(new[] { 1 }, values);
    }

    [Fact]
    public void A_press_outside_the_open_list_closes_it_without_choosing()
    {
        using var scene = new UIScene();
        Image under = scene.Image("Under", 0, 800, 1080, 400);
        var button = under.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var dropdown = scene.Image("Choice", 0, 0, 600, 100).SceneObject.AddComponent<Dropdown>();
        dropdown.AddOptions(new[] { "a", "b" });
        scene.Step();

        scene.Click(100, 25);
        // Pixel 450 is unit 900, inside the button's 800..1200, so a click that got through would
        // be counted.
        scene.Click(100, 450);   // over the button, but the blocker takes the click

        Assert.False(dropdown.IsExpanded);
        Assert.Equal(0, dropdown.Value);
        Assert.Equal(0, clicks);
    }
}
