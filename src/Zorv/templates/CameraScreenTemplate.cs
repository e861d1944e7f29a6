/*
 * Builds the camera overlay's object tree and wires it to ARScreen. The scanning frame and hint
 * share one parent, the indicator, while the three buttons hang directly from the root.
 * CameraEffectsTemplate then decorates the finished root and frame, and ARScreen comes last
 * because its fields take objects made earlier. Click handlers are not attached here.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.UI;
using ZORV.UI;

/// <summary>
/// The AR camera screen: transparent over the camera picture, with the scanning frame and hint in
/// the middle, the collections button and the capture button at the bottom, and the close button
/// of a floating display at the top right.
/// </summary>
public static class CameraScreenTemplate
{
    public const string NAME = "CameraScreen";
    public const string SCANNING_HINT = "Aponte a câmera para um marcador";
    public const float FRAME_SIZE = 640f;
    public const string COLLECTIONS_LABEL = "Coleções";

    public static Template Create() => new Template(NAME, Build);

    private static SceneObject Build()
    {
        RectTransform root = UiKit.Fill(NAME, null);

        RectTransform indicator = UiKit.Element("ScanningIndicator", root);
        // The extra 200 units of height are room for the hint: the frame takes the top 640 of 840,
        // the pill the bottom 100, which leaves a gap of 100 between them.
        UiKit.Place(indicator, new Vector2(0.5f, 0.5f), new Vector2(FRAME_SIZE, FRAME_SIZE + 200f), new Vector2(0f, 60f));
        RectTransform frame = UiKit.Element("Frame", indicator);
        UiKit.Place(frame, new Vector2(0.5f, 1f), new Vector2(FRAME_SIZE, FRAME_SIZE), new Vector2(0f, -FRAME_SIZE / 2f));
        Corner(frame, new Vector2(0f, 1f), new Vector2(1f, 1f));
        Corner(frame, new Vector2(1f, 1f), new Vector2(-1f, 1f));
        Corner(frame, new Vector2(0f, 0f), new Vector2(1f, -1f));
        Corner(frame, new Vector2(1f, 0f), new Vector2(-1f, -1f));
        Image pill = UiKit.Panel("HintBackground", indicator, Theme.CameraScrim, 50f);
        UiKit.Place(pill.RectTransform, new Vector2(0.5f, 0f), new Vector2(FRAME_SIZE + 60f, 100f), new Vector2(0f, 50f));
        Text hint = UiKit.Label("Hint", pill.RectTransform, SCANNING_HINT, 38f, Theme.Surface, bold: false);
        UiKit.Stretch(hint.RectTransform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // The label is created with SCANNING_HINT, and the localisation key is attached to the
        // same object.
        hint.SceneObject.AddComponent<ZORV.Localization.LocalizedText>().LocalizedKey = "camera.scanning";

        CustomButton collections = UiKit.IconButton("CollectionsButton", root, "collections", Theme.Surface, 160f, Theme.CameraScrim);
        UiKit.Place((RectTransform)collections.Transform, new Vector2(0f, 0f), new Vector2(160f, 160f), new Vector2(170f, 200f));
        // Being a child of the button, the label moves with it. It hangs below the disc: the
        // button's lower edge is 120 above the screen's bottom, so the label's centre lies at 80.
        Text collectionsLabel = UiKit.Label("CollectionsLabel", collections.Transform, COLLECTIONS_LABEL, 34f, Theme.Surface, bold: true);
        UiKit.Place(collectionsLabel.RectTransform, new Vector2(0.5f, 0f), new Vector2(260f, 50f), new Vector2(0f, -40f));

        // No background colour is passed here, unlike the other two buttons; the scrim is set on
        // the button's own Image after placing.
        CustomButton capture = UiKit.IconButton("CaptureButton", root, "capture", Theme.Surface, 220f);
        UiKit.Place((RectTransform)capture.Transform, new Vector2(0.5f, 0f), new Vector2(220f, 220f), new Vector2(0f, 200f));
        ((Image)capture.SceneObject.GetComponent<Image>()).Color = Theme.CameraScrim;

        CustomButton close = UiKit.IconButton("ClosePersistentButton", root, "close", Theme.Surface, 130f, Theme.CameraScrim);
        UiKit.Place((RectTransform)close.Transform, new Vector2(1f, 1f), new Vector2(130f, 130f), new Vector2(-110f, -260f));

        // The frame must exist by now, as the ripple becomes its child. The ripple goes in as
        // first sibling, behind the corner brackets, and at 420 units it leaves 110 free on each
        // side of the 640 frame.
        CameraEffectsTemplate.Decorate(root, frame);

        ARScreen screen = root.SceneObject.AddComponent<ARScreen>();
        screen.m_recordButton = capture;
        screen.m_collectionsButton = collections;
        screen.m_closePersistentTracking = close;
        // The reference is to the parent, so it covers frame, ripple and hint together.
        screen.m_activeIndicator = indicator;
        return root.SceneObject;
    }

    // One L-shaped corner bracket of the scanning frame, opening towards the frame's centre.
    private static void Corner(RectTransform frame, Vector2 anchor, Vector2 inward)
    {
        // The offsets are half sizes, so both bars touch the corner from inside. Y is negated:
        // inward.Y is 1 for the top corners, where the bars must go down. For the top right,
        // inward (-1, 1) puts the across bar at (-65, -8) and the down bar at (-8, -65).
        const float length = 130f, thickness = 16f;
        Image across = UiKit.Panel("CornerAcross", frame, Theme.Surface, thickness / 2f);
        UiKit.Place(across.RectTransform, anchor, new Vector2(length, thickness), new Vector2(inward.X * length / 2f, -inward.Y * thickness / 2f));
        Image down = UiKit.Panel("CornerDown", frame, Theme.Surface, thickness / 2f);
        UiKit.Place(down.RectTransform, anchor, new Vector2(thickness, length), new Vector2(inward.X * thickness / 2f, -inward.Y * length / 2f));
    }
}
