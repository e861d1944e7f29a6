namespace Zorv.Engine.UI;

public sealed partial class EventSystem
{
    private readonly List<Canvas> m_canvases = new();
    private readonly List<Canvas> m_rootCanvases = new();
    private readonly List<ILayoutController> m_layoutControllers = new();
    private readonly List<int> m_layoutDepths = new();
    private bool m_canvasesChanged;

    /// <summary>Root canvases (not inside another canvas), lowest sorting order first.</summary>
    internal IReadOnlyList<Canvas> RootCanvases
    {
        get
        {
            RefreshCanvasOrder();
            return m_rootCanvases;
        }
    }

    internal void Register(Canvas canvas)
    {
        if (!m_canvases.Contains(canvas))
        {
            m_canvases.Add(canvas);
            m_canvasesChanged = true;
        }
    }

    internal void Unregister(Canvas canvas)
    {
        if (m_canvases.Remove(canvas))
        {
            m_canvasesChanged = true;
        }
    }

    internal void Register(ILayoutController controller)
    {
        if (!m_layoutControllers.Contains(controller))
        {
            m_layoutControllers.Add(controller);
        }
    }

    internal void Unregister(ILayoutController controller)
    {
        m_layoutControllers.Remove(controller);
    }

    internal void CanvasSortingChanged() => m_canvasesChanged = true;

    /// <summary>Fits every canvas to the window (its scale factor and size).</summary>
    public void UpdateCanvases()
    {
        RefreshCanvasOrder();
        foreach (Canvas canvas in m_rootCanvases)
        {
            canvas.UpdateScale();
        }
    }

    /// <summary>
    /// The layout pass, run after late update: layout groups place their children and fitters
    /// size their objects, deepest objects first so that a parent sees its children's final sizes.
    /// </summary>
    public void RunLayout()
    {
        UpdateCanvases();

        // Depths change when objects are re-parented, so they are read every pass; the list is
        // short and nearly sorted, and an insertion sort keeps this free of allocation.
        m_layoutDepths.Clear();
        foreach (ILayoutController controller in m_layoutControllers)
        {
            m_layoutDepths.Add(Depth(controller.LayoutTransform) * 4 + (3 - controller.LayoutPhase));
        }
        for (int i = 1; i < m_layoutControllers.Count; i++)
        {
            ILayoutController controller = m_layoutControllers[i];
            int key = m_layoutDepths[i];
            int j = i - 1;
            while (j >= 0 && m_layoutDepths[j] < key)
            {
                m_layoutControllers[j + 1] = m_layoutControllers[j];
                m_layoutDepths[j + 1] = m_layoutDepths[j];
                j--;
            }
            m_layoutControllers[j + 1] = controller;
            m_layoutDepths[j + 1] = key;
        }

        for (int i = 0; i < m_layoutControllers.Count; i++)
        {
            ILayoutController controller = m_layoutControllers[i];
            if (controller.IsLayoutActive)
            {
                controller.ApplyLayout();
            }
        }
    }

    private void RefreshCanvasOrder()
    {
        // Re-parenting can turn a root canvas into a nested one; checking is cheap next to painting.
        bool changed = m_canvasesChanged;
        foreach (Canvas canvas in m_canvases)
        {
            bool isRoot = canvas.IsRootCanvas;
            if (isRoot != canvas.WasRoot)
            {
                canvas.WasRoot = isRoot;
                changed = true;
            }
        }
        if (!changed)
        {
            return;
        }

        m_canvasesChanged = false;
        m_rootCanvases.Clear();
        foreach (Canvas canvas in m_canvases)
        {
            if (canvas.WasRoot)
            {
                m_rootCanvases.Add(canvas);
            }
        }
        // Stable: canvases of equal sorting order keep their creation order.
        for (int i = 1; i < m_rootCanvases.Count; i++)
        {
            Canvas canvas = m_rootCanvases[i];
            int j = i - 1;
            while (j >= 0 && m_rootCanvases[j].SortingOrder > canvas.SortingOrder)
            {
                m_rootCanvases[j + 1] = m_rootCanvases[j];
                j--;
            }
            m_rootCanvases[j + 1] = canvas;
        }
    }

    private static int Depth(Transform transform)
    {
        int depth = 0;
        for (Transform? t = transform?.Parent; t != null; t = t.Parent)
        {
            depth++;
        }
        return depth;
    }
}
