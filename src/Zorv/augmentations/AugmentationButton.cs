using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;
using ZORV;
using ZORV.UI;

/// <summary>
/// A marker's button: a picture over the marker that opens the button's action when tapped.
/// A tap is a fresh press of the primary pointer whose ray from the camera hits this button's
/// box collider before anything else.
/// </summary>
public class AugmentationButton : AugmentationImage
{
    private RaycastHit hit;
    private Ray ray;
    private ButtonsData m_buttonData;
    private bool isDown;
    private BoxCollider m_collider;

    public ButtonsData ButtonData => m_buttonData;
    public BoxCollider Collider => m_collider;

    public void SetButtonData(ButtonsData buttonData, Action<AugmentationData> callBack)
    {
        Log.Info(string.Format("Augmentation button -> Set Button Data: {0} ", ContentJson.Write(buttonData)));
        m_collider = Helpers.AddOrGetComponent<BoxCollider>(SceneObject);
        m_buttonData = buttonData;
        var augmentationData = new AugmentationData
        {
            ID = buttonData.ID,
            AugmentationObject = SceneObject,
            URL = buttonData.TextureURL,
            TransformData = buttonData.TransformData,
            Size = buttonData.Size,
        };
        SetAugmentationData(augmentationData, callBack);
    }

    /// <summary>The picture, then the collider takes the size the picture is drawn at.</summary>
    public override void ApplyTexture(Texture2D texture)
    {
        base.ApplyTexture(texture);
        if (texture == null) return;
        Vector3 scale = m_imageRenderer.Transform.LocalScale;
        Vector2 surface = SurfaceSize(m_imageRenderer.Mesh);
        m_collider.Size = new Vector3(scale.X * surface.X, scale.Y * surface.Y, 1f);
    }

    protected override void Update()
    {
        Input input = World.Input;
        for (int i = 0; i < input.TouchCount; i++)
        {
            Touch touch = input.GetTouch(i);
            if (touch.FingerId != 0) continue;
            if (touch.Phase == TouchPhase.Began && !isDown)
            {
                isDown = true;
                if (IsTapOnThisButton(touch.Position))
                {
                    // With several prints tracked the tapped button's own marker is the one acted on.
                    ArManager.Instance.SelectMarkerOf(Transform);
                    AppManager.Instance.AugmentationButtonClicked(m_buttonData);
                }
            }
            else if (touch.Phase == TouchPhase.Ended || touch.Phase == TouchPhase.Canceled)
            {
                isDown = false;
            }
        }
    }

    // A click usually hides the button at once, before the finger lifts; the release it then
    // never sees must not keep it from the next press.
    protected override void OnDisable()
    {
        isDown = false;
    }

    private bool IsTapOnThisButton(Vector2 position)
    {
        // A press on the interface (a popup, the capture button) is the interface's, not the scene's.
        if (World.EventSystem != null && World.EventSystem.IsPointerOverUI(position)) return false;
        Camera camera = Camera.Main;
        if (camera == null) return false;
        ray = camera.ScreenPointToRay(position);
        return Physics.Raycast(World, ray, out hit) && hit.Collider?.SceneObject == SceneObject;
    }

    /// <summary>Width and height of the surface's mesh in its own units (1 for the engine's quad).</summary>
    private static Vector2 SurfaceSize(Mesh mesh)
    {
        if (mesh == null || mesh.Vertices.Count == 0) return Vector2.One;
        Vector2 min = new Vector2(float.MaxValue), max = new Vector2(float.MinValue);
        foreach (Vector3 v in mesh.Vertices)
        {
            min = Vector2.Min(min, new Vector2(v.X, v.Y));
            max = Vector2.Max(max, new Vector2(v.X, v.Y));
        }
        return max - min;
    }
}
