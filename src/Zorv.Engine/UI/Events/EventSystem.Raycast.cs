using System.Numerics;

namespace Zorv.Engine.UI;

public sealed partial class EventSystem
{
    /// <summary>
    /// The top-most graphic with <see cref="Graphic.RaycastTarget"/> under a window point: canvases
    /// from the highest sorting order down, later siblings (drawn on top) before earlier ones,
    /// children before their parent. Canvas groups that block no raycasts are seen through and
    /// rect masks hide what lies outside them.
    /// </summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        RefreshCanvasOrder();
        for (int i = m_rootCanvases.Count - 1; i >= 0; i--)
        {
            Canvas canvas = m_rootCanvases[i];
            if (!canvas.IsActiveAndEnabled)
            {
                continue;
            }
            Graphic? hit = RaycastNode(canvas.Transform, screenPoint, blocked: false);
            if (hit != null)
            {
                return hit;
            }
        }
        return null;
    }

    private static Graphic? RaycastNode(Transform node, Vector2 point, bool blocked)
    {
        SceneObject go = node.SceneObject;
        if (!go.ActiveSelf)
        {
            return null;
        }

        CanvasGroup? group = go.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled)
        {
            blocked = group.IgnoreParentGroups ? !group.BlocksRaycasts : blocked || !group.BlocksRaycasts;
        }

        RectMask? mask = go.GetComponent<RectMask>();
        bool childrenReachable = mask == null || !mask.Enabled || mask.Contains(point);
        if (childrenReachable)
        {
            for (int i = node.ChildCount - 1; i >= 0; i--)
            {
                Graphic? hit = RaycastNode(node.GetChild(i), point, blocked);
                if (hit != null)
                {
                    return hit;
                }
            }
        }

        if (blocked)
        {
            return null;
        }
        Graphic? graphic = go.GetComponent<Graphic>();
        if (graphic != null && graphic.Enabled && graphic.RaycastTarget && graphic.Raycast(point))
        {
            return graphic;
        }
        return null;
    }
}
