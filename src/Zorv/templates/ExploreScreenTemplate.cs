/*
 * Builds a start page with a logo, a tutorial button and a round start button made of two stacked
 * discs. Build creates the discs by hand and hands the outer one to the ExploreScreen on the root
 * as a separate image, so it can be animated apart from the face.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.UI;
using ZORV.UI;

/// <summary>
/// The explore start page, an alternative main menu for editions that open straight on it: a
/// tutorial button and a large pulsing start button. Assign it to the UI set's ExploreMainScreen.
/// </summary>
public static class ExploreScreenTemplate
{
    public const string NAME = "ExploreScreen";

    public static Template Create() => new Template(NAME, Build);

    private static SceneObject Build()
    {
        RectTransform root = ScreenKit.Page(NAME);
        Image logo = UiKit.Icon("Logo", root, "logo", Theme.Accent, new Vector2(240f, 240f));
        UiKit.Place(logo.RectTransform, new Vector2(0.5f, 1f), new Vector2(240f, 240f), new Vector2(0f, -300f));

        CustomButton tutorial = UiKit.TextButton("TutorialButton", root, "Passo a passo", Theme.SoftButton, Theme.Accent);
        UiKit.Place((RectTransform)tutorial.Transform, new Vector2(0.5f, 1f), new Vector2(600f, 150f), new Vector2(0f, -560f));

        RectTransform startArea = UiKit.Element("StartButton", root);
        UiKit.Place(startArea, new Vector2(0.5f, 0f), new Vector2(420f, 420f), new Vector2(0f, 520f));
        // Created before the face, so it is drawn behind it. A radius of 210 is half of 420, which
        // makes a circle, and it shows as a ring 60 units wide around the 300-unit face.
        Image pulse = UiKit.Panel("Background", startArea, Theme.Accent.WithAlpha(0.35f), 210f);
        UiKit.Stretch(pulse.RectTransform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        Image face = UiKit.Panel("Face", startArea, Theme.Accent, 150f);
        UiKit.Place(face.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(300f, 300f), Vector2.Zero);
        face.RaycastTarget = true;
        Text label = UiKit.Label("Label", face.RectTransform, "Começar", 52f, Theme.Surface, bold: true);
        UiKit.Stretch(label.RectTransform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        CustomButton start = startArea.SceneObject.AddComponent<CustomButton>();
        // The button component sits on the parent area, which has no image of its own, so the face
        // is named as its graphic.
        start.m_buttonGraphic = face;

        ExploreScreen screen = root.SceneObject.AddComponent<ExploreScreen>();
        screen.m_tutorialButton = tutorial;
        screen.m_startButton = start;
        screen.m_startButtonBackground = pulse;
        return root.SceneObject;
    }
}
